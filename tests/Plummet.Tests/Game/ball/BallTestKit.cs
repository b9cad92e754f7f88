using System.Numerics;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Tests.Game.Ball;

/// <summary>A small test level: the real ball (and optionally the camera rig) over whatever blocks a test places.</summary>
internal sealed class BallTestKit
{
    private BallTestKit(GameEngine engine)
    {
        Engine = engine;
        Run = new HeadlessRunner(engine);
    }

    public GameEngine Engine { get; }

    public HeadlessRunner Run { get; }

    public BallObjects Ball { get; private set; } = null!;

    public CameraRigObjects? Rig { get; private set; }

    public JumpingScript Jumping => Ball.Jumping;

    public Vector3 BallPosition => Ball.Ball.Transform.Position;

    /// <param name="blocks">Places the level's blocks; runs before the ball is built.</param>
    /// <param name="withCamera">Builds the camera rig at the ball's x and 2.25 above it.</param>
    /// <param name="tune">Changes the ball's set-up before its components wake up.</param>
    public static BallTestKit Start(Vector3 ballAt, Action<Scene>? blocks = null, bool withCamera = false, Action<BallObjects>? tune = null, ulong seed = 11)
    {
        var engine = new GameEngine(new EngineSettings { Seed = seed });
        // The death explosion's droplet; the ball only loads it.
        engine.Templates.Register("splash", () =>
        {
            var go = new GameObject("splash");
            go.AddComponent<SphereCollider>();
            go.AddComponent<RigidBody>();
            return go;
        });
        var kit = new BallTestKit(engine);
        engine.RegisterScene(0, s =>
        {
            blocks?.Invoke(s);
            kit.Ball = BallBuilder.BuildBall(s, ballAt);
            tune?.Invoke(kit.Ball);
            if (withCamera)
            {
                kit.Rig = BallBuilder.BuildCameraRig(s, kit.Ball, new Vector2(ballAt.X, ballAt.Y + 2.25f));
            }
        });
        engine.LoadScene(0);
        return kit;
    }

    public static GameObject Block(Scene s, Vector3 position, Vector3 scale, string tag = "obs1", string name = "cube1")
    {
        GameObject go = s.CreateObject(name);
        go.Tag = tag;
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>The ball hangs where it is put: no gravity, no motion unless a test gives it some.</summary>
    public static void Weightless(BallObjects ball) => ball.Body.useGravity = false;
}

/// <summary>Records what the ball touched, in the order the contacts reached the ball.</summary>
internal sealed class ContactLog : Component, IContactStart
{
    public readonly List<(string Name, float Vy, bool OnFire, bool OnFireCrush, bool GlobalFire)> Seen = new();

    public void OnContactStart(GameObject other)
    {
        JumpingScript js = Require<JumpingScript>();
        Seen.Add((other.Name, Require<RigidBody>().velocity.Y, js.onFire, js.onFireCrush, GlobalScript.onFire));
    }
}
