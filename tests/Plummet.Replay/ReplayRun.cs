using System.Globalization;
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Replay;

/// <summary>
/// A bouncing, steered ball and boxes raining onto a floor, run from a seed with scripted input;
/// the result is a hash of the exact bits of every object's pose and velocity.
/// </summary>
public static class ReplayRun
{
    public const int DefaultFrames = 3000;

    public static string Hash(ulong seed, int frames)
    {
        var engine = new GameEngine(new EngineSettings { Seed = seed });
        engine.RegisterScene(0, Build);
        engine.LoadScene(0);
        var input = new InputFrame();
        for (int f = 0; f < frames; f++)
        {
            // Drag left and right for a while, then let go, over and over.
            if (f % 400 < 300)
            {
                input.Finger(new Vector2(540 + 400 * MathF.Sin(f * 0.013f), 1500));
            }
            else
            {
                input.NoFinger();
            }
            // Uneven frame times: some frames run no physics step, some two.
            float dt = f % 7 == 3 ? 0.035f : 1f / 60;
            engine.Frame(dt, input);
        }
        return HashScene(engine.Scene);
    }

    private static void Build(Scene s)
    {
        s.Physics.Gravity = new Vector3(0, -25, 0);
        GameObject floor = s.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Transform.LocalScale = new Vector3(12, 1, 12);
        floor.AddComponent<BoxCollider>();

        GameObject ball = s.CreateObject("Player");
        ball.Tag = "Player";
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.Transform.LocalScale = new Vector3(0.5f);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<RigidBody>();
        ball.AddComponent<Bouncer>();
        ball.AddComponent<Steering>();

        s.CreateObject("rain", null, new BoxRain());
    }

    private static string HashScene(Scene s) =>
        SceneHash.Of(s).ToString("x16", CultureInfo.InvariantCulture) + " " + s.ObjectCount.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Kicks the ball up on every landing, like the game's hop.</summary>
internal sealed class Bouncer : Component, IContactStart
{
    public void OnContactStart(GameObject other)
    {
        RigidBody rb = Require<RigidBody>();
        rb.velocity = new Vector3(rb.velocity.X, 0, rb.velocity.Z);
        rb.AddImpulse(new Vector3(0, 9, 0));
    }
}

/// <summary>Writes the ball's x every physics step from the finger, as the game's steering does.</summary>
internal sealed class Steering : Component, IFixedUpdate
{
    public void FixedUpdate()
    {
        if (Input.touchCount == 0)
        {
            return;
        }
        float x = (Input.GetTouch(0).Position.X - 540) / 100f;
        Vector3 p = transform.Position;
        transform.Position = new Vector3(x, p.Y, p.Z);
    }
}

/// <summary>Drops a box at a random place every so often and clears each one away after a while.</summary>
internal sealed class BoxRain : Component
{
    protected override void Start() => InvokeRepeating(dropBox, 0.1f, 0.25f);

    private void dropBox()
    {
        GameObject box = Scene.CreateObject("box");
        box.Transform.Position = new Vector3(Random.Range(-5f, 5f), Random.Range(6f, 10f), Random.Range(-2f, 2f));
        box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Random.Range(0f, 3f), Random.Range(0f, 3f), 0);
        box.Transform.LocalScale = new Vector3(Random.Range(0.3f, 0.8f));
        box.AddComponent<BoxCollider>();
        box.AddComponent(new RigidBody { mass = Random.Range(0.2f, 2f) });
        Destroy(box, 20f);
    }
}
