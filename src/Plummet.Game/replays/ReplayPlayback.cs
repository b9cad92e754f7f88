using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Plays a recorded run back in an engine of its own: the run's global state, settings and
/// save files are put back (the files into a scratch folder, so the player's own saves and
/// settings are never written), the engine's random sources, clock and last input restored,
/// the game scene built, and then the recorded frames fed one by one. Before each frame the
/// recording took a checkpoint at, the playback takes its own and keeps the first that differs. A
/// recorder of its own sees the replayed run end, so its outcome can be set beside the recorded one.
/// </summary>
public sealed class ReplayPlayback : IDisposable
{
    private readonly string folder;
    private readonly FrameStreamReader frames;
    private readonly RunRecorder recorder;
    private int nextCheckpoint;
    private double elapsed;
    private double passedAt;

    /// <param name="services">Makes the engine's services for the scratch folder it is given; headless ones when null.</param>
    public ReplayPlayback(ReplayFile replay, Func<string, EngineServices>? services = null)
    {
        ArgumentNullException.ThrowIfNull(replay);
        Replay = replay;
        frames = replay.OpenFrames();
        folder = Path.Combine(Path.GetTempPath(), "plummet-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            replay.Start.Apply(folder);
            Engine = new GameEngine(new EngineSettings
            {
                Seed = replay.Start.Seed,
                Services = services?.Invoke(folder) ?? EngineServices.Headless(folder),
            });
            PlummetGame.Install(Engine);
            recorder = new RunRecorder(Engine, run => Replayed ??= run.Outcome);
            Engine.RestoreStart(replay.Start.Engine, frames.Input);
            Engine.LoadScene(replay.Start.Scene);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public ReplayFile Replay { get; }

    public GameEngine Engine { get; } = null!;

    /// <summary>Frames played so far.</summary>
    public int Played { get; private set; }

    public bool Done { get; private set; }

    /// <summary>How the replayed run ended, once it has.</summary>
    public RunOutcome? Replayed { get; private set; }

    /// <summary>The recorded time of the frame played last.</summary>
    public float LastFrameTime => frames.FrameTime;

    /// <summary>The first checkpoint the playback did not pass as recorded, or null while every one has.</summary>
    public ReplayDeparture? Departure { get; private set; }

    /// <summary>Checkpoints compared so far.</summary>
    public int CheckpointsPassed => nextCheckpoint;

    /// <summary>Plays the next frame; false once every frame has been played.</summary>
    public bool Step()
    {
        if (Done)
        {
            return false;
        }
        if (!frames.Next())
        {
            Done = true;
            // A run cut off by the window closing ends here; one ended by a scene change has already.
            recorder.End();
            return false;
        }
        Compare();
        Engine.Time.timeStopped = frames.TimeStopped;
        Engine.Frame(frames.FrameTime, frames.Input);
        elapsed += frames.FrameTime;
        Played++;
        return true;
    }

    /// <summary>Plays every frame that is left and returns how the run ended.</summary>
    public RunOutcome PlayToEnd()
    {
        while (Step())
        {
        }
        return Replayed ?? new RunOutcome(0, 0, false, Played, 0);
    }

    /// <summary>The player's best as the game holds it now: the saved best, or the live one the player component keeps raising.</summary>
    public int BestScore()
    {
        int best = GlobalScript.highScore;
        if (Engine.HasScene)
        {
            foreach (GameObject root in Engine.Scene.RootObjects)
            {
                if (root.GetComponentInChildren<PlayerScript>() is PlayerScript player)
                {
                    best = Math.Max(best, player.highScore);
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Whether the replayed run went as recorded; null when it did, else where it first departed
    /// (the checkpoint, or after the last one) and how its end differs.
    /// </summary>
    public string? Disagreement()
    {
        RunOutcome want = Replay.Outcome;
        RunOutcome? got = Replayed;
        if (got == null)
        {
            return "the replay ended before its run did" + (Departure == null ? "" : "; " + Departure);
        }
        bool sameEnd = got.Score == want.Score && got.Levels == want.Levels && got.Lost == want.Lost && got.Frames == want.Frames && got.StateHash == want.StateHash;
        if (sameEnd && Departure == null)
        {
            return null;
        }
        string where = Departure?.ToString() ?? Passed();
        return $"the replay does not play back as recorded: {where}; recorded score {want.Score}, {want.Levels} levels, ended by {want.Ending}, hash {want.StateHash:x16}; "
            + $"played score {got.Score}, {got.Levels} levels, ended by {got.Ending}, hash {got.StateHash:x16}";
    }

    private string Passed() => nextCheckpoint == 0
        ? "no checkpoint came before the end"
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(nextCheckpoint == 1 ? "its checkpoint agrees" : $"its {nextCheckpoint} checkpoints agree")}, to t={passedAt:0.00}s; it departs after the last");

    // Before a frame the recording took a checkpoint at: the scene as this playback has it there.
    private void Compare()
    {
        RunCheckpoints all = Replay.Checkpoints;
        if (nextCheckpoint >= all.Count || all.FrameOf(nextCheckpoint) != Played)
        {
            return;
        }
        uint played = RunCheckpoints.Of(Engine.Scene);
        uint recorded = all.HashOf(nextCheckpoint);
        if (played != recorded)
        {
            Departure ??= new ReplayDeparture(nextCheckpoint + 1, Played, elapsed, recorded, played);
        }
        else
        {
            passedAt = elapsed;
        }
        nextCheckpoint++;
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A scratch folder left in the temporary folder harms nothing.
        }
    }
}
