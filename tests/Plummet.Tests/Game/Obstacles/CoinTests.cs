/*
 * Checks how a coin behaves around the ball: homing under the magnet, jumping or being removed
 * when it is too far away, bursting on touch, and spinning. Most tests build a small scene through
 * PickupRig, step it with the headless runner and compare positions with worked numbers. The last
 * one uses the ball's own kit, so that a falling ball meets the coin. The magnet flag and the
 * score are static in GlobalScript, so the shared collection keeps these tests from running side
 * by side.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Obstacles;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class CoinTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the static state is reset before every row
    /// of a theory too.
    /// </summary>
    public CoinTests() => GlobalScript.ResetForTests();

    /// <summary>
    /// Ball and coin are assigned inside the setup callback, so they are only set once Start has
    /// run it. Without ballAt the ball sits at the origin, and coinAt is then also the coin's
    /// offset from it.
    /// </summary>
    private static (GameEngine Engine, HeadlessRunner Run, GameObject Ball, GameObject Coin) Coin(Vector3 coinAt, Vector3? ballAt = null)
    {
        GameObject? ball = null, coin = null;
        (GameEngine engine, HeadlessRunner run) = PickupRig.Start(s =>
        {
            ball = PickupRig.PointBall(s, ballAt ?? Vector3.Zero);
            coin = PickupRig.Place(s, "coin", coinAt);
        });
        return (engine, run, ball!, coin!);
    }

    /// <summary>
    /// The reach starts at 2 and the comparison is strict. In the last row 1.99 is inside, so the
    /// coin moves 0.02 × 1 to 1.97, and step is left at 1.25 for the next move.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 1f, 2f, 1f)]          // magnet off: a coin right by the ball stays put
    [InlineData(true, 2f, 2f, 2f, 1f)]           // exactly at reach: not caught
    [InlineData(true, 1.99f, 1.97f, 10000f, 1.25f)]
    public void With_the_magnet_on_a_coin_inside_its_reach_is_caught(bool magnet, float distance, float after, float maxr, float step)
    {
        GlobalScript.onMagnet = magnet;
        var (_, run, ball, coin) = Coin(new Vector3(distance, 0, 0));

        run.Frame();

        CoinScript script = coin.GetComponent<CoinScript>()!;
        Assert.Equal(after, Vector3.Distance(coin.Transform.Position, ball.Transform.Position), 4);
        Assert.Equal(maxr, script.maxr);
        Assert.Equal(step, script.step, 4);
    }

    [Fact]
    public void A_caught_coin_chases_the_ball_at_any_distance_ever_faster_and_only_while_the_magnet_is_on()
    {
        GlobalScript.onMagnet = true;
        var (_, run, ball, coin) = Coin(new Vector3(1.99f, 0, 0));
        float Distance() => Vector3.Distance(coin.Transform.Position, ball.Transform.Position);

        var seen = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            run.Frame();
            seen.Add(Distance());
        }
        // The moves are 0.02 × 1, 0.02 × 1.25 and 0.02 × 1.5, giving 1.97, 1.945 and 1.915.
        // Rounding removes float noise so that the lists can be compared exactly.
        Assert.Equal([1.97f, 1.945f, 1.915f], seen.Select(d => MathF.Round(d, 4)));

        // Far off (above, so it is not cleared away): it keeps coming, 0.02 × step per physics step.
        ball.Transform.Position = new Vector3(0, 50, 0);
        float start = Distance();
        const int n = 20;
        run.Frames(n);
        float expected = 0;
        for (int k = 0; k < n; k++)
        {
            // The three frames above have raised step from 1 to 1.75, so the sum starts there.
            // Over 20 steps it comes to 0.02 × (20 × 1.75 + 0.25 × 190) = 1.65 units.
            expected += 0.02f * (1.75f + 0.25f * k);
        }
        Assert.Equal(expected, start - Distance(), 3);

        GlobalScript.onMagnet = false;
        float held = Distance();
        run.Frames(10);
        // No tolerance here: with the magnet off the coin must not move at all. The reach below
        // stays at 10000, so switching off does not undo the catch.
        Assert.Equal(held, Distance());
        Assert.Equal(10000f, coin.GetComponent<CoinScript>()!.maxr);
    }

    [Fact]
    public void A_homing_coin_stops_on_the_ball_and_never_overshoots()
    {
        GlobalScript.onMagnet = true;
        // The gap is 0.01 but a first move would be 0.02, so the coin has to be stopped at the
        // ball's position.
        var (_, run, ball, coin) = Coin(new Vector3(0.3f, 0.2f, 0), new Vector3(0.31f, 0.2f, 0));

        run.Frame();
        Assert.Equal(ball.Transform.Position, coin.Transform.Position);
        run.Frames(5);
        Assert.Equal(ball.Transform.Position, coin.Transform.Position);
    }

    /// <summary>
    /// Exactly 20 is still within the limit on both sides. The jumps give 20.5 - 30 = -9.5 and -25
    /// + 30 = 5, both back inside it, which is why the second frame must not move the coin again.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f)]
    [InlineData(-20f, 0f)]
    [InlineData(20.5f, -30f)]
    [InlineData(-25f, 30f)]
    public void A_coin_more_than_20_to_the_side_jumps_30_towards_the_ball(float offset, float shift)
    {
        var (_, run, ball, coin) = Coin(new Vector3(3 + offset, 1, 0), new Vector3(3, 0, 0));

        run.Frame();

        Assert.Equal(3 + offset + shift, coin.Transform.Position.X, 4);
        run.Frame();
        Assert.Equal(3 + offset + shift, coin.Transform.Position.X, 4);
        Assert.False(coin.IsDestroyed);
        Assert.Equal(3f, ball.Transform.Position.X);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(5.01f, true)]
    public void A_coin_left_more_than_5_above_the_ball_goes_without_a_burst(float above, bool removed)
    {
        // The coin sits at y -2 or -1.99 over a ball at -7, so the rule has to work from the
        // height difference and not from the coin's own height.
        var (engine, run, _, coin) = Coin(new Vector3(0, -7 + above, 0), new Vector3(0, -7, 0));

        run.Frames(2);

        Assert.Equal(removed, coin.IsDestroyed);
        Assert.Empty(PickupRig.Alive(engine.Scene, "coinEffect"));
    }

    [Theory]
    [InlineData("Player", "Player")]
    [InlineData("cubes3 piece", "")]   // a debris fragment collects it too
    public void Anything_touching_a_coin_collects_it_into_one_burst_and_no_score(string name, string tag)
    {
        GlobalScript.score = 120;
        GameObject? coin = null;
        (GameEngine engine, HeadlessRunner run) = PickupRig.Start(s =>
        {
            // The ball waits 3 below the coin, inside the 5 that would clear it away, so the
            // removal can only come from the moving body's touch.
            PickupRig.PointBall(s, new Vector3(0, -3, 0));
            coin = PickupRig.Place(s, "coin", new Vector3(1, 0, 0));
            PickupRig.Body(s, new Vector3(-1, 0, 0), new Vector3(4, 0, 0), name, tag);
        });

        Assert.True(run.Until(() => coin!.IsDestroyed, 50));
        // The destroyed coin's transform still gives its last place, where the burst is expected.
        // The five frames after it give a second burst time to show up.
        Vector3 collectedAt = coin!.Transform.Position;
        run.Frames(5);

        GameObject burst = Assert.Single(PickupRig.Alive(engine.Scene, "coinEffect"));
        Assert.Equal(collectedAt, burst.Transform.Position);
        Assert.Equal(Quaternion.Identity, burst.Transform.Rotation);
        Assert.InRange(burst.GetComponent<ParticleEmitter>()!.particleCount, 1, 24);
        Assert.Equal(120, GlobalScript.score);
    }

    [Fact]
    public void Two_touches_before_the_coin_is_gone_make_one_burst()
    {
        GameObject? coin = null;
        (GameEngine engine, HeadlessRunner run) = PickupRig.Start(s =>
        {
            coin = PickupRig.Place(s, "coin", Vector3.Zero);
            // Both already overlap the coin: their contacts arrive in the same physics step.
            PickupRig.Body(s, new Vector3(-0.3f, 0, 0), Vector3.Zero, "a", "");
            PickupRig.Body(s, new Vector3(0.3f, 0, 0), Vector3.Zero, "b", "");
        });
        // A long frame runs several physics steps before the removal lands.
        run.FrameTime = 0.06f;

        run.Frames(2);

        Assert.True(coin!.IsDestroyed);
        Assert.Single(PickupRig.Alive(engine.Scene, "coinEffect"));
    }

    /// <summary>
    /// One physics step is 0.02 s, so a rate of -150 turns -3 degrees a step: 360 - 3 = 357 after
    /// one, and 360 - 150 = 210 after fifty.
    /// </summary>
    [Theory]
    [InlineData("coin", 1, 357f, 357f, 0f)]     // (-150, -150, 0) degrees a second about its own axes
    [InlineData("thunder", 50, 0f, 210f, 0f)]   // -150 a second about its own y
    public void Coins_and_bolts_spin_about_their_own_axes(string template, int steps, float x, float y, float z)
    {
        GameObject? spinner = null;
        (_, HeadlessRunner run) = PickupRig.Start(s =>
        {
            PickupRig.PointBall(s, new Vector3(0, -1, 0));
            spinner = PickupRig.Place(s, template, Vector3.Zero);
        });

        run.Frames(steps);

        Vector3 angles = spinner!.Transform.LocalEulerAngles;
        Assert.Equal(x, angles.X, 2);
        Assert.Equal(y, angles.Y, 2);
        Assert.Equal(z, angles.Z, 2);
        Assert.Equal(Vector3.Zero, spinner.Transform.Position);
    }

    [Fact]
    public void The_ball_falls_through_a_coin_collecting_it_and_hops_off_the_block_below()
    {
        var kit = Ball.BallTestKit.Start(new Vector3(0, 3, 0), s =>
        {
            PickupTemplates.Register(s.Engine);
            Ball.BallTestKit.Block(s, new Vector3(0, -0.25f, 0), new Vector3(2, 0.5f, 2), tag: "obs2");
            // Just above the block: the ball touches the coin and the block in nearly the same step.
            PickupRig.Place(s, "coin", new Vector3(0, 0.45f, 0));
        });
        var log = kit.Ball.Ball.AddComponent<Ball.ContactLog>();

        Assert.True(kit.Run.Until(() => kit.Jumping.rb!.velocity.Y > 0, 100));

        // The log keeps contacts in order: the coin first, then the block, each once. The upward
        // velocity awaited above shows that the coin did not stop the ball from hopping.
        Assert.Equal(["coin", "cube1"], log.Seen.Select(c => c.Name));
        Assert.Equal(0.25f, kit.Jumping.ground, 4);
        Assert.Single(PickupRig.Alive(kit.Engine.Scene, "coinEffect"));
        Assert.Empty(PickupRig.Alive(kit.Engine.Scene, "coin"));
    }
}
