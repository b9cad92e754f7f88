using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Records every run played in an engine. A run starts when the game scene is built for
/// anything but the next level (a fresh launch, a restart after a loss, a return from another
/// screen), goes on through every level it finishes, and ends at the next such build, at a
/// change to another screen, or when the host stops (<see cref="End"/>). Every
/// <see cref="RunCheckpoints.IntervalSeconds"/> of recorded frame time it takes a checkpoint before
/// the frame runs. Each finished run is handed over as a <see cref="ReplayFile"/>, with the ticket
/// it started from. A run of the level-by-level game takes the ranking's ticket as it starts, when
/// there is one, and both random sources start from the ticket's seed and nothing else (no level
/// layout from file): the board is the one the server dealt.
/// </summary>
public sealed class RunRecorder : IFrameRecorder
{
    private readonly GameEngine engine;
    private readonly Action<ReplayFile, RunTicket?> finished;
    private readonly Func<RunTicket?>? tickets;
    private readonly Func<DateTime> clock;
    private readonly FrameStreamWriter stream = new();
    private readonly InputFrame lastInput = new();
    // Room for an hour's checkpoints before a list grows.
    private readonly List<int> checkpointFrames = new(720);
    private readonly List<uint> checkpointHashes = new(720);
    private double elapsed;
    private double nextCheckpoint;
    private RunStart? start;
    private RunTicket? ticket;
    private int score;
    private int levels;
    private bool lost;

    public RunRecorder(GameEngine engine, Action<ReplayFile> finished, Func<DateTime>? clock = null)
        : this(engine, (run, _) => finished(run), null, clock)
    {
        ArgumentNullException.ThrowIfNull(finished);
    }

    /// <param name="tickets">Hands out the ticket for a run about to start, or null when there is none.</param>
    public RunRecorder(GameEngine engine, Action<ReplayFile, RunTicket?> finished, Func<RunTicket?>? tickets, Func<DateTime>? clock = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(finished);
        this.engine = engine;
        this.finished = finished;
        this.tickets = tickets;
        this.clock = clock ?? (() => DateTime.UtcNow);
        engine.Recorder = this;
        engine.SceneBuilding += OnSceneBuilding;
    }

    /// <summary>
    /// Just before a run's start is taken: the one moment the host may change what the run reads
    /// from the player's settings (the steering speed, reduced motion) without breaking its replay.
    /// </summary>
    public event Action? RunStarting;

    /// <summary>Runs recorded from now on are the bot's (marked so in their replays).</summary>
    public bool Bot { get; set; }

    /// <summary>Frames of the run being recorded so far.</summary>
    public int Frames => stream.FrameCount;

    /// <summary>Checkpoints taken in the run being recorded so far.</summary>
    public int Checkpoints => checkpointFrames.Count;

    public void RecordFrame(float dt, bool timeStopped, InputFrame input)
    {
        // The input last sampled is where the next run's first frame is measured from.
        FrameStreamWriter.Copy(input, lastInput);
        if (start == null)
        {
            return;
        }
        Observe();
        if (elapsed >= nextCheckpoint)
        {
            checkpointFrames.Add(stream.FrameCount);
            checkpointHashes.Add(RunCheckpoints.Of(engine.Scene));
            nextCheckpoint = elapsed + RunCheckpoints.IntervalSeconds;
        }
        stream.Append(dt, timeStopped, input);
        elapsed += dt;
    }

    /// <summary>Ends the run being recorded, if any, as it stands (the window closing, the host stopping).</summary>
    public void End()
    {
        if (start == null)
        {
            return;
        }
        Observe();
        RunStart s = start;
        RunTicket? t = ticket;
        start = null;
        ticket = null;
        if (stream.FrameCount == 0)
        {
            return;
        }
        ulong hash = engine.HasScene ? SceneHash.Of(engine.Scene) : 0;
        finished(new ReplayFile(s, new RunOutcome(score, levels, lost, stream.FrameCount, hash), stream.Bytes.ToArray())
        {
            Checkpoints = new RunCheckpoints([.. checkpointFrames], [.. checkpointHashes]),
        }, t);
    }

    private void OnSceneBuilding(int buildIndex)
    {
        if (start != null && start.Mode != RunStart.EndlessMode && buildIndex == SceneIndex.Game && GlobalScript.finished && !GlobalScript.lost)
        {
            levels++;
            return;
        }
        End();
        ProgressSaving.DealtRun = false;
        string? mode = RunStart.ModeOf(buildIndex);
        if (mode != null)
        {
            RunStarting?.Invoke();
            // Only the level-by-level game is ranked, and the bot never is.
            ticket = Bot ? null : mode == RunStart.LevelsMode ? tickets?.Invoke() : mode == RunStart.DailyMode ? DailyRun.Tickets?.Invoke() : null;
            if (ticket != null)
            {
                engine.ReseedRandom(ticket.Seed);
                // Each of its levels is built without a layout from file, up to the loss or quit that ends it.
                ProgressSaving.DealtRun = true;
            }
            start = RunStart.Capture(engine, mode, clock(), Bot);
            stream.Start(lastInput);
            checkpointFrames.Clear();
            checkpointHashes.Clear();
            elapsed = 0;
            nextCheckpoint = RunCheckpoints.IntervalSeconds;
            score = GlobalScript.score;
            levels = 0;
            lost = false;
        }
    }

    // The score only grows in a run until a loss's count-up clears it, so the run's score is the
    // most it reached. Until the run's first frame has run, the flags still tell of the level before.
    private void Observe()
    {
        if (stream.FrameCount == 0)
        {
            return;
        }
        score = Math.Max(score, GlobalScript.score);
        lost |= GlobalScript.lost;
    }
}
