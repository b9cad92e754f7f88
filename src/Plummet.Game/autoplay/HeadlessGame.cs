using Plummet.Engine;

namespace Plummet.Game;

/// <summary>What a headless run is asked to do.</summary>
public sealed class HeadlessOptions
{
    public ulong Seed { get; init; } = 1;

    /// <summary>Stop after this many frames (0: no frame limit of its own).</summary>
    public int Frames { get; init; }

    /// <summary>Stop once this many levels are finished (0: no level limit).</summary>
    public int Levels { get; init; }

    /// <summary>
    /// Game time per frame. One physics step is 0.02 s, so the default 0.02 runs exactly one step
    /// per frame: no frame without a step, none with two, and the same run on every machine.
    /// </summary>
    public float FrameTime { get; init; } = 0.02f;

    /// <summary>The scene the run plays: the game (0) or endless mode (<see cref="SceneIndex.Endless"/>).</summary>
    public int Scene { get; init; } = SceneIndex.Game;

    /// <summary>Play the daily drop of <see cref="Seed"/>: each attempt from a fresh profile at level 1 (scene 0 only).</summary>
    public bool Daily { get; init; }

    /// <summary>A ghost to race in every run (it only follows: the runs are the same without it).</summary>
    public GhostPath? Ghost { get; init; }

    /// <summary>Where the save files go; null means a fresh folder that is removed afterwards.</summary>
    public string? DataFolder { get; init; }

    /// <summary>When set, every run is recorded and handed here as it ends (the last one at <see cref="HeadlessGame.Finish"/>).</summary>
    public Action<ReplayFile>? RunRecorded { get; init; }

    /// <summary>Hands out a ticket for each run as it starts (see <see cref="RunRecorder"/>); with it, <see cref="RunRecorded"/> may take the ticket too.</summary>
    public Func<RunTicket?>? Tickets { get; init; }

    /// <summary>When set with <see cref="Tickets"/>, every run is handed here with the ticket it started from.</summary>
    public Action<ReplayFile, RunTicket?>? TicketedRunRecorded { get; init; }

    /// <summary>
    /// Every run is kept as the window keeps it (<see cref="RunKeeping"/>: the data folder's
    /// replays, and the leaderboard for a run not marked as the bot's), as it ends, on the run's own thread.
    /// </summary>
    public bool KeepRuns { get; init; }

    /// <summary>The runs are marked as the bot's, as they are: false records them as a player's would be (what a player's own tool can do).</summary>
    public bool MarkedAsBot { get; init; } = true;

    /// <summary>With only a level limit, a run that never gets there still stops after this many frames per level.</summary>
    public const int FramesPerLevelLimit = 30_000;
}

/// <summary>
/// How a headless run ended, in the game's own figures and the scene hash at its end (the one a
/// replay of its last run ends with). An endless run also counts the pieces the ball came close
/// to, by kind of <see cref="EndlessExtras.Kinds"/> (as "name:count" pairs).
/// </summary>
public sealed record HeadlessOutcome(ulong Seed, long Frames, int Levels, int Losses, int Score, int Best, double SimulatedSeconds, ulong StateHash, string? Met = null)
{
    /// <summary>The pieces met, by template name, in the table's order; empty for a run of the game.</summary>
    public IReadOnlyList<(string Template, int Count)> MetCounts()
    {
        var counts = new List<(string, int)>();
        if (string.IsNullOrEmpty(Met))
        {
            return counts;
        }
        foreach (string pair in Met.Split(','))
        {
            int colon = pair.IndexOf(':', StringComparison.Ordinal);
            counts.Add((pair[..colon], int.Parse(pair[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture)));
        }
        return counts;
    }
}

/// <summary>
/// The game with no window, the bot at the controls: the real game installed into an engine,
/// scene 0 loaded, a fixed frame time. Every run starts from the game's launch state, so the
/// same seed and options give the same frames, levels, losses and score every time, in one
/// process or many. The host drives it frame by frame (<see cref="Steer"/> then
/// <see cref="Advance"/>) while <see cref="Running"/>, so it can time the engine's frames alone.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly HeadlessOptions options;
    private readonly long maxFrames;
    private readonly string folder;
    private readonly GameEngine engine;
    private readonly AutoPlayer bot;
    private readonly InputFrame input = new();
    private readonly RunRecorder? recorder;

    private HeadlessGame(HeadlessOptions options, long maxFrames, string folder)
    {
        this.options = options;
        this.maxFrames = maxFrames;
        this.folder = folder;
        // The game's global state outlives scenes and engines: a run is a fresh launch.
        GlobalScript.ResetToLaunchValues();
        EndlessRun.Forget();
        DailyRun.Forget();
        engine = new GameEngine(new EngineSettings { Seed = options.Seed, Services = EngineServices.Headless(folder) });
        PlummetGame.Install(engine);
        Action<ReplayFile, RunTicket?>? recorded = options.TicketedRunRecorded
            ?? (options.RunRecorded is Action<ReplayFile> each ? (run, _) => each(run) : null);
        if (options.KeepRuns)
        {
            var keeping = new RunKeeping(new ReplayLibrary(folder), engine.Services.Ranking, engine.Log.Error);
            recorded = recorded == null ? keeping.Keep : recorded + keeping.Keep;
        }
        if (recorded != null)
        {
            Func<RunTicket?>? tickets = options.Tickets ?? (options.KeepRuns ? engine.Services.Ranking.TakeTicket : null);
            recorder = new RunRecorder(engine, recorded, tickets, clock: () => new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc))
            {
                Bot = options.MarkedAsBot,
            };
        }
        if (options.Daily)
        {
            DailyRun.Enter(engine, options.Seed, new FolderStorage(Path.Combine(folder, "daily")));
            DailyRun.Tickets = options.Tickets;
        }
        if (options.Ghost != null)
        {
            Race = new GhostRace(engine, options.Ghost);
        }
        engine.LoadScene(options.Scene);
        bot = new AutoPlayer(engine);
    }

    /// <summary>The ghost raced, when there is one.</summary>
    public GhostRace? Race { get; }

    /// <summary>The engine the run plays in.</summary>
    public GameEngine Engine => engine;

    /// <summary>
    /// Puts the game's process-wide state back to a fresh launch's, as a verifier does between the
    /// runs it plays back to back: the global state, the settings a host would have set, and the
    /// main run kept aside during endless mode. (The save files' state goes with the folder each
    /// engine is given.)
    /// </summary>
    public static void ResetGameState()
    {
        GlobalScript.ResetToLaunchValues();
        GameSettings.ResetForTests();
        EndlessRun.Forget();
    }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>False once the frame or level limit is reached.</summary>
    public bool Running => Frames < maxFrames && (options.Levels <= 0 || bot.LevelsFinished < options.Levels);

    public static HeadlessGame Start(HeadlessOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Frames <= 0 && options.Levels <= 0)
        {
            throw new ArgumentException("a headless run needs a frame limit or a level limit", nameof(options));
        }
        PlayMode mode = PlayModes.OfScene(options.Scene)
            ?? throw new ArgumentOutOfRangeException(nameof(options), "a headless run plays the game or endless mode");
        if (!mode.HasLevels && options.Levels > 0)
        {
            throw new ArgumentException("endless mode has no levels to count", nameof(options));
        }
        if (options.Daily && options.Scene != SceneIndex.Game)
        {
            throw new ArgumentException("the daily plays the game's levels", nameof(options));
        }
        if (!(options.FrameTime > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(options), "the frame time must be positive");
        }
        long maxFrames = options.Frames > 0 ? options.Frames : (long)options.Levels * HeadlessOptions.FramesPerLevelLimit;
        string folder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "plummet-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            return new HeadlessGame(options, maxFrames, folder);
        }
        catch
        {
            RemoveFreshFolder(options, folder);
            throw;
        }
    }

    /// <summary>Plays the whole run and returns how it ended.</summary>
    public static HeadlessOutcome Run(HeadlessOptions options)
    {
        using HeadlessGame run = Start(options);
        while (run.Running)
        {
            run.Steer();
            run.Advance();
        }
        return run.Finish();
    }

    /// <summary>The bot writes this frame's input.</summary>
    public void Steer() => bot.Frame(input);

    /// <summary>The engine runs one frame on that input.</summary>
    public void Advance()
    {
        engine.Frame(options.FrameTime, input);
        Race?.Follow();
        Frames++;
    }

    /// <summary>The figures at the end of the run.</summary>
    public HeadlessOutcome Finish()
    {
        // The bot counts a finish or a loss as it sees it, one frame late: let it look once more.
        bot.Frame(input);
        string? met = null;
        if (options.Scene == SceneIndex.Endless)
        {
            int[] counts = bot.EndlessMet();
            met = string.Join(',', EndlessExtras.Kinds.Select((k, i) => k.Template + ":" + counts[i].ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        ulong hash = SceneHash.Of(engine.Scene);
        recorder?.End();
        return new HeadlessOutcome(options.Seed, Frames, bot.LevelsFinished, bot.Losses, GlobalScript.score, BestScore(), engine.Time.time, hash, met);
    }

    public void Dispose()
    {
        if (options.Daily)
        {
            DailyRun.Forget();
        }
        RemoveFreshFolder(options, folder);
    }

    private static void RemoveFreshFolder(HeadlessOptions options, string folder)
    {
        if (options.DataFolder == null && Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The player component raises its best with the live score as the run goes; the global copy
    // is only refreshed from the save file when a level starts, so it can lag a whole level behind.
    private int BestScore()
    {
        int best = GlobalScript.highScore;
        foreach (GameObject root in engine.Scene.RootObjects)
        {
            if (root.GetComponentInChildren<PlayerScript>() is PlayerScript player)
            {
                best = Math.Max(best, player.highScore);
            }
        }
        return best;
    }
}
