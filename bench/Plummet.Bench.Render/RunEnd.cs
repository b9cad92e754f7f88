using System.Diagnostics;
using Plummet.Desktop;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Ranking;

/// <summary>
/// What a run's end costs the game thread: a recorded run of the bot kept the way the game kept
/// it inside the frame (the replay files written, then the replay encoded again for the
/// leaderboard) against handing it to the run keeper's worker. Both ways alternate, each sample
/// waits for the worker, and both write into the same fresh data folder, so they meet the same
/// disk. `-- --run-end [samples]` (default 30); needs no display.
/// </summary>
internal static class RunEnd
{
    public static int Run(int samples)
    {
        var runs = new List<ReplayFile>();
        HeadlessGame.Run(new HeadlessOptions { Seed = 7, Frames = 6000, RunRecorded = r => runs.Add(ReplayFile.Decode(r.Encode())) });
        ReplayFile run = runs.OrderByDescending(r => r.Outcome.Frames).First();
        string folder = ScratchFolders.Make("plummet-run-end-");
        // The leaderboard the game uses without a server, as the game thread saw it.
        using var local = new LocalLeaderboard("local", folder, e => Console.Error.WriteLine(e));
        IRankingService ranking = local;
        using var keeper = RunKeeper.ForDataFolder(folder, ranking, e => Console.Error.WriteLine(e));
        var library = new ReplayLibrary(folder);
        var inline = new List<double>();
        var handed = new List<double>();
        for (int i = 0; i < samples + 2; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            library.Keep(run);
            ranking.SubmitRun("Default", run.Outcome.Score, run.Encode(), null);
            double a = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            keeper.Add(run);
            double b = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // The worker's writes are done before the next sample, so neither way meets the other's.
            SpinWait.SpinUntil(() => keeper.Waiting == 0);
            Thread.Sleep(50);
            if (i >= 2)
            {
                inline.Add(a);
                handed.Add(b);
            }
        }
        keeper.Finish(TimeSpan.FromSeconds(10));
        inline.Sort();
        handed.Sort();
        Console.WriteLine(FormattableString.Invariant(
            $"run-end: a run of {run.Outcome.Frames} frames ({run.Encode().Length} bytes), {samples} samples each, game thread ms"));
        Console.WriteLine(FormattableString.Invariant(
            $"  kept in the frame (as before): median {inline[samples / 2]:0.000}, max {inline[^1]:0.000}"));
        Console.WriteLine(FormattableString.Invariant(
            $"  handed to the run keeper:      median {handed[samples / 2]:0.000}, max {handed[^1]:0.000}"));
        Console.WriteLine(FormattableString.Invariant(
            $"  handed / kept in the frame: median {handed[samples / 2] / inline[samples / 2]:0.0000}x, max {handed[^1] / inline[^1]:0.0000}x"));
        return 0;
    }
}
