using System.Diagnostics;
using System.Text;
using System.Text.Json;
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

    /// <summary>Where the save files go; null means a fresh folder that is removed afterwards.</summary>
    public string? DataFolder { get; init; }

    /// <summary>With only a level limit, a run that never gets there still stops after this many frames per level.</summary>
    public const int FramesPerLevelLimit = 30_000;
}

/// <summary>The figures of a headless run; <see cref="ToJson"/> is the one line it prints.</summary>
public sealed record HeadlessResult(
    ulong Seed,
    long Frames,
    int Levels,
    int Losses,
    int Score,
    int Best,
    double SimulatedSeconds,
    double WallSeconds,
    double FrameMedianMs,
    double FrameP99Ms,
    double BytesPerFrame,
    long PeakWorkingSetBytes)
{
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("seed", Seed);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("levels", Levels);
            w.WriteNumber("losses", Losses);
            w.WriteNumber("score", Score);
            w.WriteNumber("best", Best);
            w.WriteNumber("simSeconds", Math.Round(SimulatedSeconds, 3));
            w.WriteNumber("wallSeconds", Math.Round(WallSeconds, 3));
            w.WriteNumber("frameMedianMs", Math.Round(FrameMedianMs, 4));
            w.WriteNumber("frameP99Ms", Math.Round(FrameP99Ms, 4));
            w.WriteNumber("bytesPerFrame", Math.Round(BytesPerFrame, 1));
            w.WriteNumber("peakWorkingSetBytes", PeakWorkingSetBytes);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>
/// Runs the game with no window, as fast as the machine goes, the bot at the controls: the real
/// game installed into an engine, scene 0 loaded, a fixed frame time, no sleeping. The same seed
/// and options give the same frames, levels, losses and score every time. The frame time
/// figures are the wall time of the engine's frame (logic and physics), the bot's own planning
/// not included; bytes are everything allocated on the game thread, scene loads included.
/// </summary>
public static class HeadlessGame
{
    // Frame times are counted in whole microseconds up to this, so the run needs no per-frame storage.
    private const int HistogramMicros = 200_000;

    public static HeadlessResult Run(HeadlessOptions options) => Run(options, PlummetGame.Install);

    /// <summary>The same run with another way of installing the game (tests use a stand-in scene 0).</summary>
    internal static HeadlessResult Run(HeadlessOptions options, Action<GameEngine> install)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(install);
        if (options.Frames <= 0 && options.Levels <= 0)
        {
            throw new ArgumentException("a headless run needs a frame limit or a level limit", nameof(options));
        }
        if (!(options.FrameTime > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(options), "the frame time must be positive");
        }
        long maxFrames = options.Frames > 0 ? options.Frames : (long)options.Levels * HeadlessOptions.FramesPerLevelLimit;
        string folder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "plummet-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            return RunIn(options, install, maxFrames, folder);
        }
        finally
        {
            if (options.DataFolder == null && Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static HeadlessResult RunIn(HeadlessOptions options, Action<GameEngine> install, long maxFrames, string folder)
    {
        var engine = new GameEngine(new EngineSettings { Seed = options.Seed, Services = EngineServices.Headless(folder) });
        install(engine);
        engine.LoadScene(PlummetGame.GameScene);
        var bot = new AutoPlayer(engine);
        var input = new InputFrame();
        var histogram = new int[HistogramMicros + 1];
        double ticksPerMicro = Stopwatch.Frequency / 1e6;

        long frames = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long wall0 = Stopwatch.GetTimestamp();
        while (frames < maxFrames && (options.Levels <= 0 || bot.LevelsFinished < options.Levels))
        {
            bot.Frame(input);
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(options.FrameTime, input);
            long micros = (long)((Stopwatch.GetTimestamp() - t0) / ticksPerMicro);
            histogram[Math.Min(micros, HistogramMicros)]++;
            frames++;
        }
        double wall = Stopwatch.GetElapsedTime(wall0).TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // The bot counts a finish or a loss as it sees it, one frame late: let it look once more.
        bot.Frame(input);

        using Process self = Process.GetCurrentProcess();
        return new HeadlessResult(
            options.Seed,
            frames,
            bot.LevelsFinished,
            bot.Losses,
            GlobalScript.score,
            BestScore(engine),
            engine.Time.time,
            wall,
            Percentile(histogram, frames, 0.5),
            Percentile(histogram, frames, 0.99),
            frames == 0 ? 0 : (double)bytes / frames,
            self.PeakWorkingSet64);
    }

    // The player component raises its best with the live score as the run goes; the global copy
    // is only refreshed from the save file when a level starts, so it can lag a whole level behind.
    private static int BestScore(GameEngine engine)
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

    private static double Percentile(int[] histogram, long count, double q)
    {
        if (count == 0)
        {
            return 0;
        }
        long rank = (long)Math.Ceiling(q * count);
        long seen = 0;
        for (int i = 0; i < histogram.Length; i++)
        {
            seen += histogram[i];
            if (seen >= rank)
            {
                return i / 1000.0;
            }
        }
        return HistogramMicros / 1000.0;
    }
}
