/*
 * Tests what stopping time holds back and what it lets through. Rig builds a scene with a counting
 * component, a falling ball and a button; the first test compares their state before, during and
 * after a stop. The second sets the stop from inside a physics step and then loads a scene. Frames
 * keep running while time is stopped, which lets input and scene loads still get through.
 */
using System.Numerics;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Engine;

public class TimeStopTests
{
    private sealed class Counter : Component, IFixedUpdate, IUpdate, ILateUpdate
    {
        public int Steps, Updates, Lates, Delayed;

        /// <summary>
        /// Start runs in the first frame, at 0.02 s, so the call is due at 0.52 s of game time.
        /// </summary>
        protected internal override void Start() => Invoke(Ring, 0.5f);

        public void FixedUpdate() => Steps++;

        public void Update() => Updates++;

        public void LateUpdate() => Lates++;

        public void Ring() => Delayed++;
    }

    /// <summary>Stops time from inside the first physics step of a frame.</summary>
    private sealed class StopInStep : Component, IFixedUpdate
    {
        public bool Armed;
        public int Steps;

        public void FixedUpdate()
        {
            Steps++;
            if (Armed)
            {
                // Disarms itself, so one arming gives one stop.
                Armed = false;
                Time.timeStopped = true;
            }
        }
    }

    private static (GameEngine, HeadlessRunner, Counter, GameObject Ball, Button Button) Rig()
    {
        Counter? counter = null;
        GameObject? ball = null;
        Button? button = null;
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            counter = s.CreateObject("counter").AddComponent<Counter>();
            ball = EngineTestKit.Ball(s, new Vector3(0, 10, 0));
            GameObject b = s.CreateObject("button");
            b.AddComponent(new Image { size = new Vector2(200, 100) });
            button = b.AddComponent(new Button());
        });
        return (engine, run, counter!, ball!, button!);
    }

    [Fact]
    public void Stopped_time_freezes_the_clock_bodies_callbacks_and_delayed_calls_but_buttons_still_click()
    {
        (GameEngine engine, HeadlessRunner run, Counter counter, GameObject ball, Button button) = Rig();
        // Five frames bring the clock to 0.10 s, leaving 0.42 s until the delayed call.
        run.Frames(5);
        engine.Time.timeStopped = true;
        double time = engine.Time.time;
        Vector3 at = ball.Transform.Position;
        (int steps, int updates, int lates) = (counter.Steps, counter.Updates, counter.Lates);
        long frames = engine.Time.frameCount;

        run.Frames(50);
        run.Tap(new Vector2(540, 960));

        Assert.Equal(time, engine.Time.time);
        Assert.Equal(0, engine.Time.deltaTime);
        Assert.Equal(at, ball.Transform.Position);
        Assert.Equal((steps, updates, lates, 0), (counter.Steps, counter.Updates, counter.Lates, counter.Delayed));
        // Fifty frames plus two that the tap takes. The frame count goes on although the clock
        // stands still.
        Assert.Equal(frames + 52, engine.Time.frameCount);
        Assert.Equal(1, button.clickCount);
        Assert.True(counter.IsInvoking("Ring"));

        // Resumed: one step per 0.02 s frame again, no catch-up burst, and the call comes 0.4 s of game time later.
        engine.Time.timeStopped = false;
        run.Frame();
        // The 52 stopped frames must not be made up for: a single step runs, as in an ordinary
        // frame.
        Assert.Equal((steps + 1, updates + 1), (counter.Steps, counter.Updates));
        Assert.True(ball.Transform.Position.Y < at.Y);
        // One frame after resuming plus these 18 bring the clock to 0.48 s. Two more reach 0.52 s,
        // when the call is due.
        run.Frames(18);
        Assert.Equal(0, counter.Delayed);
        run.Frames(2);
        Assert.Equal(1, counter.Delayed);
    }

    [Fact]
    public void A_stop_set_in_a_physics_step_ends_that_frames_steps_and_a_new_scene_starts_with_time_running()
    {
        StopInStep? stopper = null;
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s => stopper = s.CreateObject("stopper").AddComponent<StopInStep>());
        run.Frame();
        stopper!.Armed = true;
        // A frame of 0.1 s would hold five steps of 0.02 s.
        run.FrameTime = 0.1f;
        run.Frame();
        // One step from the first frame and the one that set the stop. The other four of the long
        // frame are dropped; without that the count would be 6.
        Assert.Equal(2, stopper.Steps);
        Assert.True(engine.Time.timeStopped);

        engine.LoadScene(0);
        // The load goes through although time is stopped. The rebuilt stopper is unarmed, so it
        // does not stop time again.
        run.Frame();
        Assert.False(engine.Time.timeStopped);
    }
}
