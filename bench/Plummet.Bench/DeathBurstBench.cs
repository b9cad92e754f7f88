using System.Diagnostics;
using System.Globalization;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Bench;

/// <summary>
/// The frames of a loss: the ball hops on the first row, the run is lost, and 0.1 s later its
/// thirty droplets appear and tumble into one another. Prints, over several seeds, the burst's
/// frames (the ten after the droplets appear: the worst one's time, and the bytes all of them
/// allocated, inside the physics step and in all) and the worst frame of the second after the
/// loss, against the same frames of a ball that keeps hopping as the baseline. One engine plays
/// every seed, a restart after each, as a player's later losses are (a seed whose board kills the
/// ball by itself is left out). `-- death-burst [runs] [types]`; `types` lists the sampled
/// allocation types of the burst's frames instead.
/// </summary>
public sealed class DeathBurstBench : ITimedRun
{
    private const int Before = 60;
    private const int After = 50;
    private const int BurstFrames = 10;

    private readonly List<(DateTime From, DateTime To)> burstWindows = new();
    private GameEngine? engine;

    public string Name => "death-burst";

    public string Description => "the loss's death burst: its frames' time and allocation";

    public void Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        if (args.Length > 1 && args[1] == "types")
        {
            Types(runs);
            return;
        }
        Result cold = Loss(900, lose: true) ?? throw new InvalidOperationException("seed 900 loses by itself");
        Console.WriteLine(FormattableString.Invariant(
            $"death-burst, the process's first loss (cold): worst burst frame {cold.Burst:0.000} ms, burst frames {cold.BurstBytes} B ({cold.BurstStepBytes} B in the physics step)"));
        var lost = new List<Result>();
        var hop = new List<Result>();
        for (ulong seed = 1000; lost.Count < runs; seed++)
        {
            if (Loss(seed, lose: false) is Result h && !h.LostAnyway && Loss(seed, lose: true) is Result l)
            {
                lost.Add(l);
                hop.Add(h);
            }
        }
        Print("lost", lost);
        Print("hopping on (baseline)", hop);
        static double P99(List<Result> r, Func<Result, double> f) => Percentile(r.Select(f).ToList(), 0.99);
        Console.WriteLine(FormattableString.Invariant(
            $"death-burst: lost / hopping on: worst burst frame p99 {P99(lost, r => r.Burst) / P99(hop, r => r.Burst):0.00}x, worst frame of the second p99 {P99(lost, r => r.Worst) / P99(hop, r => r.Worst):0.00}x"));
    }

    private void Types(int runs)
    {
        using var listener = new AllocationTypesRun.AllocationListener();
        for (ulong seed = 2000; seed < 2000 + (ulong)runs; seed++)
        {
            Loss(seed, lose: true);
        }
        // The events arrive on another thread, a little late.
        Thread.Sleep(1500);
        var inBurst = listener.Samples().Where(x => burstWindows.Any(w => x.Item1 >= w.From && x.Item1 <= w.To));
        Console.WriteLine($"death-burst: sampled allocation types in the burst frames of {runs} losses (one sample about every 100 KB)");
        foreach (IGrouping<string, (DateTime, string)> g in inBurst.GroupBy(x => x.Item2).OrderByDescending(g => g.Count()))
        {
            Console.WriteLine($"{g.Count(),6} {g.Key}");
        }
    }

    private static void Print(string what, List<Result> r)
    {
        List<double> burst = r.Select(x => x.Burst).ToList(), worst = r.Select(x => x.Worst).ToList();
        List<double> bytes = r.Select(x => (double)x.BurstBytes).ToList();
        Console.WriteLine(FormattableString.Invariant(
            $"death-burst {what}: {r.Count} runs; worst burst frame median {Percentile(burst, 0.5):0.000} ms, p99 {Percentile(burst, 0.99):0.000} ms, max {burst.Max():0.000} ms; burst frames' bytes median {Percentile(bytes, 0.5):0}, max {r.Max(x => x.BurstBytes)} ({r.Max(x => x.BurstStepBytes)} in the physics step); worst frame of the second median {Percentile(worst, 0.5):0.000} ms, p99 {Percentile(worst, 0.99):0.000} ms; frames with a collection {r.Sum(x => x.Collections)}"));
    }

    private static double Percentile(List<double> values, double p)
    {
        values.Sort();
        return values[Math.Min(values.Count - 1, (int)(values.Count * p))];
    }

    private readonly record struct Result(double Burst, double Worst, long BurstBytes, long BurstStepBytes, int Collections, bool LostAnyway);

    private Result? Loss(ulong seed, bool lose)
    {
        GlobalScript.ResetForTests();
        if (engine == null)
        {
            engine = new GameEngine(new EngineSettings { Seed = seed });
            PlummetGame.Install(engine);
            engine.LoadScene(SceneIndex.Game);
        }
        else
        {
            // A scene is up: the restart's scene is built at the end of the next frame.
            engine.LoadScene(SceneIndex.Game);
            engine.Frame(0.02f, new InputFrame());
        }
        Scene s = engine.Scene;
        GameObject ball = s.FindWithTag("Player")!;
        GameObject holder = ball.GetComponent<vibrateExplode>()!.emptyObject!;
        var input = new InputFrame();
        for (int f = 0; f < Before; f++)
        {
            engine.Frame(0.02f, input);
        }
        if (GlobalScript.lost)
        {
            return null;
        }
        if (lose)
        {
            ball.GetComponent<PlayerScript>()!.lost();
        }
        double burst = 0, worst = 0;
        long burstBytes = 0, burstStep = 0;
        int collections = 0;
        // Without a loss, the frames the burst would have had: 0.1 s on, as after a loss.
        int burstFrom = lose ? -1 : 5;
        for (int f = 0; f < After; f++)
        {
            int gc = GC.CollectionCount(0);
            long step = s.Physics.StepAllocatedBytes;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            DateTime from = DateTime.UtcNow;
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(0.02f, input);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            collections += GC.CollectionCount(0) != gc ? 1 : 0;
            if (burstFrom < 0 && holder.ActiveSelf)
            {
                burstFrom = f;
            }
            if (burstFrom >= 0 && f >= burstFrom && f < burstFrom + BurstFrames)
            {
                burst = Math.Max(burst, ms);
                burstBytes += bytes;
                burstStep += s.Physics.StepAllocatedBytes - step;
                burstWindows.Add((from, DateTime.UtcNow));
            }
            worst = Math.Max(worst, ms);
        }
        return new Result(burst, worst, burstBytes, burstStep, collections, !lose && GlobalScript.lost);
    }
}
