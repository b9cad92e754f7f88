/*
 * Checks what a freshly started ball and camera rig are made of, before any frame is run. Both
 * tests have BallTestKit build a scene and then read the ball and rig objects it returns. One
 * compares components, references and start values, and the other projects the same pixels through
 * both cameras. The constructor resets the global game state first, since xUnit creates a new
 * instance per test.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Ball;

/// <summary>
/// Sharing one collection keeps xUnit from running these classes in parallel, which matters because
/// they all change the static GlobalScript.
/// </summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class BallBuilderTests
{
    public BallBuilderTests() => GlobalScript.ResetForTests();

    [Fact]
    public void The_ball_is_the_player_object_with_a_plain_body_and_its_look()
    {
        var kit = BallTestKit.Start(new Vector3(0, 3, 0), withCamera: true);
        BallObjects b = kit.Ball;

        Assert.Same(b.Ball, kit.Engine.Scene.FindWithTag("Player"));
        Assert.Equal("Player", b.Ball.Name);
        Assert.Equal(new Vector3(0.5f), b.Ball.Transform.LocalScale);
        Assert.Equal(1, b.Body.mass);
        Assert.Equal(0, b.Body.drag);
        Assert.Equal(0, b.Ball.GetComponent<SphereCollider>()!.friction);
        Assert.Same(b.Sphere, b.Jumping.sphere);
        Assert.Same(b.Body, b.Jumping.rb);
        Assert.Same(b.JumpingSound, b.Jumping.jumpingSound);
        Assert.Equal(Mesh.Sphere, b.Sphere.GetComponent<MeshRenderer>()!.mesh);
        Assert.True(b.Sphere.GetComponent<MeshRenderer>()!.HasOwnMaterial);
        Assert.NotNull(b.Trail.GetComponent<Trail>());
        Assert.NotNull(b.Particles1.GetComponent<ParticleEmitter>());
        Assert.NotNull(b.Particles2.GetComponent<ParticleEmitter>());
        Assert.NotNull(b.JumpingSound.clip);
        Assert.Same(kit.Rig!.Camera, kit.Engine.Scene.MainCamera);
    }

    [Fact]
    public void Both_cameras_see_the_board_plane_nine_units_ahead_at_the_same_scale()
    {
        var kit = BallTestKit.Start(new Vector3(1.5f, 3, 0), withCamera: true, tune: BallTestKit.Weightless);
        CameraRigObjects rig = kit.Rig!;

        // Z is the distance in front of the camera, so reaching world z = 0 from 9 ahead puts both
        // cameras at z = 9.
        var pixel = new Vector3(700, 400, 9);
        Assert.Equal(0, rig.SteeringCamera.ScreenToWorldPoint(pixel).Z, 5);
        Assert.Equal(0, rig.Camera.ScreenToWorldPoint(pixel).Z, 5);
        // The world widths of the same 100 pixels are compared, so the scale must agree but the
        // cameras' x positions need not.
        float steerWidth = rig.SteeringCamera.ScreenToWorldPoint(pixel with { X = 800 }).X - rig.SteeringCamera.ScreenToWorldPoint(pixel).X;
        float viewWidth = rig.Camera.ScreenToWorldPoint(pixel with { X = 800 }).X - rig.Camera.ScreenToWorldPoint(pixel).X;
        Assert.Equal(viewWidth, steerWidth, 5);
        Assert.Equal(Quaternion.Identity, rig.Camera.transform.Rotation);
        Assert.False(rig.SteeringCamera.enabled);
    }
}
