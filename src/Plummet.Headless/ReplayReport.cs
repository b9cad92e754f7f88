using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Headless;

/// <summary>
/// `--headless --replay FILE`: plays a recorded run as fast as the machine goes and prints its
/// figures as one JSON line, the headless run's fields plus how the run ended and the hash of
/// every object's pose and velocity at its end, and the build that recorded it. Exit 0 when the
/// run plays back as recorded, 1 (with a line saying where it departs and what differs, and which
/// builds recorded and played it) when it does not, 2 when the file cannot be read as a replay.
/// </summary>
internal static class ReplayReport
{
    public static int Run(string path, TextWriter output, TextWriter errors)
    {
        ReplayFile replay;
        try
        {
            replay = ReplayFile.Read(path);
        }
        catch (ReplayFormatException e)
        {
            errors.WriteLine($"plummet: {path}: {e.Message}");
            return 2;
        }
        return Play(replay, path, output, errors);
    }

    /// <summary>Plays a replay already read; <paramref name="path"/> names it in the lines written to <paramref name="errors"/>.</summary>
    public static int Play(ReplayFile replay, string path, TextWriter output, TextWriter errors)
    {
        if (ReplayChecks.Problem(replay) is string refused)
        {
            errors.WriteLine($"plummet: {path}: {refused}");
            return 2;
        }
        if (replay.Start.GameVersion != RunStart.CurrentGameVersion)
        {
            errors.WriteLine($"plummet: {path} was recorded by game version {ServerText.Clean(replay.Start.GameVersion, 40)}, this is {RunStart.CurrentGameVersion}");
        }
        ReplayPlayback playback;
        try
        {
            playback = new ReplayPlayback(replay);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The start the file describes cannot be built: damage, like any other.
            errors.WriteLine($"plummet: {path}: the replay cannot be started: {OneLine(e)}");
            return 2;
        }
        using var scope = playback;
        var frameMicros = new List<double>(replay.Outcome.Frames);
        double ticksPerMicro = Stopwatch.Frequency / 1e6;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long wall0 = Stopwatch.GetTimestamp();
        try
        {
            while (true)
            {
                long t0 = Stopwatch.GetTimestamp();
                if (!playback.Step())
                {
                    break;
                }
                frameMicros.Add((Stopwatch.GetTimestamp() - t0) / ticksPerMicro);
            }
        }
        catch (ReplayFormatException e)
        {
            errors.WriteLine($"plummet: {path}: {e.Message}");
            return 2;
        }
        catch (Exception e) when (playback.Engine.Faulted)
        {
            string departed = playback.Departure == null ? "" : "; " + playback.Departure;
            errors.WriteLine($"plummet: {path}: the replay stopped at a fault in frame {playback.Played + 1}: {OneLine(e)}{departed}{Builds(replay)}");
            return 1;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            errors.WriteLine($"plummet: {path}: the replay cannot be played past frame {playback.Played}: {OneLine(e)}");
            return 2;
        }
        double wall = Stopwatch.GetElapsedTime(wall0).TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        RunOutcome got = playback.Replayed ?? new RunOutcome(0, 0, false, playback.Played, 0);
        frameMicros.Sort();
        using Process self = Process.GetCurrentProcess();
        output.WriteLine(Json(replay, got, playback, wall, frameMicros, bytes, self.PeakWorkingSet64));
        string? differs = playback.Disagreement();
        if (differs != null)
        {
            errors.WriteLine($"plummet: {path}: {differs}{Builds(replay)}");
            return 1;
        }
        return 0;
    }

    private static string Json(ReplayFile replay, RunOutcome got, ReplayPlayback playback, double wall, List<double> micros, long bytes, long peak)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("seed", replay.Start.Seed);
            w.WriteString("mode", replay.Start.Mode);
            w.WriteNumber("startLevel", RunStartLevel.Of(replay.Start));
            w.WriteNumber("frames", got.Frames);
            w.WriteNumber("levels", got.Levels);
            w.WriteNumber("losses", got.Lost ? 1 : 0);
            w.WriteNumber("score", got.Score);
            w.WriteNumber("best", playback.BestScore());
            w.WriteNumber("simSeconds", Math.Round(playback.Engine.Time.time - replay.Start.Engine.Time, 3));
            w.WriteNumber("wallSeconds", Math.Round(wall, 3));
            w.WriteNumber("frameMedianMs", Math.Round(Percentile(micros, 0.5) / 1000, 4));
            w.WriteNumber("frameP99Ms", Math.Round(Percentile(micros, 0.99) / 1000, 4));
            w.WriteNumber("bytesPerFrame", micros.Count == 0 ? 0 : Math.Round((double)bytes / micros.Count, 1));
            w.WriteNumber("peakWorkingSetBytes", peak);
            w.WriteString("ending", got.Ending);
            w.WriteString("stateHash", got.StateHash.ToString("x16", CultureInfo.InvariantCulture));
            w.WriteNumber("checkpoints", replay.Checkpoints.Count);
            if (playback.Departure is ReplayDeparture d)
            {
                w.WriteNumber("departsAtCheckpoint", d.Checkpoint);
                w.WriteNumber("departsAtSeconds", Math.Round(d.Seconds, 3));
            }
            w.WriteString("recordedBy", replay.RecordedBy);
            w.WriteBoolean("asRecorded", playback.Disagreement() == null);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static string OneLine(Exception e) => ServerText.Clean(e.Message, ServerText.LineLength);

    // The recording build is the file's own text: cleaned before it reaches the terminal.
    private static string Builds(ReplayFile replay) => $" (recorded by {ServerText.Clean(replay.RecordedBy, 80)}, played by {GameVersion.Platform})";

    private static double Percentile(List<double> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
}
