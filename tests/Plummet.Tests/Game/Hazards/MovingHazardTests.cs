/*
 * Checks the hazards that move by themselves: mills, bullets, birds, tumbling and bobbing cubes,
 * risers, launched bodies and the crate's sound. A test places a template or builds a plain object
 * with the script, runs a set number of frames or seconds, and compares the result with the motion
 * worked out by hand. The rig's default frame is 0.02 s, so 50 frames are one second; some tests
 * change the frame time to show what depends on it. Random draws come from a ScriptedRandom, and
 * values such as sound and onFire are static state that the scope puts back.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Game.LevelGen;
using Xunit;

namespace Plummet.Tests.Game.Hazards;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class MovingHazardTests
{
    public MovingHazardTests() => GlobalScript.ResetForTests();

    /// <summary>
    /// The angle after one second is -15 times the draw, read from 0 up to 360: a draw of 0.5 gives
    /// -7.5, seen as 352.5. A single recorded range shows that the speed is drawn once and then
    /// kept.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 15f)]
    [InlineData(1f, 345f)]
    [InlineData(0.5f, 352.5f)]
    public void A_mill_turns_about_its_own_z_at_15_degrees_a_second_times_its_draw(float r, float z)
    {
        MillScript mill = null!;
        ScriptedRandom draws = null!;
        var rig = new HazardRig((rig, s) =>
        {
            draws = new ScriptedRandom(rig.Engine.Random) { floats = [r] };
            mill = HazardRig.Plain(s, "mill", Vector3.Zero).AddComponent(new MillScript { random = draws });
        });
        rig.Run.Seconds(1);
        Assert.Equal(r, mill.r);
        Assert.Equal([(-1f, 1f)], draws.AskedFloats);
        Assert.Equal(z, mill.transform.LocalEulerAngles.Z, 2e-3f);
    }

    [Fact]
    public void A_tilted_mill_still_turns_about_its_own_axis()
    {
        MillScript mill = null!;
        var rig = new HazardRig((rig, s) =>
        {
            GameObject go = HazardRig.Plain(s, "mill", Vector3.Zero);
            go.Transform.EulerAngles = new Vector3(90, 0, 0);
            // A draw of -1 turns the mill by +15 degrees in the second, which is the angle used
            // below.
            mill = go.AddComponent(new MillScript { random = new ScriptedRandom(rig.Engine.Random) { floats = [-1f] } });
        });
        rig.Run.Seconds(1);
        // Its own z lies along the world's -y after the tilt: the arms sweep round in the x-z plane.
        float s15 = MathF.Sin(15 * MathF.PI / 180), c15 = MathF.Cos(15 * MathF.PI / 180);
        HazardRig.Near(new Vector3(-s15, 0, c15), mill.transform.Up, 1e-4f);
        HazardRig.Near(new Vector3(c15, 0, s15), mill.transform.Right, 1e-4f);
    }

    /// <summary>
    /// Distances are counted from the ball at x 3, not from the world's origin. Two frames of 0.1 s
    /// hold ten steps, as ten frames of 0.02 s do, so both end at 0.5. From 19.9 the step ends at
    /// 19.95 and the bullet stays; from 20 it ends at 20.05 and goes. Far to the left it is kept.
    /// </summary>
    [Theory]
    [InlineData(0f, 10, 0.02f, 0.5f, false)]
    [InlineData(0f, 2, 0.1f, 0.5f, false)]
    [InlineData(19.9f, 1, 0.02f, 19.95f, false)]
    [InlineData(20f, 1, 0.02f, 20.05f, true)]
    [InlineData(-1000f, 1000, 0.02f, -950f, false)]
    public void A_bullet_flies_005_per_step_and_goes_only_once_more_than_20_right_of_the_ball(float start, int frames, float frameTime, float end, bool removed)
    {
        GameObject bullet = null!;
        var rig = new HazardRig((rig, s) => { }, frameTime: frameTime, ballAt: new Vector3(3, -40, 0));
        bullet = rig.Place("bullet", new Vector3(3 + start, -40, 0));
        rig.Run.Frames(frames);
        Assert.Equal(3 + end, bullet.Transform.Position.X, 0.05f);
        Assert.Equal(removed, bullet.IsDestroyed);
        Assert.Equal(removed, !rig.Scene.RootObjects.Contains(bullet));
    }

    [Fact]
    public void A_bullet_five_steps_into_one_frame_moves_a_quarter_unit_that_frame()
    {
        var rig = new HazardRig(frameTime: 0.1f);
        GameObject bullet = rig.Place("bullet", new Vector3(0, 0, 0));
        rig.Run.Frame();
        // Five steps of 0.05 make 0.25. The fine tolerance pins the number of steps, as one more
        // or less would be 0.05 off.
        Assert.Equal(0.25f, bullet.Transform.Position.X, 1e-5f);
    }

    /// <summary>
    /// The ball is at the origin and 50 frames are one second, so a bird 5 away ends 4.7 away,
    /// along the diagonal too. From 0.1 it has time to arrive and must stop there.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 4.7f)]
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(3f, 4f, 4.7f)]
    public void A_bird_drifts_at_the_ball_at_03_a_second_and_never_passes_it(float x, float y, float distance)
    {
        var rig = new HazardRig();
        GameObject bird = rig.Place(HazardTemplates.Bird, new Vector3(x, y, 0));
        float minX = float.MaxValue;
        for (int f = 0; f < 50; f++)
        {
            rig.Run.Frame();
            // The lowest x of the whole flight is kept because a bird that overshot and came back
            // would still end at the right distance.
            minX = MathF.Min(minX, bird.Transform.Position.X);
        }
        Assert.Equal(distance, bird.Transform.Position.Length(), 1e-4f);
        Assert.True(minX >= 0, $"passed the ball: x {minX}");
        // A bird on the ball has no direction, and normalizing a zero vector gives NaN, so that
        // case compares positions instead.
        if (distance == 0)
        {
            Assert.Equal(Vector3.Zero, bird.Transform.Position);
        }
        else
        {
            // Straight at it: the direction does not change.
            HazardRig.Near(Vector3.Normalize(new Vector3(x, y, 0)), Vector3.Normalize(bird.Transform.Position));
        }
    }

    /// <summary>
    /// The last number is 90 + r + 90 t: one frame is 0.02 s, so r 0 gives 91.8, and r 30 after 0.5
    /// s gives 165.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 91.8f)]
    [InlineData(-90f, 1, 1.8f)]
    [InlineData(0f, 50, 180f)]
    [InlineData(30f, 25, 165f)]
    public void A_tumbling_cube_is_set_from_the_clock_every_step(float r, int frames, float phi)
    {
        var rig = new HazardRig();
        GameObject cube = rig.Place(HazardTemplates.TumbleCube, Vector3.Zero);
        cube.GetComponent<RotateCube>()!.r = r;
        rig.Run.Frames(frames);
        // Set to (90, 0, 0) then turned by (r + 90 t, 90, 0) about the world: a turn of 90 + r + 90 t
        // about x, then a quarter turn about y.
        float p = phi * MathF.PI / 180;
        // Two of the cube's directions fix its whole orientation. Euler angles would be a poor
        // check, because with a turn of 90 about x different angles can describe the same pose.
        HazardRig.Near(new Vector3(MathF.Sin(p), MathF.Cos(p), 0), cube.Transform.Up, 2e-4f);
        HazardRig.Near(new Vector3(-MathF.Cos(p), MathF.Sin(p), 0), cube.Transform.Forward, 2e-4f);
    }

    /// <summary>
    /// The height is the placed height of 1 plus half the sine of x + 2 t. At x 1 after 0.02 s that
    /// is 1 + 0.5 sin 1.04 = 1.4312. Blocks at different x are therefore out of phase, and tp keeps
    /// the place they swing about.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 1.019995f)]
    [InlineData(1.5707964f, 1, 1.4996001f)]
    [InlineData(1f, 1, 1.4312022f)]
    [InlineData(0f, 25, 1.4207355f)]
    public void A_bobbing_block_follows_half_the_sine_of_its_x_plus_twice_the_time(float x, int frames, float y)
    {
        var rig = new HazardRig();
        GameObject block = rig.Place(HazardTemplates.BobCube, new Vector3(x, 1, 0));
        rig.Run.Frames(frames);
        Assert.Equal(y, block.Transform.Position.Y, 1e-4f);
        Assert.Equal(x, block.Transform.Position.X);
        Assert.Equal(new Vector3(x, 1, 0), block.GetComponent<GravityScript>()!.tp);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1 / 60f)]
    [InlineData(1 / 144f)]
    public void A_riser_waits_a_second_and_a_half_then_rises_its_speed_per_second_at_any_frame_rate(float frameTime)
    {
        var rig = new HazardRig(frameTime: frameTime);
        GameObject riser = rig.Place(HazardTemplates.Riser, new Vector3(0, -10, 0), new Vector3(0, 0, 90));
        RiseUp rise = riser.GetComponent<RiseUp>()!;
        // The speed is set after placing and well before the rise starts, so the climb uses this
        // value.
        rise.speed = 2;
        rig.Run.Seconds(1.45f);
        HazardRig.Near(new Vector3(0, -10, 0), riser.Transform.Position);
        Assert.Contains("rise", rig.Scene.Scheduler.PendingNames(rise));
        // The clock is now at 3.5 s, 2 s after the rise began at 1.5. The 0.05 tolerance leaves
        // room for one frame's movement, which is 0.04 at the longest frame time here.
        rig.Run.Seconds(2.05f);
        // Along its own up, which the quarter turn about z points at -x: 2 a second for 2 s.
        Assert.Equal(-4f, riser.Transform.Position.X, 0.05f);
        Assert.Equal(-10f, riser.Transform.Position.Y, 1e-3f);
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f)]
    [InlineData(90f, -0.5f, 0f)]
    public void A_slow_riser_creeps_half_a_unit_a_second_along_its_own_up(float turnZ, float dx, float dy)
    {
        var rig = new HazardRig();
        GameObject riser = rig.Place(HazardTemplates.SlowRiser, Vector3.Zero, new Vector3(0, 0, turnZ));
        rig.Run.Frames(50);
        HazardRig.Near(new Vector3(dx, dy, 0), riser.Transform.Position, 1e-4f);
    }

    /// <summary>
    /// Builds a crate whose AddForceDown takes the given whole numbers as its draws. No frame has
    /// run when it returns, so the caller decides when the launch happens and can then read which
    /// ranges were asked for.
    /// </summary>
    private static (HazardRig Rig, RigidBody Body, ScriptedRandom Draws) Launched(params int[] draws)
    {
        RigidBody body = null!;
        ScriptedRandom script = null!;
        var rig = new HazardRig((rig, s) =>
        {
            GameObject go = HazardRig.Plain(s, "crate", Vector3.Zero);
            go.AddComponent<BoxCollider>();
            body = go.AddComponent<RigidBody>();
            script = new ScriptedRandom(rig.Engine.Random, draws);
            go.AddComponent(new AddForceDown { random = script });
        });
        return (rig, body, script);
    }

    /// <summary>
    /// The first case uses three different values, so a mixed-up axis would show. The upward part
    /// is drawn from 1 to 2, while x and z come from -1 to 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 2, 0)]
    [InlineData(0, 1, -1)]
    public void A_launch_draws_its_velocity_x_y_z_in_that_order(int a, int b, int c)
    {
        var (rig, body, draws) = Launched(a, b, c);
        rig.Run.Frame();
        Assert.Equal(new Vector3(a, b, c), body.velocity);
        Assert.Equal([(-1, 0), (1, 2), (-1, 0)], draws.Asked);
    }

    [Theory]
    [InlineData(true, 7f)]
    [InlineData(false, 20f)]
    public void A_launched_body_is_held_to_7_only_while_the_ball_burns(bool onFire, float speed)
    {
        var (rig, body, _) = Launched(0, 1, 0);
        // The launch sets the velocity in this first frame; running it beforehand keeps it from
        // overwriting the test's own velocity below.
        rig.Run.Frame();
        GlobalScript.onFire = onFire;
        // This velocity has a length of 20 and points along (0, -0.6, -0.8). The limit must
        // shorten it without turning it.
        body.velocity = new Vector3(0, -12, -16);
        rig.Run.Frame();
        Assert.Equal(speed, body.velocity.Length(), 1e-3f);
        HazardRig.Near(new Vector3(0, -0.6f, -0.8f), Vector3.Normalize(body.velocity));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(-1, 0)]
    public void A_crate_crunches_once_as_it_appears_and_only_with_the_sound_on(int sound, int plays)
    {
        // The setting has to be in place before the crate, because the sound plays as the crate
        // appears and the counts below are read without running a frame.
        GlobalScript.sound = sound;
        var rig = new HazardRig();
        GameObject crate = rig.Place(HazardTemplates.Crate, new Vector3(0, 5, 0));
        crushSound crunch = crate.GetComponent<crushSound>()!;
        // The copy plays its own source, never the template's.
        Assert.Same(crate, crunch.woodBlock1!.gameObject);
        Assert.Equal(plays, crunch.woodBlock1.playCount);
        Assert.Equal(plays, rig.Engine.Audio.PlayedCount(SoundBank.CrushClip.Name));

        // Turning the sound on later must not make up for a crunch that was skipped, nor play a
        // second one.
        GlobalScript.sound = 1;
        rig.Run.Frames(10);
        Assert.Equal(plays, crunch.woodBlock1.playCount);
    }
}
