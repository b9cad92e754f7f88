/*
 * Tests delayed calls, repeating calls and routines against game time. Start builds a scene with
 * one Timers component and runs one frame, so each test begins at frame 1 and 0.02 s. Work is then
 * scheduled from outside, the runner advances the clock, and the component's lists show when each
 * callback ran. Expected times are therefore offset by that first 0.02 s.
 */
using System.Collections;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Engine;

public class SchedulerTests
{
    private sealed class Timers : Component
    {
        public List<double> FinishTimes = new();
        public List<double> ScoreTimes = new();
        public List<string> Steps = new();

        /// <summary>
        /// Checks and cancellations refer to this method by its name as a string, so renaming it
        /// means changing those strings too.
        /// </summary>
        public void finishDelay() => FinishTimes.Add(Time.time);

        public void addScore() => ScoreTimes.Add(Time.time);

        public IEnumerator Sequence()
        {
            Steps.Add($"begin f{Time.frameCount}");
            yield return null;
            Steps.Add($"next frame f{Time.frameCount}");
            yield return new WaitForSeconds(0.1f);
            Steps.Add($"after wait t{Time.time:0.00}");
        }
    }

    private static (GameEngine Engine, HeadlessRunner Run, Timers Timers) Start()
    {
        Timers? timers = null;
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s => timers = s.CreateObject("timers", null, new Timers()).GetComponent<Timers>());
        run.Frame();
        return (engine, run, timers!);
    }

    [Fact]
    public void A_delayed_call_runs_once_in_the_first_frame_its_delay_has_passed()
    {
        (_, HeadlessRunner run, Timers t) = Start();
        t.Invoke(t.finishDelay, 0.3f);
        Assert.True(t.IsInvoking("finishDelay"));
        // Called at 0.02 s with a delay of 0.3 s, the call is due at 0.32 s. Fourteen frames reach
        // 0.30 s, and the fifteenth reaches 0.32 s.
        run.Frames(14);
        Assert.Empty(t.FinishTimes);
        run.Frame();
        Assert.Equal(0.32, Assert.Single(t.FinishTimes), 4);
        Assert.False(t.IsInvoking("finishDelay"));
        run.Seconds(1);
        Assert.Single(t.FinishTimes);
    }

    public enum Ending { ObjectRemoved, ComponentRemoved, ObjectRemovedLater, SceneReloaded, CancelledByName }

    [Theory]
    [InlineData(Ending.ObjectRemoved)]
    [InlineData(Ending.ComponentRemoved)]
    [InlineData(Ending.ObjectRemovedLater)]
    [InlineData(Ending.SceneReloaded)]
    [InlineData(Ending.CancelledByName)]
    public void Calls_and_routines_end_with_their_component_object_or_scene(Ending ending)
    {
        (GameEngine engine, HeadlessRunner run, Timers t) = Start();
        t.Invoke(t.finishDelay, 0.3f);
        t.InvokeRepeating(t.addScore, 0.1f, 0.1f);
        t.StartCoroutine(t.Sequence());
        // Kept because a reload replaces engine.Scene, while the checks below must look at the old
        // scene's scheduler.
        Scene scene = engine.Scene;
        switch (ending)
        {
            case Ending.ObjectRemoved: scene.Destroy(t.gameObject); break;
            case Ending.ComponentRemoved: scene.Destroy(t); break;
            // Removal falls due at 0.07 s, before the first score at 0.12 s and the end of the
            // routine's wait at 0.14 s, so neither may happen.
            case Ending.ObjectRemovedLater: scene.Destroy(t.gameObject, 0.05f); break;
            case Ending.SceneReloaded: engine.LoadScene(0); break;
            case Ending.CancelledByName: t.CancelInvoke("finishDelay"); t.CancelInvoke("addScore"); break;
        }
        run.Seconds(1);
        Assert.Empty(t.FinishTimes);
        Assert.Empty(t.ScoreTimes);
        if (ending == Ending.CancelledByName)
        {
            // Cancelling calls leaves the routine alone.
            Assert.Equal(3, t.Steps.Count);
        }
        else
        {
            // A later removal and a scene load take effect at the end of a frame: the routine got that frame.
            bool endsAfterAFrame = ending is Ending.ObjectRemovedLater or Ending.SceneReloaded;
            // Destroy without a delay stops the routine before its next resume, so only the part
            // run inside StartCoroutine is logged.
            Assert.Equal(endsAfterAFrame ? ["begin f1", "next frame f2"] : ["begin f1"], t.Steps);
            Assert.Equal(0, scene.Scheduler.PendingCallCount);
            Assert.Equal(0, scene.Scheduler.RoutineCount);
        }
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.016f)]
    [InlineData(0.05f)]
    [InlineData(0.25f)]
    public void A_repeating_call_keeps_its_interval_and_catches_up_in_long_frames(float frameTime)
    {
        (_, HeadlessRunner run, Timers t) = Start();
        double start = t.Engine.Time.time;
        t.InvokeRepeating(t.addScore, 0.1f, 0.03f);
        run.FrameTime = frameTime;
        run.Seconds(3);
        // Measured rather than taken as 3 s, because 0.016 s frames do not divide 3 s evenly. For
        // 3.0 s the formula below gives floor(2.9 / 0.03) + 1 = 97, where the + 1 counts the call
        // at 0.1 s itself.
        double elapsed = t.Engine.Time.time - start;
        // Due at 0.1, 0.13, 0.16, ... : every one that is due has run, none early.
        int expected = (int)Math.Floor((elapsed - 0.1) / 0.03 + 1e-6) + 1;
        // One call fewer is accepted, since rounding can push a call due right at the end into the
        // next frame.
        Assert.InRange(t.ScoreTimes.Count, expected - 1, expected);
        for (int i = 0; i < t.ScoreTimes.Count; i++)
        {
            double due = start + 0.1 + i * 0.03;
            // A call may come up to one frame late but not early. Its due time is computed from
            // the start, so drift that adds up over repeats would fail here.
            Assert.InRange(t.ScoreTimes[i], due - 1e-5, due + frameTime + 1e-5);
        }
        t.CancelInvoke("addScore");
        int before = t.ScoreTimes.Count;
        run.Seconds(1);
        Assert.Equal(before, t.ScoreTimes.Count);
    }

    [Fact]
    public void A_routine_resumes_on_the_next_frame_and_after_its_wait()
    {
        (_, HeadlessRunner run, Timers t) = Start();
        t.StartCoroutine(t.Sequence());
        Assert.Equal(["begin f1"], t.Steps);
        run.Frame();
        Assert.Equal(["begin f1", "next frame f2"], t.Steps);
        // The wait counts from the resume at 0.04 s; four frames reach only 0.12 s, short of 0.14
        // s.
        run.Frames(4);
        Assert.Equal(2, t.Steps.Count);
        run.Frame();
        // Resumed at 0.14 s: 0.1 s after the frame at 0.04 s.
        Assert.Equal(["begin f1", "next frame f2", "after wait t0.14"], t.Steps);
    }
}
