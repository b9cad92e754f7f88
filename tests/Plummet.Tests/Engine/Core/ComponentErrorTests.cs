/*
 * Checks that an exception in a component's code costs that one call, while the component, its
 * neighbours and the engine carry on. Thrower counts its calls and throws in a chosen kind, and
 * the tests compare those counts with the engine's log and its LoggedErrors and RepeatedErrors
 * counters. The first error of a component is logged and later ones are counted as repeats. The
 * last test shows the opposite case, where a failing scene set-up comes out of Frame and leaves
 * the engine faulted.
 */
using System.Collections;
using System.Numerics;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Engine;

public class ComponentErrorTests
{
    /// <summary>Throws in one kind of call, every time it gets it, and counts every call it gets.</summary>
    private sealed class Thrower : Component, IFixedUpdate, IContactStart, IUpdate, ILateUpdate
    {
        public CallKind FailIn;
        public readonly Dictionary<CallKind, int> Calls = new();

        private void Got(CallKind kind)
        {
            // Counted before the throw, so a failing call shows up in the counts like any other.
            Calls[kind] = Calls.GetValueOrDefault(kind) + 1;
            if (kind == FailIn)
            {
                // The line break is deliberate: the log has to turn it into a space to keep the
                // error on one line.
                throw new InvalidOperationException($"broken {kind}\non two lines");
            }
        }

        public int Count(CallKind kind) => Calls.GetValueOrDefault(kind);

        protected internal override void Awake() => Got(CallKind.Creation);

        protected internal override void OnEnable() => Got(CallKind.Enable);

        protected internal override void Start()
        {
            // Comes first, so a throw here means that neither the delayed call nor the routine
            // below is ever set up.
            Got(CallKind.Start);
            InvokeRepeating(tick, 0, 0.02f);
            StartCoroutine(Every());
        }

        private void tick() => Got(CallKind.DelayedCall);

        private IEnumerator Every()
        {
            while (true)
            {
                // Yields before counting, so the first count comes when the routine is resumed,
                // not when it is started.
                yield return null;
                Got(CallKind.Routine);
            }
        }

        public void FixedUpdate() => Got(CallKind.PhysicsStep);

        public void OnContactStart(GameObject other) => Got(CallKind.Contact);

        public void Update() => Got(CallKind.Frame);

        public void LateUpdate() => Got(CallKind.Late);

        protected internal override void OnDisable() => Got(CallKind.Disable);

        protected internal override void OnDestroy() => Got(CallKind.Destroy);
    }

    /// <summary>
    /// Counts its calls and never throws. One is made before the thrower and one after it, to show
    /// that a throw does not cut short the rest of a pass.
    /// </summary>
    private sealed class Bystander : Component, IFixedUpdate, IUpdate, ILateUpdate
    {
        public int Steps, Frames, Lates;

        public void FixedUpdate() => Steps++;

        public void Update() => Frames++;

        public void LateUpdate() => Lates++;
    }

    [Theory]
    [InlineData(CallKind.Creation)]
    [InlineData(CallKind.Enable)]
    [InlineData(CallKind.Start)]
    [InlineData(CallKind.PhysicsStep)]
    [InlineData(CallKind.Contact)]
    [InlineData(CallKind.Frame)]
    [InlineData(CallKind.Late)]
    [InlineData(CallKind.DelayedCall)]
    [InlineData(CallKind.Routine)]
    [InlineData(CallKind.ButtonClick)]
    [InlineData(CallKind.Disable)]
    [InlineData(CallKind.Destroy)]
    public void A_component_that_throws_is_stopped_in_that_call_alone_and_logged_once(CallKind kind)
    {
        Thrower? thrower = null;
        Bystander? before = null, after = null;
        Button? button = null;
        int buttonClicks = 0;
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            before = s.CreateObject("before").AddComponent<Bystander>();
            EngineTestKit.StaticBox(s, new Vector3(0, -0.25f, 0), new Vector3(2, 0.5f, 2));
            // Sunk into the block: the contact starts in the first step.
            GameObject ball = EngineTestKit.Ball(s, new Vector3(0, 0.2f, 0), name: "thrower");
            // For ButtonClick nothing in Thrower matches, so it never throws; the button's handler
            // below does so instead.
            thrower = ball.AddComponent(new Thrower { FailIn = kind });
            after = s.CreateObject("after").AddComponent<Bystander>();
            GameObject label = s.CreateObject("label");
            label.AddComponent(new Text { text = "GO" });
            button = label.AddComponent(new Button());
            button.onClick = () =>
            {
                // Counted before the throw, so both taps are seen even when the handler fails each
                // time.
                buttonClicks++;
                if (kind == CallKind.ButtonClick)
                {
                    throw new InvalidOperationException("broken click");
                }
            };
        });
        Scene scene = engine.Scene;
        run.Frames(5);
        // The label keeps its default position at the screen centre, so both taps hit the button.
        // The second tap makes the click error a repeated one.
        run.Tap(new Vector2(540, 960));
        run.Tap(new Vector2(540, 960));
        // Taken before the destroy, so that exactly one object fewer can be expected at the end.
        int objects = scene.ObjectCount;
        scene.Destroy(thrower!.gameObject);
        run.Frames(3);

        // The other components ran every frame and step, before and after the thrower in the passes.
        long frames = engine.Time.frameCount, steps = engine.Time.stepCount;
        foreach (Bystander b in new[] { before!, after! })
        {
            Assert.Equal((steps, frames, frames), (b.Steps, (long)b.Frames, (long)b.Lates));
        }
        // The thrower itself kept getting its calls until it was removed at the end of the frame
        // it was destroyed in (5 frames, two taps of two, one more), the failing kind included.
        Assert.Equal(10, thrower.Count(CallKind.Frame));
        Assert.Equal(10, thrower.Count(CallKind.Late));
        // The ball stays in the scene for many steps, but a contact start is reported once, even
        // if its handler threw.
        Assert.Equal(1, thrower.Count(CallKind.Contact));
        Assert.Equal(1, thrower.Count(CallKind.Destroy));
        Assert.Equal(2, buttonClicks);
        // Its removal went through: the object is gone.
        Assert.True(thrower.gameObject.IsDestroyed);
        Assert.Equal(objects - 1, scene.ObjectCount);

        string component = kind == CallKind.ButtonClick ? "Button on 'label'" : "Thrower on 'thrower'";
        string message = kind == CallKind.ButtonClick ? "broken click" : $"broken {kind} on two lines";
        var errors = engine.Log.Recent.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // Single is the point here: a kind that fails in every frame must still leave one error
        // line.
        string line = Assert.Single(errors);
        Assert.StartsWith(component + " failed in ", line);
        Assert.Contains("InvalidOperationException: " + message, line);
        Assert.DoesNotContain('\n', line);
        Assert.Equal(1, engine.Calls.LoggedErrors);
        // These kinds come more than once in the run. The others happen once, and a routine ends
        // at its first throw, so they leave nothing to count as repeated.
        bool repeats = kind is CallKind.PhysicsStep or CallKind.Frame or CallKind.Late or CallKind.DelayedCall or CallKind.ButtonClick;
        Assert.Equal(repeats, engine.Calls.RepeatedErrors > 0);
        // Errors inside components must not put the engine into the state that a failed scene load
        // does.
        Assert.False(engine.Faulted);
    }

    [Fact]
    public void A_routine_that_throws_ends_there_and_a_delayed_call_that_throws_keeps_its_schedule()
    {
        Thrower? thrower = null;
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s => thrower = s.CreateObject("thrower").AddComponent(new Thrower { FailIn = CallKind.Routine }));
        run.Frames(6);
        Assert.Equal(1, thrower!.Count(CallKind.Routine));
        Assert.Equal(0, engine.Scene.Scheduler.RoutineCount);
        // The routine's failure leaves the same component's repeating call alone: first delay 0,
        // then every 0.02 seconds, which makes one call in each of the six frames.
        Assert.Equal(6, thrower.Count(CallKind.DelayedCall));

        (engine, run) = EngineTestKit.Start(s => thrower = s.CreateObject("thrower").AddComponent(new Thrower { FailIn = CallKind.DelayedCall }));
        run.Frames(6);
        Assert.Equal(6, thrower.Count(CallKind.DelayedCall));
        // Six calls all throw; the first is logged and the other five are counted as repeats.
        Assert.Equal(5, engine.Calls.RepeatedErrors);
    }

    private sealed class Waiter : Component
    {
        public int Asked;

        protected internal override void Start() => StartCoroutine(Wait());

        private IEnumerator Wait()
        {
            // The condition answers false for the first two asks and throws on the third. The
            // throw does not come from the iterator's own body, so the iterator would not end by
            // itself and the routine has to be dropped.
            yield return new WaitUntil(() => ++Asked > 2 ? throw new InvalidOperationException("no answer") : false);
        }
    }

    [Fact]
    public void A_wait_condition_that_throws_ends_its_routine()
    {
        Waiter? waiter = null;
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s => waiter = s.CreateObject("waiter").AddComponent<Waiter>());
        run.Frames(6);
        // Six frames leave room for more asks, so staying at 3 shows that the condition is not
        // tried again.
        Assert.Equal(3, waiter!.Asked);
        Assert.Equal(0, engine.Scene.Scheduler.RoutineCount);
        Assert.StartsWith("Waiter on 'waiter' failed in a routine", Assert.Single(engine.Log.Recent).Text);
    }

    private sealed class Fragile : Component, IUpdate
    {
        public void Update() => throw new InvalidOperationException("fragile");
    }

    [Fact]
    public void Each_copy_of_a_template_logs_its_own_first_error()
    {
        // Both copies share the object name and component type, so errors told apart by those
        // alone would be logged once instead of twice.
        var template = new GameObject("shard");
        template.AddComponent<Fragile>();
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            s.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            s.Instantiate(template, Vector3.One, Quaternion.Identity);
        });
        run.Frames(3);
        Assert.Equal(2, engine.Log.Recent.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("Fragile on 'shard'", StringComparison.Ordinal)));
        // Two copies over three frames throw six times: two errors are logged and four are
        // repeats.
        Assert.Equal(4, engine.Calls.RepeatedErrors);
    }

    [Fact]
    public void A_fault_outside_every_component_leaves_the_frame_and_stops_the_engine()
    {
        var engine = new GameEngine();
        engine.RegisterScene(0, _ => { });
        engine.RegisterScene(1, _ => throw new InvalidOperationException("no such level"));
        engine.LoadScene(0);
        // This call returns normally; the set-up of scene 1 runs, and throws, inside the next
        // Frame.
        engine.LoadScene(1);
        var e = Assert.Throws<InvalidOperationException>(() => engine.Frame(0.02f));
        // The set-up's own exception comes through with its message, not wrapped in another.
        Assert.Equal("no such level", e.Message);
        Assert.True(engine.Faulted);
        // Once faulted, the engine refuses further frames by throwing again.
        Assert.Throws<InvalidOperationException>(() => engine.Frame(0.02f));
    }
}
