/*
 * Tests what the jumping script does when the ball touches a block: kick it upwards, play the
 * sound, set the landing height and clear the streak and falling flag, or ignore the touch. Tests
 * build blocks through BallTestKit, set streak and falling to values a landing would change, run
 * frames and check what changed. Recorder components are attached through the tune callback,
 * before the first frame, to capture values during the run. The remaining tests cover the limit on
 * fall speed and the squash of the visible sphere, which both depend on vertical velocity.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Ball;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class JumpingScriptTests
{
    public JumpingScriptTests() => GlobalScript.ResetForTests();

    /// <summary>
    /// Measures hop heights from one contact to the next. A contact closes the running hop and
    /// starts a new one at the current height, while Update tracks the highest point seen in
    /// between.
    /// </summary>
    private sealed class HopRecorder : Component, IContactStart, IUpdate
    {
        /// <summary>
        /// NaN marks that no contact has happened yet, so the first fall from the start height is
        /// not counted as a hop.
        /// </summary>
        public float TakeOffY = float.NaN;
        public float Apex = float.MinValue;
        public readonly List<float> Hops = new();

        public void OnContactStart(GameObject other)
        {
            if (!float.IsNaN(TakeOffY))
            {
                Hops.Add(Apex - TakeOffY);
            }
            TakeOffY = transform.Position.Y;
            Apex = TakeOffY;
        }

        /// <summary>
        /// The top is sampled once per frame, so the measured height can differ slightly between
        /// equal hops.
        /// </summary>
        public void Update() => Apex = MathF.Max(Apex, transform.Position.Y);
    }

    /// <summary>
    /// Keeps the vertical speed as seen once per frame, after whatever physics steps have already
    /// run.
    /// </summary>
    private sealed class VelocityRecorder : Component, IUpdate
    {
        public readonly List<float> Vy = new();

        public void Update() => Vy.Add(Require<RigidBody>().velocity.Y);
    }

    [Fact]
    public void A_ball_dropped_on_a_block_hops_the_same_height_every_time_with_a_sound_per_landing()
    {
        HopRecorder? hops = null;
        var kit = BallTestKit.Start(new Vector3(0, 2, 0),
            s => BallTestKit.Block(s, new Vector3(0, -0.25f, 0), new Vector3(2, 0.5f, 2)),
            tune: b => hops = b.Ball.AddComponent<HopRecorder>());
        // A plain landing must not touch a fire landing that is still running.
        kit.Jumping.onFireCrush = true;
        GlobalScript.onFire = true;

        // The first fall takes about 0.4 s and a hop about 0.72 s, so 8 s leaves room for well
        // over the six hops required.
        kit.Run.Seconds(8);

        Assert.True(hops!.Hops.Count >= 6, $"only {hops.Hops.Count} hops");
        // A take-off speed of 9 against gravity of 25 gives 81 / 50 = 1.62 in theory; stepped
        // physics ends up a little lower.
        Assert.All(hops.Hops, h => Assert.InRange(h, 1.45f, 1.65f));
        Assert.InRange(hops.Hops.Max() - hops.Hops.Min(), 0, 0.02f);
        // The first landing plays a sound but only opens the first hop, hence one more sound than
        // hops.
        Assert.Equal(hops.Hops.Count + 1, kit.Ball.JumpingSound.playCount);
        Assert.Equal(0.25f, kit.Jumping.ground, 4);
        Assert.True(kit.Jumping.onFireCrush);
        Assert.True(GlobalScript.onFire);
        Assert.DoesNotContain("onFireCrushCancellation", kit.Engine.Scene.Scheduler.PendingNames(kit.Jumping));
    }

    [Fact]
    public void Landing_on_a_unit_block_at_height_zero_puts_ground_at_three_quarters()
    {
        var kit = BallTestKit.Start(new Vector3(0, 3, 0),
            s => BallTestKit.Block(s, Vector3.Zero, Vector3.One));
        // Both are set to values a landing must clear; left at their defaults, the checks below
        // would prove nothing.
        kit.Jumping.streak = 4;
        kit.Jumping.falling = true;

        Assert.True(kit.Run.Until(() => kit.Ball.JumpingSound.playCount == 1, 200));

        // Block centre 0, plus half its height 0.5, plus the ball's radius 0.25.
        Assert.Equal(0.75f, kit.Jumping.ground);
        Assert.Equal(0, kit.Jumping.streak);
        Assert.False(kit.Jumping.falling);
    }

    [Fact]
    public void Silent_sound_setting_keeps_bounces_quiet()
    {
        GlobalScript.sound = -1;
        var kit = BallTestKit.Start(new Vector3(0, 1.5f, 0),
            s => BallTestKit.Block(s, new Vector3(0, -0.5f, 0), Vector3.One));
        float before = kit.Jumping.ground;

        kit.Run.Seconds(2);

        Assert.Equal(0, kit.Ball.JumpingSound.playCount);
        // The changed landing height proves that the ball did land, so the silence is not just a
        // missing contact.
        Assert.NotEqual(before, kit.Jumping.ground);
        Assert.Equal(0.25f, kit.Jumping.ground, 4);
    }

    // Which of two contacts starting in the same step reaches the ball first follows the physics
    // engine's pair order, which can change with what ran before in the process; building the
    // blocks in both orders puts each contact first in one of the two runs.
    private static (BallTestKit Kit, ContactLog Log) TwoContacts(Vector3 ballAt, Action<Scene> a, Action<Scene> b, bool aFirst)
    {
        // Filled in by the tune callback while Start runs, which is why it can be returned as
        // non-null.
        ContactLog? log = null;
        var kit = BallTestKit.Start(ballAt, s =>
        {
            (aFirst ? a : b)(s);
            (aFirst ? b : a)(s);
        }, tune: ball => log = ball.Ball.AddComponent<ContactLog>());
        return (kit, log!);
    }

    [Fact]
    public void A_side_touch_does_not_bounce_and_uses_up_the_physics_step()
    {
        // The ball sits in the corner of a wall and the floor it rests on: both touches start at once.
        var firsts = new List<string>();
        foreach (bool wallMadeFirst in new[] { true, false })
        {
            (BallTestKit kit, ContactLog log) = TwoContacts(new Vector3(0.26f, 0.249f, 0),
                s => BallTestKit.Block(s, new Vector3(1, 1, 0), new Vector3(1, 2, 1), name: "wall"),
                s => BallTestKit.Block(s, new Vector3(0, -0.5f, 0), new Vector3(4, 1, 1), name: "floor"),
                wallMadeFirst);
            kit.Jumping.streak = 3;
            kit.Jumping.falling = true;
            float ground = kit.Jumping.ground;

            kit.Run.Frame();

            Assert.Equal(2, log.Seen.Count);
            firsts.Add(log.Seen[0].Name);
            // The expected result depends on the order actually logged, not on the order of
            // building, which only influences it.
            if (log.Seen[0].Name == "wall")
            {
                // The floor landing in the same step is lost: the ball stays down, silent, unchanged.
                Assert.All(log.Seen, c => Assert.True(c.Vy < 0.01f, $"kicked to {c.Vy}"));
                Assert.Equal(0, kit.Ball.JumpingSound.playCount);
                Assert.Equal(ground, kit.Jumping.ground);
                Assert.Equal(3, kit.Jumping.streak);
                Assert.True(kit.Jumping.falling);
                // A contact start is reported once, so a ball left resting on the floor gets no
                // second chance to bounce. It settles near 0.25, its radius above the floor.
                kit.Run.Frames(30);
                Assert.Equal(0, kit.Ball.JumpingSound.playCount);
                Assert.InRange(kit.BallPosition.Y, 0.2f, 0.26f);
            }
            else
            {
                // With the floor first, the landing is handled normally and the wall touch that
                // follows takes nothing back.
                Assert.Equal(9, kit.Ball.Body.velocity.Y, 4);
                Assert.Equal(1, kit.Ball.JumpingSound.playCount);
                Assert.Equal(0.25f, kit.Jumping.ground, 4);
            }
        }
        // At least one of the two runs must have reported the wall first, or the case this test is
        // about was never exercised.
        Assert.Contains("wall", firsts);
    }

    [Fact]
    public void A_lone_side_touch_changes_nothing()
    {
        ContactLog? log = null;
        // The ball's edge starts at 0.45 and the wall's face is at 0.5, so at speed 3 they meet
        // within the first step. At height 1 the ball is below the landing limit of 1.1 for this
        // wall.
        var kit = BallTestKit.Start(new Vector3(0.2f, 1, 0),
            s => BallTestKit.Block(s, new Vector3(1, 1, 0), new Vector3(1, 2, 1), name: "wall"),
            tune: b =>
            {
                // Without steering holding its x, the ball drifts into the wall.
                b.Steering.enabled = false;
                b.Body.velocity = new Vector3(3, 0, 0);
                log = b.Ball.AddComponent<ContactLog>();
            });
        kit.Jumping.streak = 3;
        kit.Jumping.falling = true;
        float ground = kit.Jumping.ground;

        kit.Run.Frames(10);

        Assert.Equal("wall", Assert.Single(log!.Seen).Name);
        Assert.True(kit.Ball.Body.velocity.Y < 0);
        Assert.Equal(0, kit.Ball.JumpingSound.playCount);
        Assert.Equal(ground, kit.Jumping.ground);
        Assert.Equal(3, kit.Jumping.streak);
        Assert.True(kit.Jumping.falling);
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.1001f, true)]
    public void A_touch_counts_as_a_landing_only_strictly_above_a_twentieth_of_the_block_over_its_centre(float ballY, bool bounces)
    {
        // A block two high centred at 0: the margin is 0.1. The ball glides in from the side.
        var kit = BallTestKit.Start(new Vector3(-0.3f, ballY, 0),
            s => BallTestKit.Block(s, new Vector3(0.5f, 0, 0), new Vector3(1, 2, 1), name: "wall"),
            tune: b =>
            {
                b.Steering.enabled = false;
                BallTestKit.Weightless(b);
                b.Body.velocity = new Vector3(3, 0, 0);
            });

        kit.Run.Frames(5);

        Assert.Equal(bounces ? 1 : 0, kit.Ball.JumpingSound.playCount);
        Assert.Equal(bounces, kit.Ball.Body.velocity.Y > 8);
        // A landing gives 0 + 1 + 0.25 = 1.25; 0.75 is the value ground holds before anything has
        // landed.
        Assert.Equal(bounces ? 1.25f : 0.75f, kit.Jumping.ground, 4);
    }

    [Fact]
    public void A_bouncy_side_touch_bounces_without_sound_and_keeps_the_streak()
    {
        ContactLog? log = null;
        // Ball and block centre are both at height 1, so this is a side touch that an untagged
        // block would ignore.
        var kit = BallTestKit.Start(new Vector3(0.26f, 1, 0),
            s => BallTestKit.Block(s, new Vector3(1, 1, 0), new Vector3(1, 2, 1), tag: "bouncy", name: "spring"),
            tune: b => log = b.Ball.AddComponent<ContactLog>());
        kit.Jumping.streak = 3;
        kit.Jumping.falling = true;

        kit.Run.Frame();

        Assert.Single(log!.Seen);
        // The speed logged at the contact already includes the kick.
        Assert.Equal(9, log.Seen[0].Vy, 4);
        Assert.Equal(0, kit.Ball.JumpingSound.playCount);
        Assert.Equal(3, kit.Jumping.streak);
        Assert.False(kit.Jumping.falling);
        // Ground is still worked out from the block's top, 1 + 1 + 0.25 = 2.25, although the ball
        // touched its side.
        Assert.Equal(1 + 1 + 0.25f, kit.Jumping.ground, 4);
    }

    [Fact]
    public void Of_two_blocks_touched_in_one_step_only_the_first_reported_is_handled()
    {
        // Two landings at once, on tops at slightly different heights: the second must neither
        // kick again nor move the landing height.
        var tops = new Dictionary<string, float> { ["low"] = 0, ["high"] = 0.005f };
        foreach (bool lowMadeFirst in new[] { true, false })
        {
            (BallTestKit kit, ContactLog log) = TwoContacts(new Vector3(0, 0.245f, 0),
                s => BallTestKit.Block(s, new Vector3(-0.5f, tops["low"] - 0.5f, 0), Vector3.One, name: "low"),
                s => BallTestKit.Block(s, new Vector3(0.5f, tops["high"] - 0.5f, 0), Vector3.One, name: "high"),
                lowMadeFirst);

            kit.Run.Frame();

            Assert.Equal(2, log.Seen.Count);
            Assert.Equal(9, kit.Ball.Body.velocity.Y, 4);
            Assert.Equal(1, kit.Ball.JumpingSound.playCount);
            // The landing height must belong to the block logged first: 0.25 for the low one,
            // 0.255 for the high one.
            Assert.Equal(tops[log.Seen[0].Name] + 0.25f, kit.Jumping.ground, 5);
        }
    }

    [Fact]
    public void The_fall_speed_is_cut_back_to_ten_before_every_step()
    {
        VelocityRecorder? rec = null;
        var kit = BallTestKit.Start(new Vector3(0, 200, 0), tune: b => rec = b.Ball.AddComponent<VelocityRecorder>());

        kit.Run.Seconds(4);

        // The speed is cut before the step and gravity adds to it afterwards: 25 * 0.02 = 0.5, so
        // readings may reach -10.5.
        float oneStep = 25 * kit.Engine.Time.fixedDeltaTime;
        Assert.All(rec!.Vy, vy => Assert.True(vy >= -10 - oneStep - 1e-4f, $"falling at {vy}"));
        // Gravity still acts within each step: the cap is what holds the speed.
        Assert.True(rec.Vy.Min() < -10.2f, $"never faster than {rec.Vy.Min()}");
        // Four seconds at roughly 10 per second leave the ball between 158 and 162.
        Assert.InRange(kit.BallPosition.Y, 200 - 4 * 10.5f, 200 - 4 * 9.5f);
        // Gravity itself must stay as it was; only the ball's speed is limited.
        Assert.Equal(new Vector3(0, -25, 0), kit.Engine.Scene.Physics.Gravity);
    }

    /// <summary>
    /// From -1 upwards the heights fit 0.75 + 0.04 * |vy|: 0.79 at -1, 0.75 at 0 and 1.11 at 9. Any
    /// faster fall gives 1, so the shape switches just below -1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.79f)]
    [InlineData(-1.0001f, 1f)]
    [InlineData(0f, 0.75f)]
    [InlineData(9f, 1.11f)]
    [InlineData(-9f, 1f)]
    public void The_visible_sphere_squashes_and_stretches_with_the_vertical_speed_keeping_its_volume(float vy, float height)
    {
        var kit = BallTestKit.Start(new Vector3(0, 5, 0), tune: b =>
        {
            BallTestKit.Weightless(b);
            b.Body.velocity = new Vector3(0, vy, 0);
        });
        Transform sphere = kit.Ball.Sphere.Transform;

        // The first frame is kept apart to check the easing; the 300 after it let the scale settle
        // on its target.
        kit.Run.Frame();
        Vector3 first = sphere.LocalScale;
        kit.Run.Frames(300);

        // Eases by at most half the way in a frame, never jumps or overshoots.
        Assert.InRange(first.Y, MathF.Min(1, height) - 1e-5f, MathF.Max(1, height) + 1e-5f);
        Assert.InRange(MathF.Abs(first.Y - 1), 0, MathF.Abs(height - 1) * 0.5f + 1e-5f);
        Vector3 s = sphere.LocalScale;
        Assert.Equal(height, s.Y, 3);
        // Equal width and depth of sqrt(1 / height) keep width * depth * height at 1; a height of
        // 0.79 gives about 1.125.
        float w = MathF.Sqrt(1 / height);
        Assert.Equal(w, s.X, 3);
        Assert.Equal(w, s.Z, 3);
        // Only the child sphere is deformed. The ball object carrying the collider keeps its
        // scale, so contacts are unaffected.
        Assert.Equal(Vector3.One * 0.5f, kit.Ball.Ball.Transform.LocalScale);
    }
}
