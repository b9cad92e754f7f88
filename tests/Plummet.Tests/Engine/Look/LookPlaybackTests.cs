/*
 * Checks animation and particle playback: an Animator started part-way, looped or fired by a
 * trigger, and a ParticleEmitter that bursts when enabled. Each test builds its scene in the
 * EngineTestKit.Start callback, which hands the component out through a captured local, so that
 * local is usable only after Start has returned. Poses and times are read straight after Play or
 * SetTrigger, while stopping and emission need frames from the HeadlessRunner.
 */
using System.Numerics;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Engine;

public class LookPlaybackTests
{
    /// <summary>
    /// The empty track path targets the Animator's own object, whose scale shrinks from 1 to 0 over
    /// 0.8 seconds; the expected values in the tests are worked from those numbers.
    /// </summary>
    private static Animator Shrinker(Scene s, bool loop = false)
    {
        GameObject box = s.CreateObject("box");
        Animator anim = box.AddComponent<Animator>();
        anim.AddState(new AnimationClip("s", loop,
            AnimTrack.Tween("", AnimProperty.LocalScale, 0.8f, Vector4.One, Vector4.Zero)));
        return anim;
    }

    /// <summary>
    /// Time is the clamped fraction times 0.8, so -1 gives 0 and 0.25 gives 0.2. The scale is
    /// eased, not linear: at 0.25 the tween is 3 * 0.0625 - 2 * 0.015625 = 0.15625 of the way,
    /// leaving 0.84375.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.25f, 0.2f, 0.84375f)]
    [InlineData(-1f, 0f, 1f)]
    [InlineData(1f, 0.8f, 0f)]
    public void A_state_starts_from_a_fraction_of_its_length_and_shows_that_pose_at_once(float normalized, float time, float scale)
    {
        Animator anim = null!;
        (GameEngine engine, _) = EngineTestKit.Start(s => anim = Shrinker(s));
        anim.Play("s", 0, normalized);
        Assert.Equal("s", anim.currentState);
        Assert.Equal(time, anim.currentStateTime, 1e-5f);
        Assert.Equal(scale, anim.transform.LocalScale.X, 1e-5f);
    }

    [Fact]
    public void A_clip_started_at_its_end_stops_at_the_next_frame_and_other_layers_are_refused()
    {
        Animator anim = null!;
        (_, HeadlessRunner run) = EngineTestKit.Start(s => anim = Shrinker(s));
        anim.Play("s", 0, 1.5f);
        run.Frame();
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, anim.transform.LocalScale.X);
        Assert.Throws<ArgumentOutOfRangeException>(() => anim.Play("s", 1, 0));
        // Unlike a layer other than 0, an unknown state name does not throw; playback stays
        // stopped.
        anim.Play("unknown", 0, 0.5f);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void A_trigger_plays_its_state_on_a_child_by_path_and_the_log_keeps_the_last_32()
    {
        Animator anim = null!;
        GameObject inner = null!;
        EngineTestKit.Start(s =>
        {
            GameObject box = s.CreateObject("box");
            GameObject mid = s.CreateObject("mid", box.Transform);
            inner = s.CreateObject("inner", mid.Transform);
            // This sibling's name is the start of "inner", so a path lookup that matched only part
            // of a name could pick the wrong child.
            s.CreateObject("in", mid.Transform);
            anim = box.AddComponent<Animator>();
            anim.AddState(new AnimationClip("shrink", false,
                AnimTrack.Tween("mid/inner", AnimProperty.LocalScale, 0.8f, Vector4.One, Vector4.Zero)));
            anim.AddTrigger("go", "shrink");
        });
        // With the scale moved to 3, reading 1 afterwards proves that the trigger applied the
        // clip's first pose without a frame.
        inner.Transform.LocalScale = new Vector3(3);
        anim.SetTrigger("go");
        Assert.Equal(1f, inner.Transform.LocalScale.X);
        for (int i = 0; i < 40; i++)
        {
            anim.SetTrigger("t" + i);
        }
        // "go" and t0 to t39 make 41 firings, so the last 32 are t8 to t39, oldest first. Names
        // with no state attached are logged too.
        Assert.Equal(Enumerable.Range(8, 32).Select(i => "t" + i), anim.FiredTriggers);
    }

    [Fact]
    public void A_looping_clip_started_past_its_end_wraps_round()
    {
        Animator anim = null!;
        EngineTestKit.Start(s => anim = Shrinker(s, loop: true));
        // 1.25 lengths wrap to 0.25, and 0.25 * 0.8 = 0.2 seconds.
        anim.Play("s", 0, 1.25f);
        Assert.Equal(0.2f, anim.currentStateTime, 1e-5f);
    }

    [Fact]
    public void An_emitter_bursts_once_per_enable_and_emits_nothing_more_while_off()
    {
        ParticleEmitter fx = null!;
        (_, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            fx = s.CreateObject("fx").AddComponent<ParticleEmitter>();
            fx.emitting = false;
            fx.burstOnEnable = 24;
            // Long enough that no particle expires during the frames run here, so the count
            // changes only through bursts and clearing.
            fx.lifetime = 10;
        });
        run.Frame();
        Assert.Equal(24, fx.particleCount);
        run.Frames(5);
        Assert.Equal(24, fx.particleCount);

        fx.gameObject.SetActive(false);
        fx.gameObject.SetActive(true);
        run.Frame();
        // Still 24 and not 48: the earlier particles do not survive the off and on switch.
        Assert.Equal(24, fx.particleCount);
        fx.burstOnEnable = 100;
        fx.gameObject.SetActive(false);
        fx.gameObject.SetActive(true);
        run.Frame();
        // A burst of 100 is cut to the emitter's limit.
        Assert.Equal(fx.maxParticles, fx.particleCount);
    }
}
