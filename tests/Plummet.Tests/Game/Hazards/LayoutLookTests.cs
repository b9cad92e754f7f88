/*
 * Checks the scripts that set how parts of a level lie or look: random tilt and nudge, the tilt of
 * a falling body, the start hint and the finish gate's spikes. Scripts that draw random numbers
 * get a ScriptedRandom, which hands out chosen values and records the ranges asked for. Most
 * objects are built in the callback given to HazardRig, so they exist before the first frame. The
 * gate tests share Gate and Turn, which place a gate and then set its angle one frame at a time.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Game.LevelGen;
using Xunit;

namespace Plummet.Tests.Game.Hazards;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class LayoutLookTests
{
    public LayoutLookTests() => GlobalScript.ResetForTests();

    [Theory]
    [InlineData(-30, 330f)]
    [InlineData(29, 29f)]
    [InlineData(0, 0f)]
    public void A_random_tilt_turns_about_the_world_z_by_a_whole_number_from_minus_30_to_29(int draw, float z)
    {
        ScriptedRandom draws = null!;
        GameObject flat = null!, turned = null!;
        var rig = new HazardRig((rig, s) =>
        {
            // The draw is given twice because the two objects share this source and take one value
            // each.
            draws = new ScriptedRandom(rig.Engine.Random, draw, draw);
            flat = HazardRig.Plain(s, "block", Vector3.Zero);
            flat.AddComponent(new randomRot { random = draws });
            turned = HazardRig.Plain(s, "block", Vector3.Zero);
            turned.Transform.EulerAngles = new Vector3(0, 90, 0);
            turned.AddComponent(new randomRot { random = draws });
        });
        rig.Run.Frame();
        Assert.Equal([(-30, 29), (-30, 29)], draws.Asked);
        // Angles read back from 0 up to 360, so a draw of -30 appears as 330.
        HazardRig.Near(new Vector3(0, 0, z), flat.Transform.EulerAngles, 2e-3f);
        // About the world's z, whatever way the object already faced.
        Quaternion expected = Euler.ToRotation(new Vector3(0, 0, draw)) * Euler.ToRotation(new Vector3(0, 90, 0));
        HazardRig.Near(Vector3.Transform(Vector3.UnitY, expected), turned.Transform.Up);
        HazardRig.Near(Vector3.Transform(Vector3.UnitX, expected), turned.Transform.Right);
    }

    /// <summary>
    /// No frame is run, so the nudge is already done when the rig is built. Three different draws
    /// tell the axes apart: 1 + 0.2, 2 - 0.2 and 3 + 0.1.
    /// </summary>
    [Fact]
    public void A_random_nudge_moves_by_three_draws_taken_x_y_z()
    {
        ScriptedRandom draws = null!;
        GameObject go = null!;
        _ = new HazardRig((rig, s) =>
        {
            draws = new ScriptedRandom(rig.Engine.Random) { floats = [0.2f, -0.2f, 0.1f] };
            go = HazardRig.Plain(s, "block", new Vector3(1, 2, 3));
            go.AddComponent(new Randomness { random = draws });
        });
        HazardRig.Near(new Vector3(1.2f, 1.8f, 3.1f), go.Transform.Position, 1e-6f);
        Assert.Equal([(-0.2f, 0.2f), (-0.2f, 0.2f), (-0.2f, 0.2f)], draws.AskedFloats);
    }

    /// <summary>
    /// A speed of -5 gives -30 degrees, read back as 330. The tilt stops at 89 either way: 20 would
    /// give 120 but is held to 89, and -20 ends at -89, read as 271.
    /// </summary>
    [Theory]
    [InlineData(-5f, 330f)]
    [InlineData(5f, 30f)]
    [InlineData(0f, 0f)]
    [InlineData(-20f, 271f)]
    [InlineData(20f, 89f)]
    public void A_fall_tilt_follows_six_times_the_vertical_speed_and_keeps_the_heading(float vy, float x)
    {
        RigidBody body = null!;
        var rig = new HazardRig((rig, s) =>
        {
            GameObject go = HazardRig.Plain(s, "crate", Vector3.Zero);
            go.Transform.EulerAngles = new Vector3(0, 40, 0);
            body = go.AddComponent<RigidBody>();
            go.AddComponent<BoxCollider>();
            go.AddComponent<RotateScript>();
        });
        rig.Run.Frame();
        body.velocity = new Vector3(0, vy, 0);
        // The same angle must hold over several frames, which shows that the tilt is set from the
        // speed and not added to the last one.
        for (int f = 0; f < 4; f++)
        {
            rig.Run.Frame();
            HazardRig.Near(new Vector3(x, 40, 0), body.transform.EulerAngles, 2e-3f);
        }
    }

    [Fact]
    public void A_start_hint_hides_for_good_once_the_ball_reaches_height_0()
    {
        RemoveWhenMoveScript hint = null!;
        var rig = new HazardRig((rig, s) =>
            hint = HazardRig.Plain(s, "hint", Vector3.Zero).AddComponent(new RemoveWhenMoveScript { player = rig.Ball }),
            ballAt: new Vector3(0, 0.01f, 0));
        // The ball is just above 0, so the hint stays. The next step puts it at exactly 0, which
        // already counts as reached.
        rig.Run.Frames(3);
        Assert.True(hint.gameObject.ActiveSelf);
        rig.Ball.Transform.Position = Vector3.Zero;
        rig.Run.Frame();
        Assert.False(hint.gameObject.ActiveSelf);
        Assert.Null(hint.gameObject.GetComponent<RemoveWhenMoveScript>());
        // Lifting the ball again can't bring the hint back, since the script that watched it has
        // been removed. The object itself stays in the scene, inactive.
        rig.Ball.Transform.Position = new Vector3(0, 2, 0);
        rig.Run.Frames(3);
        Assert.False(hint.gameObject.ActiveSelf);
        Assert.False(hint.gameObject.IsDestroyed);
    }

    /// <summary>
    /// Places a finish gate already turned to startZ, the angle from which the first pair of spikes
    /// measures. No frame has run yet when it returns.
    /// </summary>
    private static (HazardRig Rig, GameObject Gate, dragFinishLine Spikes) Gate(float startZ)
    {
        var rig = new HazardRig();
        GameObject gate = rig.Place(HazardTemplates.FinishGate, new Vector3(0, -30, 0), new Vector3(0, 0, startZ));
        return (rig, gate, gate.GetComponent<dragFinishLine>()!);
    }

    /// <summary>
    /// The angle given is the gate's new absolute one, not an amount to add; the frame after it
    /// lets the script react.
    /// </summary>
    private static void Turn(HazardRig rig, GameObject gate, float z)
    {
        gate.Transform.EulerAngles = new Vector3(0, 0, z);
        rig.Run.Frame();
    }

    /// <summary>
    /// The offset is 4 times the sine of half the turn from the start: 0 to 90 gives 4 sin 45 =
    /// 2.828, and 350 to 50 is a turn of 60, giving 2. The direction of the turn makes no
    /// difference. Between 128 and 130 degrees the pair is done and i goes up by 2, to the next
    /// pair.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f, 2f, 0)]
    [InlineData(0f, 90f, 2.828427f, 0)]
    [InlineData(0f, 128f, 3.595176f, 0)]
    [InlineData(0f, 130f, 3.625231f, 2)]
    [InlineData(0f, -130f, 3.625231f, 2)]
    [InlineData(350f, 50f, 2f, 0)]
    [InlineData(200f, 100f, 3.064178f, 0)]
    public void The_current_pair_of_spikes_slides_apart_with_the_sine_of_half_the_turn(float start, float end, float x, int i)
    {
        var (rig, gate, spikes) = Gate(start);
        rig.Run.Frame();
        Turn(rig, gate, end);
        Assert.Equal(x, spikes.spike1R!.Transform.LocalPosition.X, 1e-4f);
        Assert.Equal(-x, spikes.spike1L!.Transform.LocalPosition.X, 1e-4f);
        Assert.Equal(i, spikes.i);
        // The spikes' own heights stay.
        Assert.Equal(1f, spikes.spike1R.Transform.LocalPosition.Y, 1e-5f);
    }

    [Fact]
    public void Past_the_switch_the_next_pair_starts_from_the_centre_and_the_third_switch_ends_it()
    {
        var (rig, gate, spikes) = Gate(0);
        rig.Run.Frame();
        Turn(rig, gate, 130);
        Assert.Equal(-130f, spikes.teta, 1e-3f);
        // The gate has not moved since the switch, so the second pair sits at 0: its turn is
        // measured from 130, where the first pair finished.
        Turn(rig, gate, 130);
        Assert.Equal(0f, spikes.spike2R!.Transform.LocalPosition.X, 1e-4f);
        Assert.Equal(0f, spikes.spike2L!.Transform.LocalPosition.X, 1e-4f);
        Assert.Equal(3.625231f, spikes.spike1R!.Transform.LocalPosition.X, 1e-4f);

        // 200 is 70 degrees past 130, hence the sine of 35. At 260 the second pair has turned its
        // own 130 and i reaches 4.
        Turn(rig, gate, 200);
        Assert.Equal(4 * MathF.Sin(35 * MathF.PI / 180), spikes.spike2R.Transform.LocalPosition.X, 1e-4f);
        Turn(rig, gate, 260);
        Assert.Equal(4, spikes.i);
        // Going on from 260 through 360 to 30 is 130 degrees again, which finishes the third pair.
        // The script is marked removed at once, and the gate no longer lists it a frame later.
        Turn(rig, gate, 30);
        Assert.True(spikes.IsRemoved);
        rig.Run.Frame();
        Assert.Null(gate.GetComponent<dragFinishLine>());
        // The last pair keeps where it finished.
        Assert.Equal(4 * MathF.Sin(65 * MathF.PI / 180), spikes.spike3R!.Transform.LocalPosition.X, 1e-4f);
    }

    /// <summary>
    /// The script's spike fields must point at the copy's own children. If they pointed at the
    /// template's, turning this gate would shift the template's spikes, and the loop would find
    /// them away from x 0. Children that are not spikes pass as 0.
    /// </summary>
    [Fact]
    public void A_gate_copy_moves_its_own_spikes_not_the_templates()
    {
        var (rig, gate, spikes) = Gate(0);
        Assert.Same(gate.Transform, spikes.spike1R!.Transform.Parent);
        Assert.Same(gate.Transform, spikes.spike3L!.Transform.Parent);
        Turn(rig, gate, 60);
        GameObject template = rig.Engine.Templates.Load(HazardTemplates.FinishGate);
        foreach (Transform t in template.Transform.Children)
        {
            Assert.Equal(0f, t.GameObject.Name.StartsWith("spike", StringComparison.Ordinal) ? t.LocalPosition.X : 0f);
        }
    }
}
