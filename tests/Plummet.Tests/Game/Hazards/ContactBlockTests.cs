/*
 * Checks the blocks that react to being touched: a wall that pushes, a flying cube that goes back
 * to its place, a glass box that breaks and a mushroom that vanishes. A test builds a HazardRig,
 * places a template in it, then either calls the script's OnContactStart itself, for exact timing,
 * or lets the ball fall on the block so that the physics reports the touch. Stepping the rig's
 * frames drives the scheduler, whose pending calls show what a touch has queued. The game's static
 * state is shared, so the tests run in the serial collection.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Hazards;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class ContactBlockTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case and runs this before the attribute's Before,
    /// so the reset comes first and the scope is taken after it.
    /// </summary>
    public ContactBlockTests() => GlobalScript.ResetForTests();

    /// <summary>
    /// The wall stands at x 4, so an offset of 1.5 puts the crate at 5.5 and the push leaves it at
    /// 7. The crate also differs from the wall in y and z, which shows that those two stay as they
    /// were.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 3f)]
    [InlineData(-2f, -4f)]
    [InlineData(0f, 0f)]
    public void A_wall_doubles_the_sideways_distance_of_what_touches_it(float x, float pushedTo)
    {
        var rig = new HazardRig();
        GameObject wall = rig.Place(HazardTemplates.PushWall, new Vector3(4, -6, 0));
        GameObject other = HazardRig.Plain(rig.Scene, "crate", new Vector3(4 + x, -5, 2));
        wall.GetComponent<WallScript>()!.OnContactStart(other);
        HazardRig.Near(new Vector3(4 + pushedTo, -5, 2), other.Transform.Position);
    }

    [Fact]
    public void A_wall_pushes_the_steered_ball_and_the_ball_stays_pushed()
    {
        moveScript steer = null!;
        var rig = new HazardRig((rig, s) => steer = rig.Ball.AddComponent<moveScript>(), dynamicBall: true, ballAt: new Vector3(0.45f, 0, 0));
        rig.Place(HazardTemplates.PushWall, Vector3.Zero);
        rig.Run.Frames(2);
        // Touching at 0.45 from the wall's centre, its steering target moves out by as much again,
        // and the steering holds it there instead of pulling it back.
        float pushed = rig.Ball.Transform.Position.X;
        Assert.Equal(0.9f, pushed, 0.02f);
        // 25 frames of 0.02 s give the steering half a second to pull the ball back if its target
        // had stayed behind.
        rig.Run.Frames(25);
        Assert.Equal(pushed, rig.Ball.Transform.Position.X, 1e-4f);
    }

    /// <summary>
    /// Sets up a placed flying cube whose body has no drag, so a velocity given by a test lasts
    /// undiminished until the return check reads it.
    /// </summary>
    private static (HazardRig Rig, GameObject Block, FlyingCubeScript Back, RigidBody Body) Returning()
    {
        var rig = new HazardRig();
        GameObject block = rig.Place(HazardTemplates.FlyingCube, new Vector3(2, -4, 0));
        RigidBody body = block.GetComponent<RigidBody>()!;
        body.drag = 0;
        return (rig, block, block.GetComponent<FlyingCubeScript>()!, body);
    }

    [Fact]
    public void A_knocked_block_at_rest_is_back_in_place_12_seconds_after_the_knock_and_stays()
    {
        var (rig, block, back, body) = Returning();
        rig.Run.Frame();
        back.OnContactStart(rig.Ball);
        // Drifting sideways and spinning, but not rising or falling.
        body.velocity = new Vector3(2, 0, 0);
        body.angularVelocity = new Vector3(0, 0, 3);
        // The two waits bracket the check at 1.2 s: at 1.1 s the block has drifted about 2.2 units
        // to x 4.2, and by 1.25 s it is back.
        rig.Run.Seconds(1.1f);
        Assert.True(block.Transform.Position.X > 3.9f);
        rig.Run.Seconds(0.15f);
        HazardRig.Near(new Vector3(2, -4, 0), block.Transform.Position);
        Assert.Empty(rig.Scene.Scheduler.PendingNames(back));
        // Another second at the old sideways speed would carry it 2 units off, so staying put
        // shows that the return also stopped the body.
        rig.Run.Seconds(1);
        HazardRig.Near(new Vector3(2, -4, 0), block.Transform.Position, 1e-3f);
    }

    [Fact]
    public void A_block_still_moving_up_or_down_checks_again_every_12_seconds()
    {
        var (rig, block, back, body) = Returning();
        rig.Run.Frame();
        back.OnContactStart(rig.Ball);
        body.velocity = new Vector3(0, -1, 0);
        // At 1.25 s the block has sunk to about -5.25. The check at 1.2 s found it still falling,
        // so it queued one more instead of returning it.
        rig.Run.Seconds(1.25f);
        Assert.True(block.Transform.Position.Y < -5);
        Assert.Equal(["returnToOrgin"], rig.Scene.Scheduler.PendingNames(back));
        // A fall of 0.09 a second is slow enough to count as rest. The next check is due 2.4 s
        // after the knock, and this wait runs to 2.45 s.
        body.velocity = new Vector3(0, -0.09f, 0);
        rig.Run.Seconds(1.2f);
        HazardRig.Near(new Vector3(2, -4, 0), block.Transform.Position);
        Assert.Empty(rig.Scene.Scheduler.PendingNames(back));
    }

    /// <summary>
    /// The second knock comes 0.1 s after the first, well inside the 1.2 s wait, so both checks are
    /// pending together: a new knock neither replaces nor cancels the earlier one.
    /// </summary>
    [Fact]
    public void Every_knock_starts_a_chain_of_its_own()
    {
        var (rig, _, back, _) = Returning();
        rig.Run.Frame();
        back.OnContactStart(rig.Ball);
        rig.Run.Frames(5);
        back.OnContactStart(rig.Ball);
        Assert.Equal(["returnToOrgin", "returnToOrgin"], rig.Scene.Scheduler.PendingNames(back));
    }

    [Fact]
    public void A_real_knock_from_the_ball_starts_the_return()
    {
        var rig = new HazardRig(gravity: -25, dynamicBall: true, ballAt: new Vector3(0, 1.5f, 0));
        GameObject block = rig.Place(HazardTemplates.FlyingCube, Vector3.Zero);
        FlyingCubeScript back = block.GetComponent<FlyingCubeScript>()!;
        // The script is not called by hand here: a pending return can come only from a contact
        // that the physics reported. The block's drop below 0 then shows that the ball really
        // moved it.
        Assert.True(rig.Run.Until(() => rig.Scene.Scheduler.PendingNames(back).Any(), 100));
        Assert.True(block.Transform.Position.Y < 0);
    }

    [Fact]
    public void A_glass_box_breaks_from_a_quarter_of_its_animation_and_goes_half_a_second_later()
    {
        var rig = new HazardRig();
        GameObject box = rig.Place("cubeGlass", new Vector3(0, -2, 0));
        CubaScript cuba = box.GetComponent<CubaScript>()!;
        Animator anim = box.GetComponent<Animator>()!;
        rig.Run.Frame();

        cuba.OnContactStart(rig.Ball);
        // The collider is fetched before the next frame because it is switched off at once but
        // leaves the object later: a frame on, GetComponent gives null.
        BoxCollider collider = box.GetComponent<BoxCollider>()!;
        Assert.False(collider.enabled);
        Assert.Equal("boxHit", anim.currentState);
        Assert.Equal(0.25f * HazardTemplates.BreakLength, anim.currentStateTime, 1e-5f);

        rig.Run.Frame();
        float time = anim.currentStateTime;
        // Later touches (the same step can report several) change nothing.
        cuba.OnContactStart(rig.Ball);
        // An unchanged time means the second touch did not restart the animation, and a single
        // pending call means it did not queue a second removal.
        Assert.Equal(time, anim.currentStateTime);
        Assert.Null(box.GetComponent<BoxCollider>());
        Assert.Equal(1, rig.Scene.Scheduler.PendingCallCount);

        // With the frame already run, this reaches 0.46 s after the touch and the next wait 0.52
        // s, so the removal falls between them.
        rig.Run.Seconds(0.44f);
        Assert.False(box.IsDestroyed);
        rig.Run.Seconds(0.06f);
        Assert.True(box.IsDestroyed);
    }

    [Fact]
    public void The_ball_falls_through_a_glass_box_it_lands_on()
    {
        var rig = new HazardRig(gravity: -25, dynamicBall: true, ballAt: new Vector3(0, 1.5f, 0));
        GameObject box = rig.Place("cubeGlass", Vector3.Zero);
        Assert.True(rig.Run.Until(() => box.GetComponent<Animator>()!.currentState == "boxHit", 100));
        // At 0.3 s the box is still in the scene, as it goes after half a second. The ball gets
        // below it because the collider went at the touch.
        rig.Run.Seconds(0.3f);
        Assert.True(rig.Ball.Transform.Position.Y < -0.5f, $"ball at {rig.Ball.Transform.Position.Y}");
    }

    [Fact]
    public void A_mushroom_vanishes_at_the_first_touch()
    {
        var rig = new HazardRig(gravity: -25, dynamicBall: true, ballAt: new Vector3(0, 1.5f, 0));
        GameObject mushroom = rig.Place(HazardTemplates.Mushroom, Vector3.Zero);
        Assert.True(rig.Run.Until(() => mushroom.IsDestroyed, 100));
        // Passes whether the collider has been taken off or is still there but disabled; either
        // way it can't be touched again.
        Assert.False(mushroom.GetComponent<Collider>()?.enabled ?? false);
        Assert.DoesNotContain(mushroom, rig.Scene.RootObjects);
    }
}
