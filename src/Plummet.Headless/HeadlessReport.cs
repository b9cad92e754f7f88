using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Plummet.Game;

namespace Plummet.Headless;

/// <summary>The figures of a headless run; <see cref="ToJson"/> is the one line it prints.</summary>
public sealed record HeadlessResult(
    ulong Seed,
    long Frames,
    int Levels,
    int Losses,
    int Score,
    int Best,
    double SimulatedSeconds,
    ulong StateHash,
    double WallSeconds,
    double FrameMedianMs,
    double FrameP99Ms,
    double BytesPerFrame,
    long PeakWorkingSetBytes,
    IReadOnlyList<(string Template, int Count)>? Met = null,
    bool Daily = false)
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
            w.WriteString("stateHash", StateHash.ToString("x16", CultureInfo.InvariantCulture));
            if (Daily)
            {
                w.WriteString("mode", "daily");
            }
            if (Met != null)
            {
                // Endless runs only: the main game's line keeps its fields exactly.
                w.WriteString("mode", PlayModes.Endless.Name);
                w.WriteStartObject("met");
                foreach ((string template, int count) in Met)
                {
                    w.WriteNumber(template, count);
                }
                w.WriteEndObject();
            }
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
/// Runs a headless game as fast as the machine goes, no sleeping, and measures it: the frame
/// time figures are the wall time of the engine's frame (logic and physics), the bot's own
/// planning not included; bytes are everything allocated on the game thread, scene loads included.
/// </summary>
public static class HeadlessReport
{
    // Frame times are counted in whole microseconds up to this, so the run needs no per-frame storage.
    private const int HistogramMicros = 200_000;

    public static HeadlessResult Run(HeadlessOptions options)
    {
        using HeadlessGame run = HeadlessGame.Start(options);
        var histogram = new int[HistogramMicros + 1];
        double ticksPerMicro = Stopwatch.Frequency / 1e6;

        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long wall0 = Stopwatch.GetTimestamp();
        while (run.Running)
        {
            run.Steer();
            long t0 = Stopwatch.GetTimestamp();
            run.Advance();
            long micros = (long)((Stopwatch.GetTimestamp() - t0) / ticksPerMicro);
            histogram[Math.Min(micros, HistogramMicros)]++;
        }
        double wall = Stopwatch.GetElapsedTime(wall0).TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        HeadlessOutcome end = run.Finish();
        long frames = end.Frames;

        using Process self = Process.GetCurrentProcess();
        return new HeadlessResult(
            end.Seed,
            frames,
            end.Levels,
            end.Losses,
            end.Score,
            end.Best,
            end.SimulatedSeconds,
            end.StateHash,
            wall,
            Percentile(histogram, frames, 0.5),
            Percentile(histogram, frames, 0.99),
            frames == 0 ? 0 : (double)bytes / frames,
            self.PeakWorkingSet64,
            end.Met == null ? null : end.MetCounts(),
            options.Daily);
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
