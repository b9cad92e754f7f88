/*
 * Checks when the engine calls component callbacks and how objects enter, leave and move within a
 * scene. Each test builds its scene in a lambda, drives it with a HeadlessRunner, and reads logs
 * or counters kept by small nested components. Those components leave the builder through captured
 * locals, which hold nothing until the build has run. Timing is the common thread: switching
 * objects on or off acts at once, while a removal or scene load requested between frames is
 * carried out at the end of the next frame. Asserts placed before and after a frame tell the two
 * apart.
 */
using System.Collections;
using System.Numerics;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Engine;

public class LifecycleTests
{
    /// <summary>Writes every callback it gets into a shared log, stamped with the frame and physics step.</summary>
    private sealed class Recorder : Component, IFixedUpdate, IContactStart, IUpdate, ILateUpdate
    {
        public List<string> Events = new();
        /// <summary>
        /// Read once, in Start, so it must be set before the first frame. Left false, the log holds
        /// plain callbacks without scheduler entries.
        /// </summary>
        public bool UseScheduler;

        /// <summary>
        /// The callback name comes first and is followed by a space, because one test splits on
        /// that space to compare names without stamps.
        /// </summary>
        private void Write(string what) => Events.Add($"{what} f{Time.frameCount} s{Time.stepCount}");

        protected internal override void Awake() => Write("Awake");

        protected internal override void OnEnable() => Write("OnEnable");

        protected internal override void Start()
        {
            Write("Start");
            if (UseScheduler)
            {
                // A zero delay does not run the call here. It waits for the scheduler's turn after
                // Update, so in the first test Start is logged at s0 and "delayed" at s2 of the
                // same frame.
                Invoke(delayed, 0);
                // The routine runs up to its first yield inside this call, which is why "routine
                // begins" carries the same stamp as Start.
                StartCoroutine(Routine());
            }
        }

        private void delayed() => Write("delayed");

        private IEnumerator Routine()
        {
            Write("routine begins");
            yield return null;
            Write("routine resumes");
        }

        public void FixedUpdate() => Write("FixedUpdate");

        public void OnContactStart(GameObject other) => Write("Contact " + other.Name);

        public void Update() => Write("Update");

        public void LateUpdate() => Write("LateUpdate");

        protected internal override void OnDisable() => Write("OnDisable");

        protected internal override void OnDestroy() => Write("OnDestroy");
    }

    /// <summary>
    /// Compares the whole log as one ordered list, so an extra, missing or moved callback fails the
    /// test. A change to the engine's frame order has to be reflected here.
    /// </summary>
    [Fact]
    public void Callbacks_of_one_object_over_two_frames_of_two_steps_come_in_engine_order()
    {
        Recorder? rec = null;
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            EngineTestKit.StaticBox(s, new Vector3(0, -0.25f, 0), new Vector3(2, 0.5f, 2));
            // Already sunk into the block: the contact starts in the very first step.
            GameObject ball = EngineTestKit.Ball(s, new Vector3(0, 0.2f, 0));
            rec = ball.AddComponent(new Recorder { UseScheduler = true });
        });
        // A physics step lasts 0.02 s, so a frame of 0.04 s holds exactly two, and the step stamp
        // rises by 2 per frame.
        run.FrameTime = 0.04f;
        run.Frame();
        run.Frame();
        // Requested after frame 2, yet the object still gets its steps, Update and LateUpdate in
        // frame 3 before OnDisable and OnDestroy. The frame after that shows that nothing more is
        // logged.
        engine.Scene.Destroy(rec!.gameObject);
        run.Frame();
        run.Frame();

        // The step count rises between FixedUpdate and the contact callback: "FixedUpdate f1 s0"
        // and "Contact block f1 s1" belong to the same step. The second FixedUpdate then reads s1,
        // and Update sees s2 once both steps are done.
        string[] expected =
        [
            "Awake f0 s0", "OnEnable f0 s0",
            "Start f1 s0", "routine begins f1 s0",
            "FixedUpdate f1 s0", "Contact block f1 s1", "FixedUpdate f1 s1",
            "Update f1 s2", "delayed f1 s2", "LateUpdate f1 s2",
            "FixedUpdate f2 s2", "FixedUpdate f2 s3",
            "Update f2 s4", "routine resumes f2 s4", "LateUpdate f2 s4",
            "FixedUpdate f3 s4", "FixedUpdate f3 s5",
            "Update f3 s6", "LateUpdate f3 s6",
            "OnDisable f3 s6", "OnDestroy f3 s6",
        ];
        Assert.Equal(expected, rec.Events);
    }

    private sealed class Counter : Component, IUpdate
    {
        public int Awakes, Starts, Updates;

        protected internal override void Awake() => Awakes++;

        protected internal override void Start() => Starts++;

        public void Update() => Updates++;
    }

    /// <summary>
    /// Follows one child through four activation states. Updates grow only in frames where both the
    /// child and its parent are switched on.
    /// </summary>
    [Fact]
    public void A_child_wakes_only_once_its_parent_is_switched_on_and_stops_when_it_is_switched_off()
    {
        Counter? child = null;
        GameObject? parent = null;
        (_, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            parent = s.CreateObject("explosion");
            parent.SetActive(false);
            GameObject droplet = s.CreateObject("droplet", parent.Transform);
            child = droplet.AddComponent<Counter>();
        });
        run.Frames(3);
        // Even Awake is held back while the parent is off, although the component was attached
        // three frames ago.
        Assert.Equal((0, 0, 0), (child!.Awakes, child.Starts, child.Updates));

        parent!.SetActive(true);
        // No frame has run since the switch, so Awake must happen inside SetActive. Start waits
        // for the next frame.
        Assert.Equal(1, child.Awakes);
        Assert.True(child.gameObject.ActiveInHierarchy);
        run.Frames(2);
        Assert.Equal((1, 1, 2), (child.Awakes, child.Starts, child.Updates));

        parent.SetActive(false);
        Assert.False(child.isActiveAndEnabled);
        run.Frames(2);
        Assert.Equal(2, child.Updates);

        // Switching the child itself off and the parent back on keeps the child off.
        child.gameObject.SetActive(false);
        // The child's own switch is separate from its parent's, so turning the parent on must not
        // overwrite it.
        parent.SetActive(true);
        run.Frames(2);
        Assert.Equal(2, child.Updates);
        child.gameObject.SetActive(true);
        run.Frame();
        // Awake and Start stay at 1 because they happen once per attachment, not once per
        // activation. Only Update goes on, from 2 to 3.
        Assert.Equal((1, 1, 3), (child.Awakes, child.Starts, child.Updates));
    }

    [Fact]
    public void Components_added_to_a_removed_object_never_run()
    {
        GameObject? target = null;
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s => target = s.CreateObject("doomed"));
        run.Frame();
        engine.Scene.Destroy(target!);
        // Attached after the removal request but before the frame that carries it out. The object
        // still exists here, but it must no longer wake anything.
        Counter late = target!.AddComponent<Counter>();
        run.Frames(3);
        Assert.Equal((0, 0, 0), (late.Awakes, late.Starts, late.Updates));
        Assert.True(target.IsDestroyed);
    }

    /// <summary>
    /// Moves one component instance from a removed object to a live one while the scheduler still
    /// holds a call and a routine from its first life. Those leftovers must not fire once the
    /// instance is attached again.
    /// </summary>
    [Fact]
    public void A_removed_component_attached_again_starts_over_without_its_earlier_calls()
    {
        GameObject? first = null, second = null;
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            first = s.CreateObject("first");
            second = s.CreateObject("second");
        });
        run.Frame();
        var rec = new Recorder();
        first!.AddComponent(rec);
        run.Frame();
        // Named explicitly because a lambda has no useful method name for the later IsInvoking
        // check.
        rec.Invoke(() => rec.Events.Add("stale call"), 0.05f, "stale");
        rec.StartCoroutine(StaleRoutine(rec));
        // Still going until the end of the frame: it cannot be handed on yet.
        engine.Scene.Destroy(first);
        Assert.Throws<InvalidOperationException>(() => second!.AddComponent(rec));
        // A stopped frame applies the removal without running the scheduler, which still lists both.
        engine.Time.timeStopped = true;
        // Were time running, this frame would let the scheduler drop the old entries, and the test
        // would no longer show that reattaching alone cuts them off.
        run.Frame();
        engine.Time.timeStopped = false;
        Assert.True(rec.IsRemoved);
        // Drops what the first life logged, including its OnDisable and OnDestroy, so the checks
        // below see the second life alone.
        rec.Events.Clear();

        Assert.Same(rec, second!.AddComponent(rec));
        Assert.False(rec.IsRemoved);
        Assert.Null(first.GetComponent<Recorder>());
        Assert.Same(rec, second.GetComponent<Recorder>());
        Assert.False(rec.IsInvoking("stale"));
        // Five frames of 0.02 s make 0.1 s, well past the 0.05 s delay of the old call, so it
        // would have shown up by now.
        run.Frames(5);

        // Awake and Start come again, so attaching the instance anew resets its once-only state.
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"],
            rec.Events.Take(6).Select(e => e.Split(' ')[0]));
        Assert.DoesNotContain(rec.Events, e => e.StartsWith("stale", StringComparison.Ordinal));
        Assert.Equal(5, rec.Events.Count(e => e.StartsWith("Update", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Adds nothing before its first yield, so an entry in the log proves that it was resumed. It
    /// never ends by itself; only the scheduler can drop it.
    /// </summary>
    private static IEnumerator StaleRoutine(Recorder rec)
    {
        while (true)
        {
            yield return null;
            rec.Events.Add("stale routine");
        }
    }

    [Fact]
    public void FindWithTag_sees_only_active_objects_that_are_still_there()
    {
        GameObject? hidden = null, shown = null, parent = null;
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            parent = s.CreateObject("holder");
            hidden = s.CreateObject("hidden", parent.Transform);
            hidden.Tag = "Finish";
            parent.SetActive(false);
            shown = s.CreateObject("shown");
            shown.Tag = "Finish";
        });
        Scene scene = engine.Scene;
        Assert.Same(shown, scene.FindWithTag("Finish"));
        // The object is gone from tag searches at once, before a frame has carried out the
        // removal. Code that searches right after Destroy relies on this.
        scene.Destroy(shown!);
        Assert.Null(scene.FindWithTag("Finish"));
        // Activation through the parent is enough: the search looks at whether the object is
        // active in the hierarchy, not just at its own switch.
        parent!.SetActive(true);
        Assert.Same(hidden, scene.FindWithTag("Finish"));
        hidden!.Tag = "Other";
        Assert.Null(scene.FindWithTag("Finish"));
        Assert.Same(hidden, scene.FindWithTag("Other"));
        run.Frame();
        Assert.Null(scene.FindWithTag("Missing"));
    }

    /// <summary>
    /// The tree is built so that search orders disagree: "deep" lies three levels down the first
    /// branch and "c" one level down the second. Breadth-first would return "c", and skipping
    /// inactive objects would too, since "deep" sits under the inactive "b".
    /// </summary>
    [Fact]
    public void GetComponentInChildren_looks_at_the_object_first_then_depth_first_through_inactive_children()
    {
        GameObject? root = null, deep = null;
        EngineTestKit.Start(s =>
        {
            root = s.CreateObject("root");
            GameObject a = s.CreateObject("a", root.Transform);
            GameObject b = s.CreateObject("b", a.Transform);
            b.SetActive(false);
            deep = s.CreateObject("deep", b.Transform);
            deep.AddComponent<Counter>();
            s.CreateObject("c", root.Transform).AddComponent<Counter>();
        });
        Assert.Same(deep, root!.GetComponentInChildren<Counter>()!.gameObject);
        root.AddComponent<Counter>();
        Assert.Same(root, root.GetComponentInChildren<Counter>()!.gameObject);
        Assert.Null(root.GetComponentInChildren<Camera>());
    }

    [Fact]
    public void Reparenting_by_code_keeps_the_top_level_list_and_activation_right()
    {
        GameObject? droplet = null, box = null, hiddenHolder = null;
        Counter? boxCounter = null;
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            GameObject ball = s.CreateObject("Player");
            droplet = s.CreateObject("droplet", ball.Transform);
            hiddenHolder = s.CreateObject("pool");
            hiddenHolder.SetActive(false);
            box = s.CreateObject("box");
            boxCounter = box.AddComponent<Counter>();
        });
        Scene scene = engine.Scene;
        run.Frame();

        // The explosion lets its droplets go into the world; a box is put away under an inactive pool.
        droplet!.Transform.SetParent(null);
        box!.Transform.SetParent(hiddenHolder!.Transform);
        Assert.Contains(droplet, scene.RootObjects);
        Assert.DoesNotContain(box, scene.RootObjects);
        Assert.False(boxCounter!.isActiveAndEnabled);
        run.Frame();
        // Still 1 from the frame before the move: under the inactive pool the box missed this
        // frame.
        Assert.Equal(1, boxCounter.Updates);

        box.Transform.SetParent(null);
        run.Frame();
        Assert.Equal(2, boxCounter.Updates);

        // Loading scene 0 runs the builder again, which assigns new objects to the captured
        // locals. These copies keep hold of the old ones.
        GameObject oldDroplet = droplet, oldBox = box;
        engine.LoadScene(0);
        run.Frame();
        Assert.True(oldDroplet.IsDestroyed);
        Assert.True(oldBox.IsDestroyed);
        // The local still refers to the scene that was replaced, so this counts leftovers there
        // and not the rebuilt objects.
        Assert.Equal(0, scene.ObjectCount);
        Assert.Empty(scene.RootObjects);
    }

    /// <summary>
    /// Keeps creating objects through a delayed call and an endless routine, so anything that
    /// survives a scene change shows up in the object count.
    /// </summary>
    private sealed class Spawner : Component
    {
        /// <summary>
        /// Static, so it outlives the instances and their scene; the test sets it to zero before
        /// counting.
        /// </summary>
        public static int Destroyed;

        protected internal override void Start()
        {
            Invoke(spawn, 0.1f);
            StartCoroutine(Forever());
        }

        private void spawn() => Scene.CreateObject("spawned");

        private IEnumerator Forever()
        {
            while (true)
            {
                Scene.CreateObject("tick");
                yield return new WaitForSeconds(0.05f);
            }
        }

        protected internal override void OnDestroy() => Destroyed++;
    }

    [Fact]
    public void Reloading_the_scene_destroys_every_object_with_its_calls_and_routines()
    {
        var engine = new GameEngine(new EngineSettings { Seed = 3 });
        var built = new List<GameObject>();
        engine.RegisterScene(0, s =>
        {
            GameObject root = s.CreateObject("root");
            built.Add(root);
            built.Add(s.CreateObject("child", root.Transform));
            built.Add(s.CreateObject("spawner", null, new Spawner()));
        });
        engine.RegisterScene(1, s => s.CreateObject("only"));
        engine.LoadScene(0);
        // The runner's frames last 0.02 s unless FrameTime is set, so five of them reach 0.1 s.
        // Start ran at 0.02 s, which puts the delayed spawn at 0.12 s, one frame later.
        var run = new HeadlessRunner(engine);
        run.Frames(5);
        Scene first = engine.Scene;
        // Two routine ticks (0.02 s and 0.07 s) have run; the delayed spawn is still pending.
        Assert.Equal(3 + 2, first.ObjectCount);
        Assert.Equal(1, first.Scheduler.PendingCallCount);

        Spawner.Destroyed = 0;
        engine.LoadScene(1);
        // The load is only noted at this point. The swap happens within the next frame, so code
        // after LoadScene still works on the old scene.
        Assert.Same(first, engine.Scene);
        run.Frame();

        Assert.NotSame(first, engine.Scene);
        Assert.Equal(1, engine.Scene.ObjectCount);
        Assert.Equal(0, first.ObjectCount);
        Assert.All(built, go => Assert.True(go.IsDestroyed));
        Assert.Equal(1, Spawner.Destroyed);
        Assert.Equal(0, first.Scheduler.PendingCallCount);
        Assert.Equal(0, first.Scheduler.RoutineCount);
        // One second covers many 0.05 s ticks, so a routine left over from the old scene would
        // have raised the count.
        run.Seconds(1);
        Assert.Equal(1, engine.Scene.ObjectCount);
    }
}
