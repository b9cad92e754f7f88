/*
 * Plays endless mode in its own engine and samples the heap and object count whenever the
 * spawner's range falls below its value of the frame before, which serves as the sign of a new
 * chunk. Engine frames are timed apart from the bot and the sampling. After the run the earliest
 * samples are dropped and the first and last thirds of the rest are set side by side, so growth
 * would show as a gap between them.
 */
using System.Diagnostics;
using System.Globalization;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Bench;

/// <summary>
/// Endless mode with the bot at the controls: the live heap after a full collection and the
/// scene's object count at every chunk the strip lays, to show both stay flat however far the
/// ball falls; and the engine's frame time over the run.
/// `-- endless-heap [frames] [seed]`
/// </summary>
public sealed class EndlessHeapBench : ITimedRun
{
    public string Name => "endless-heap";

    public string Description => "endless mode: live heap and object count per chunk (flat?), ms per frame";

    public void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30_000;
        ulong seed = args.Length > 1 ? ulong.Parse(args[1], CultureInfo.InvariantCulture) : 7;
        GlobalScript.ResetForTests();
        EndlessRun.Forget();
        string folder = Path.Combine(Path.GetTempPath(), "plummet-bench-" + Guid.NewGuid().ToString("N"));
        var engine = new GameEngine(new EngineSettings { Seed = seed, Services = EngineServices.Headless(folder) });
        PlummetGame.Install(engine);
        engine.LoadScene(SceneIndex.Endless);
        var bot = new AutoPlayer(engine);
        var input = new InputFrame();

        var heap = new List<long>();
        var objects = new List<int>();
        var times = new double[frames];
        int lastRange = 0;
        for (int f = 0; f < frames; f++)
        {
            bot.Frame(input);
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(0.02f, input);
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // With no Obs object or no spawner on it the range reads as 0, so losing it after a
            // positive range also takes a sample.
            AddObs? spawner = engine.Scene.RootObjects.FirstOrDefault(o => o.Name == "Obs")?.GetComponent<AddObs>();
            int range = spawner?.range ?? 0;
            if (range < lastRange)
            {
                // Sampling comes after the frame's time is stored, which keeps the forced full
                // collection out of that time.
                objects.Add(engine.Scene.ObjectCount);
                heap.Add(GC.GetTotalMemory(forceFullCollection: true));
            }
            lastRange = range;
        }
        Directory.Delete(folder, recursive: true);

        Array.Sort(times);
        int skip = Math.Min(3, heap.Count);
        List<long> h = heap.Skip(skip).ToList();
        List<int> o = objects.Skip(skip).ToList();
        if (h.Count < 3)
        {
            Console.WriteLine($"endless-heap: only {heap.Count} chunks in {frames} frames");
            return;
        }
        // The remainder goes to the last part: 11 chunks leave 8 samples, third is 2, and the
        // parts hold 2 and 4. The check above keeps third at 1 or more, as Average and Max throw
        // on an empty sequence.
        int third = h.Count / 3;
        double Kb(IEnumerable<long> v) => v.Average() / 1024;
        Console.WriteLine(FormattableString.Invariant(
            $"endless-heap: {frames} frames, seed {seed}, {heap.Count} chunks, {bot.Losses} losses; live heap after chunk 4..: first third {Kb(h.Take(third)):0} KiB, last third {Kb(h.Skip(2 * third)):0} KiB, max {h.Max() / 1024} KiB; objects first third max {o.Take(third).Max()}, last third max {o.Skip(2 * third).Max()}; frame median {times[frames / 2]:0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms"));
    }
}
