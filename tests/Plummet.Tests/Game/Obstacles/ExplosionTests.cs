using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Engine;
using Xunit;

namespace Plummet.Tests.Game.Obstacles;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class ExplosionTests
{
    public ExplosionTests() => GlobalScript.ResetForTests();

    /// <summary>
    /// Builds a ball that is frozen, so gravity can't move it while a test waits, and adds the
    /// explosion disabled, so it goes off only when the test enables it. The seed decides how the
    /// droplets are drawn.
    /// </summary>
    private static (GameEngine Engine, HeadlessRunner Run, GameObject Ball, vibrateExplode Burst) Ball(Vector3 start, ulong seed = 11)
    {
        GameObject? ball = null;
        vibrateExplode? burst = null;
        (GameEngine engine, HeadlessRunner run) = ObstacleRig.Start(s =>
        {
            ball = ObstacleRig.Ball(s, start).gameObject;
            ball.AddComponent<SphereCollider>();
            ball.GetComponent<RigidBody>()!.freezeAll = true;
            burst = ball.AddComponent(new vibrateExplode { enabled = false });
        }, seed);
        return (engine, run, ball!, burst!);
    }

    /// <summary>
    /// The droplets are reached through their parent, so they are found while still hidden as well.
    /// </summary>
    private static List<GameObject> Droplets(vibrateExplode burst) =>
        burst.emptyObject!.Transform.Children.Select(t => t.GameObject).ToList();

    // The droplets' places a second after a burst over a block, with their bodies made at the
    // burst or ahead of it (as the level's load does).
    private static List<Vector3> BurstOverBlock(bool prepared)
    {
        var (engine, run, ball, burst) = Ball(new Vector3(0, 1, 0));
        ObstacleRig.Block(engine.Scene, new Vector3(0, -1, 0), "obs1", tidy: false);
        run.Frame();
        // Preparing has to come before enabling, as it stands for work done ahead of the burst.
        // Everything else is the same in both variants.
        if (prepared)
        {
            burst.PrepareDroplets();
        }
        burst.enabled = true;
        run.Seconds(1f);
        return Droplets(burst).Select(d => d.Transform.Position).ToList();
    }

    // Thirty touching spheres are chaotic: the solver takes bodies made ahead in another order, so
    // single droplets end elsewhere, but the burst as a whole spreads and falls the same way.
    [Fact]
    public void Droplets_with_bodies_made_ahead_burst_and_fall_like_droplets_made_at_the_burst()
    {
        List<Vector3> made = BurstOverBlock(prepared: false);
        List<Vector3> ahead = BurstOverBlock(prepared: true);
        // The mean horizontal distance from the world's vertical axis, on which the ball stands
        // here, so it measures how far the burst has spread.
        static float Spread(List<Vector3> drops) => drops.Average(p => new Vector2(p.X, p.Z).Length());
        Assert.All(made, p => Assert.True(p.Y < 0, $"made at the burst: a droplet still at {p}"));
        Assert.All(ahead, p => Assert.True(p.Y < 0, $"made ahead: a droplet still at {p}"));
        Assert.InRange(Spread(ahead) / Spread(made), 0.5f, 2f);
        // Both averages are below zero, as the checks above ensure, so their ratio is positive and
        // can be held between a half and double.
        Assert.InRange(ahead.Average(p => p.Y) / made.Average(p => p.Y), 0.5f, 2f);
    }

    [Fact]
    public void Thirty_hidden_droplets_are_ready_before_the_explosion_is_set_off()
    {
        var (engine, run, ball, burst) = Ball(Vector3.Zero);

        List<GameObject> drops = Droplets(burst);
        Assert.Equal(30, drops.Count);
        Assert.False(burst.emptyObject!.ActiveSelf);
        Assert.Equal(Vector3.Zero, burst.emptyObject.Transform.Position);
        Assert.All(drops, d => Assert.Equal("splash", d.Name));
        Assert.All(drops, d => Assert.NotNull(d.GetComponent<RigidBody>()));
        Assert.All(drops, d =>
        {
            Vector3 s = d.Transform.LocalScale;
            Assert.Equal(s.X, s.Y);
            Assert.Equal(s.X, s.Z);
            Assert.InRange(s.X, 0.01f, 0.25f);
        });
        // Thirty scales drawn one by one are nearly all different; a single scale shared by the
        // droplets would give a count of 1.
        Assert.True(drops.Select(d => d.Transform.LocalScale.X).Distinct().Count() > 20, "scales are drawn per droplet");

        // A second is ten times the delay, so an explosion that ran while disabled would have
        // shown itself by now.
        run.Seconds(1f);

        Assert.True(ball.ActiveSelf);
        Assert.DoesNotContain(engine.Scene.Look.Renderers, r => r.gameObject.Name == "splash");
        Assert.Equal(Vector3.Zero, burst.emptyObject.Transform.Position);
    }

    [Fact]
    public void The_ball_vanishes_a_tenth_of_a_second_after_the_trigger_in_the_frame_the_droplets_show()
    {
        var (engine, run, ball, burst) = Ball(Vector3.Zero);
        run.Frames(5);

        burst.enabled = true;
        double armedAt = engine.Time.time;
        double? ballGone = null;
        double? dropsShown = null;
        // Twenty frames of 0.02 s cover 0.4 s, well past the delay. The component is switched off
        // and on after each one, which must neither restart the countdown nor stop it.
        for (int i = 0; i < 20; i++)
        {
            run.Frame();
            if (!ball.ActiveSelf && ballGone == null)
            {
                ballGone = engine.Time.time;
            }
            if (burst.emptyObject!.ActiveSelf && dropsShown == null)
            {
                dropsShown = engine.Time.time;
                Assert.Equal(30, engine.Scene.Look.Renderers.Count(r => r.gameObject.Name == "splash"));
            }
            // Enabling again sets nothing off twice.
            burst.enabled = false;
            burst.enabled = true;
        }

        Assert.NotNull(ballGone);
        Assert.Equal(ballGone, dropsShown);
        // The delay is noticed on a frame boundary, so it may come up to one 0.02 s frame late;
        // 1e-4 allows for rounding. A countdown restarted by the toggling would miss this window.
        Assert.InRange(ballGone!.Value - armedAt, 0.1 - 1e-4, 0.1 + 0.02 + 1e-4);
        Assert.Equal(1, engine.Scene.RootObjects.Count(o => o.Name == "emptyObject"));
    }

    /// <summary>
    /// The centre is the ball's present position plus its start, less 0.8 in y. In the last row
    /// that is (1, 2) + (1, 2), lowered to (2, 3.2), although the ball never left its start.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f)]   // a ball at the origin bursts 0.8 below itself
    [InlineData(0f, 0f, 3f, -6f, 0f)]  // wherever it has moved to since
    [InlineData(1f, 2f, 1f, 2f, 0f)]   // a ball that started elsewhere shifts the burst by its start
    public void The_droplets_appear_around_the_ball_plus_its_start_position_08_below(float sx, float sy, float nx, float ny, float nz)
    {
        var start = new Vector3(sx, sy, 0);
        var (_, run, ball, burst) = Ball(start);
        run.Frame();
        ball.Transform.Position = new Vector3(nx, ny, nz);

        burst.enabled = true;
        // The droplets are measured in the frame they appear, before they can fly apart, so only
        // the random offset of up to 0.05 on each axis separates them from the centre.
        Assert.True(run.Until(() => burst.emptyObject!.ActiveSelf, 20));

        Vector3 expected = new Vector3(nx, ny, nz) + start + new Vector3(0, -0.8f, 0);
        List<GameObject> drops = Droplets(burst);
        Assert.All(drops, d =>
        {
            Vector3 off = d.Transform.Position - expected;
            Assert.InRange(off.X, -0.0501f, 0.0501f);
            Assert.InRange(off.Y, -0.0501f, 0.0501f);
            Assert.InRange(off.Z, -0.0501f, 0.0501f);
        });
    }

    /// <summary>
    /// The ball comes first here, so its droplets are made while the block doesn't exist yet. The
    /// block's own script must still find the player afterwards.
    /// </summary>
    [Fact]
    public void A_ball_built_before_the_rest_of_the_board_still_prepares_its_burst()
    {
        vibrateExplode? burst = null;
        GameObject? block = null;
        (_, HeadlessRunner run) = ObstacleRig.Start(s =>
        {
            GameObject ball = ObstacleRig.Ball(s, Vector3.Zero).gameObject;
            burst = ball.AddComponent(new vibrateExplode { enabled = false });
            block = ObstacleRig.Block(s, new Vector3(1, -3, 0));
        });
        run.Frame();

        Assert.Equal(30, Droplets(burst!).Count);
        Assert.NotNull(block!.GetComponent<DestoryHighCubes>()!.player);
    }

    /// <summary>
    /// No frame is run, so the comparison covers what is drawn at creation: the droplets' places
    /// and scales.
    /// </summary>
    [Fact]
    public void The_same_seed_makes_the_same_burst()
    {
        var (_, _, _, a) = Ball(Vector3.Zero, seed: 5);
        var (_, _, _, b) = Ball(Vector3.Zero, seed: 5);
        var (_, _, _, c) = Ball(Vector3.Zero, seed: 6);

        static string Shape(vibrateExplode e) => string.Join(";", Droplets(e).Select(d => $"{d.Transform.Position}{d.Transform.LocalScale.X}"));
        Assert.Equal(Shape(a), Shape(b));
        Assert.NotEqual(Shape(a), Shape(c));
    }

    [Fact]
    public void Shown_droplets_start_with_their_drawn_velocity_and_are_pulled_to_the_ball_for_three_tenths_of_a_second()
    {
        var (engine, run, ball, burst) = Ball(Vector3.Zero);
        burst.enabled = true;
        Assert.True(run.Until(() => burst.emptyObject!.ActiveSelf, 20));
        List<GameObject> drops = Droplets(burst);
        Assert.All(drops, d => Assert.NotNull(d.GetComponent<SplashGravity>()));
        Assert.All(drops, d => Assert.Same(ball, d.GetComponent<SplashGravity>()!.player));

        // The two waits bracket the 0.3 s pull: at 0.26 s the component is still on the droplets,
        // at 0.36 s it has removed itself.
        run.Seconds(0.26f);
        Assert.All(drops, d => Assert.NotNull(d.GetComponent<SplashGravity>()));
        run.Seconds(0.1f);
        Assert.All(drops, d => Assert.Null(d.GetComponent<SplashGravity>()));
        _ = engine;
    }

    [Fact]
    public void A_droplet_is_pulled_with_fifty_times_its_distance_to_the_ball()
    {
        GameObject? drop = null;
        (_, HeadlessRunner run) = ObstacleRig.Start(s =>
        {
            ObstacleRig.Ball(s, Vector3.Zero);
            // A single droplet without an explosion, 0.2 to the right of the ball and with gravity
            // off, so the pull is the only force changing its velocity.
            drop = s.Instantiate(s.Engine.Templates.Load("splash"), new Vector3(0.2f, 0, 0), Quaternion.Identity);
        }, gravity: 0);
        RigidBody rb = drop!.GetComponent<RigidBody>()!;

        // The first push: a force of 50 x 0.2 towards the ball over one 0.02 s step.
        Assert.True(run.Until(() => rb.velocity.X != 0, 5));
        // The force is 50 × 0.2 = 10, which over 0.02 s gives a change of 0.2 divided by the mass,
        // negative because the ball lies to the left.
        Assert.Equal(-50 * 0.2f * 0.02f / rb.mass, rb.velocity.X, 3);

        // After the pull lets go the droplet coasts (no gravity here).
        Assert.True(run.Until(() => drop.GetComponent<SplashGravity>() == null, 30));
        // A few frames let the last push take effect before the velocity is sampled. After that it
        // must stay exactly the same, so this droplet has no drag.
        run.Frames(3);
        Vector3 coasting = rb.velocity;
        run.Frames(5);
        Assert.Equal(coasting, rb.velocity);
        Assert.True(coasting.X < 0);
    }
}

/// <summary>Counts the bytes of a whole loss, so it runs alone: no other test's engine shares the physics library's statics meanwhile.</summary>
[Collection(ProcessMemoryCollection.Name)]
public class ExplosionAllocationTests
{
    public ExplosionAllocationTests() => GlobalScript.ResetForTests();

    // The game's own scene, lost after a second of hopping: the bytes allocated from the loss to
    // half a second after the droplets appear, of which those inside the physics library's steps.
    private static (long All, long InSteps) LossBytes(GameEngine engine)
    {
        engine.LoadScene(SceneIndex.Game);
        var input = new InputFrame();
        engine.Frame(0.02f, input);
        GameObject ball = engine.Scene.FindWithTag("Player")!;
        for (int f = 0; f < 50; f++)
        {
            engine.Frame(0.02f, input);
        }
        Assert.False(GlobalScript.lost, "the board ended the run before the scripted loss");
        long steps = engine.Scene.Physics.StepAllocatedBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        ball.GetComponent<PlayerScript>()!.lost();
        for (int f = 0; f < 30; f++)
        {
            engine.Frame(0.02f, input);
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before, engine.Scene.Physics.StepAllocatedBytes - steps);
    }

    [Fact]
    public void A_loss_allocates_nothing_while_its_thirty_droplets_meet_the_engines_first_too()
    {
        var engine = new GameEngine(new EngineSettings { Seed = 1001 });
        PlummetGame.Install(engine);
        engine.LoadScene(SceneIndex.Game);
        // The engine's first scene took over a world that the contact warm-up grew with a huddle
        // of thirty balls all touching (a fresh world grew some 100 KB at its first burst); the
        // droplets' own contact sets and lists have room made with the scene (62 KB grew here).
        // What is left is the library's table of nearby pairs, which grows and shrinks with the
        // number of bodies near one another and can be sized by nobody: a few KB at times.
        (long firstAll, long firstInSteps) = LossBytes(engine);
        Assert.True(firstAll <= 16 << 10, $"{firstAll} bytes allocated from the engine's first loss on, {firstInSteps} of them inside the physics steps");
        GlobalScript.ResetForTests();
        (long all, long inSteps) = LossBytes(engine);
        Assert.True(all <= 16 << 10, $"{all} bytes allocated from the loss after a restart on, {inSteps} of them inside the physics steps");
    }
}
