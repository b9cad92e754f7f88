using System.Numerics;
using System.Runtime;
using Plummet.Engine.Physics;

namespace Plummet.Engine;

public sealed class EngineSettings
{
    public ulong Seed { get; init; } = 1;

    public float FixedStep { get; init; } = 0.02f;

    /// <summary>At most this many physics steps run in one frame; a longer backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; init; } = 5;

    /// <summary>Virtual screen size in pixels: what cameras, input and the canvas work in.</summary>
    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 1920;

    public EngineServices? Services { get; init; }
}

/// <summary>
/// The engine instance: clock, input, random source, log, services, templates and the loaded
/// scene. A host calls <see cref="Frame"/> once per frame; nothing here needs a window.
/// </summary>
public sealed class GameEngine
{
    private readonly Dictionary<int, Action<Scene>> sceneBuilders = new();
    private readonly InputFrame noInput = new();
    private int? requestedScene;
    private double accumulator;

    public GameEngine(EngineSettings? settings = null)
    {
        settings ??= new EngineSettings();
        Settings = settings;
        Random = new GameRandom(settings.Seed);
        EffectsRandom = new GameRandom(settings.Seed ^ EffectsSeedMix);
        Time.fixedDeltaTime = settings.FixedStep;
        Screen = new ScreenInfo(settings.ScreenWidth, settings.ScreenHeight);
        Services = settings.Services ?? EngineServices.Headless();
        Calls = new ComponentCalls(Log);
    }

    /// <summary>
    /// Starts the process's contact warm-up (see <c>ContactWarmUp</c>) on a worker now, for a host
    /// that builds its engine and game first: the first scene load waits for it.
    /// </summary>
    public static void WarmUpContactsInBackground() => Physics.ContactWarmUp.Start();

    public EngineSettings Settings { get; }

    public FrameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public GameRandom Random { get; }

    /// <summary>Draws for looks only (particles), kept apart so that effects never change the game.</summary>
    public GameRandom EffectsRandom { get; }

    public DebugLog Log { get; } = new();

    /// <summary>How the engine calls components, and the count of the errors it contained.</summary>
    public ComponentCalls Calls { get; }

    public EngineServices Services { get; }

    public ScreenInfo Screen { get; }

    public TemplateRegistry Templates { get; } = new();

    public AudioOutput Audio { get; } = new();

    private Scene? scene;

    public Scene Scene => scene ?? throw new InvalidOperationException("no scene is loaded");

    public bool HasScene => scene != null;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene>? SceneLoaded;

    public int SceneLoadCount { get; private set; }

    /// <summary>
    /// Whether a scene's components start at the end of its load rather than in its first frame:
    /// what they build (a whole level) then costs the load, not a frame of play.
    /// </summary>
    public bool StartsInLoad { get; set; }

    /// <summary>What every scene's lists are made to hold; a game sets it with <see cref="Reserve"/>.</summary>
    public SceneCapacity Capacity { get; private set; } = new();

    /// <summary>Makes every scene built from now on hold this much before any of its lists grows.</summary>
    public void Reserve(SceneCapacity capacity) => Capacity = capacity ?? throw new ArgumentNullException(nameof(capacity));

    /// <summary>Whether each load ends with a garbage collection, so that none falls in the frames that follow.</summary>
    public bool CollectAfterLoad { get; set; }

    public int? RequestedScene => requestedScene;

    /// <summary>Sees every frame's time and input before the frame runs (a replay recorder).</summary>
    public IFrameRecorder? Recorder { get; set; }

    /// <summary>Raised with the build index when a scene is about to be built, before the old one goes.</summary>
    public event Action<int>? SceneBuilding;

    // The effects source draws from its own seed, so that looks never move the game's draws.
    private const ulong EffectsSeedMix = 0x5DEECE66DUL;

    /// <summary>The two random sources as an engine made with this seed starts them.</summary>
    public static (RandomState Random, RandomState Effects) StartRandom(ulong seed) =>
        (new GameRandom(seed).State, new GameRandom(seed ^ EffectsSeedMix).State);

    /// <summary>Starts both random sources again from a seed, as a fresh engine with that seed would (a run the server dealt).</summary>
    public void ReseedRandom(ulong seed)
    {
        Random.Reseed(seed);
        EffectsRandom.Reseed(seed ^ EffectsSeedMix);
    }

    /// <summary>The random sources and the clock as they stand, for a recording to start from.</summary>
    public EngineStartState CaptureStart() =>
        new(Random.State, EffectsRandom.State, Time.time, Time.frameDelta, Time.frameCount, Time.stepCount);

    /// <summary>
    /// Puts the random sources, the clock and the last sampled input back as a recording found
    /// them, before its first scene is loaded here.
    /// </summary>
    public void RestoreStart(EngineStartState start, InputFrame lastInput)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(lastInput);
        if (scene != null)
        {
            throw new InvalidOperationException("a recording starts in an engine with no scene loaded");
        }
        Random.State = start.Random;
        EffectsRandom.State = start.EffectsRandom;
        Time.time = start.Time;
        Time.frameDelta = start.FrameDelta;
        Time.frameCount = start.FrameCount;
        Time.stepCount = start.StepCount;
        Input.Sample(lastInput);
    }

    public void RegisterScene(int buildIndex, Action<Scene> builder) => sceneBuilders[buildIndex] = builder;

    // The physics of the last scene unloaded, emptied, for the next scene to take over.
    private PhysicsWorld? sparePhysics;

    internal PhysicsWorld? TakeSparePhysics()
    {
        PhysicsWorld? p = sparePhysics;
        sparePhysics = null;
        return p;
    }

    internal bool HasSparePhysics => sparePhysics != null;

    internal void KeepSparePhysics(PhysicsWorld released)
    {
        sparePhysics?.DisposeReleased();
        sparePhysics = released;
    }

    /// <summary>Loads a scene by build index: at once when none is loaded, else after the current frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!sceneBuilders.ContainsKey(buildIndex))
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
        }
        if (scene == null)
        {
            BuildScene(buildIndex);
        }
        else
        {
            requestedScene = buildIndex;
        }
    }

    /// <summary>
    /// True once an exception escaped a frame. Errors of components never do (see <see cref="Calls"/>);
    /// what escapes is a fault of the engine itself, which leaves it in no state to run on.
    /// </summary>
    public bool Faulted { get; private set; }

    /// <summary>
    /// One frame: input, physics steps, frame callbacks, calls and routines, animation, late callbacks,
    /// removals, scene change. A component whose call throws is stopped in that call, logged and the
    /// frame goes on. Anything that still throws out of here is an engine fault: the engine is then
    /// <see cref="Faulted"/> and refuses further frames, so that the host can report it and stop.
    /// </summary>
    public void Frame(float dt, InputFrame? input = null)
    {
        if (dt < 0 || float.IsNaN(dt))
        {
            throw new ArgumentOutOfRangeException(nameof(dt), "frame time must be zero or positive");
        }
        if (Faulted)
        {
            throw new InvalidOperationException("the engine stopped at a fault in an earlier frame");
        }
        try
        {
            RunFrame(dt, input);
        }
        catch
        {
            Faulted = true;
            throw;
        }
    }

    private void RunFrame(float dt, InputFrame? input)
    {
        Scene s = Scene;
        Recorder?.RecordFrame(dt, Time.timeStopped, input ?? noInput);
        Services.Ranking.DeliverResults();
        Time.frameCount++;
        if (Time.timeStopped)
        {
            dt = 0;
        }
        Time.frameDelta = dt;
        Time.time += dt;
        Input.Sample(input ?? noInput);
        s.UiInput.Handle(s, Input);
        if (Time.timeStopped)
        {
            FinishStoppedFrame(s);
            return;
        }

        float step = Time.fixedDeltaTime;
        accumulator += dt;
        int steps = 0;
        while (accumulator + 1e-7 >= step && steps < Settings.MaxStepsPerFrame && !s.IsUnloaded && !Time.timeStopped)
        {
            accumulator -= step;
            steps++;
            Step(s);
        }
        if (steps == Settings.MaxStepsPerFrame && accumulator >= step)
        {
            // One long frame (a breakpoint, a stall) must not snowball into ever longer frames.
            accumulator = 0;
        }

        s.Lifecycle.StartPending();
        s.Lifecycle.RunUpdates();
        s.Scheduler.Run();
        s.Look.Animate(dt);
        s.Lifecycle.RunLateUpdates();
        s.Look.SimulateEffects(dt, Time.time, EffectsRandom);
        s.Lifecycle.ApplyRemovals();

        if (requestedScene is int next)
        {
            requestedScene = null;
            BuildScene(next);
        }
    }

    /// <summary>A frame with game time stopped: buttons still answer, removals and scene changes still happen.</summary>
    private void FinishStoppedFrame(Scene s)
    {
        // Time that passed while stopped is not owed: resuming must not burst into catch-up steps.
        accumulator = 0;
        s.Lifecycle.ApplyRemovals();
        if (requestedScene is int next)
        {
            requestedScene = null;
            BuildScene(next);
        }
    }

    private void Step(Scene s)
    {
        // Start is not a physics callback: what it reads as deltaTime is the frame's duration.
        s.Lifecycle.StartPending();
        Time.inFixedStep = true;
        try
        {
            s.Lifecycle.RunFixedUpdates();
            s.Physics.Step(Time.fixedDeltaTime);
            Time.stepCount++;
            s.Physics.DispatchContacts();
        }
        finally
        {
            Time.inFixedStep = false;
        }
    }

    private bool loading;
    private bool loadRegion;

    /// <summary>Loads that expect less than this build as they are: a pause-free stretch is not worth its set-up.</summary>
    public const long LargeLoadBytes = 32L << 20;

    /// <summary>
    /// Told by what builds a scene during its load (a level generator, before it places its
    /// blocks) how much it is about to allocate. A large load then runs without collections,
    /// which would otherwise copy everything it has made so far over and over (half the time of a
    /// load of a quarter of a million objects); the collection at the end of the load still comes.
    /// Outside a load, or below <see cref="LargeLoadBytes"/>, it does nothing.
    /// </summary>
    public void ExpectLoadAllocation(long bytes)
    {
        if (!loading || !CollectAfterLoad || bytes < LargeLoadBytes || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
        {
            return;
        }
        try
        {
            loadRegion = GC.TryStartNoGCRegion(bytes);
        }
        catch (ArgumentOutOfRangeException)
        {
            // More than the runtime will hold back at once: the load collects as it goes.
        }
        catch (InvalidOperationException)
        {
            // Another engine of this process is in a large load of its own: this one shares its stretch.
        }
    }

    private void EndLoadRegion()
    {
        // A load that allocated more than it expected has already left the region.
        if (loadRegion && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
        {
            GC.EndNoGCRegion();
        }
        loadRegion = false;
    }

    private void BuildScene(int buildIndex)
    {
        Physics.ContactWarmUp.Run(this);
        SceneBuilding?.Invoke(buildIndex);
        scene?.Unload();
        var next = new Scene(this, buildIndex);
        scene = next;
        accumulator = 0;
        // A stop belongs to the scene that asked for it.
        Time.timeStopped = false;
        SceneLoadCount++;
        loading = true;
        try
        {
            using (next.Batch())
            {
                sceneBuilders[buildIndex](next);
            }
            if (StartsInLoad)
            {
                // Nothing runs between this and the first frame, so the order of starts and draws is the same.
                next.Lifecycle.StartPending();
            }
        }
        finally
        {
            loading = false;
            EndLoadRegion();
        }
        if (CollectAfterLoad)
        {
            // The load's garbage goes now, before the first frame is shown, and play starts with an
            // empty nursery. Every eighth load also collects the older generations and gives the
            // memory they no longer use back to the system: the garbage of levels gone by (bodies,
            // blocks that lived a level) otherwise kept the collector's committed memory, and with
            // it a window run's working set, growing with every longer level (9 to 14 MB over 60
            // levels). It costs that load some 5 ms more.
            if (SceneLoadCount % 8 == 0)
            {
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
            else
            {
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            }
        }
        SceneLoaded?.Invoke(next);
    }
}

/// <summary>The virtual screen the game works in, in pixels; the host scales it into the window.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public Vector2 Size => new(Width, Height);
}
