/*
 * Times level generation in two ways and prints one table row per size. The first calls the
 * generator's grid methods directly, over and over on one loaded scene, without running a frame.
 * The second makes a fresh scene for each repeat and times its first engine frame, taking the
 * level size from GlobalScript's static fields, which therefore have to be set before that frame.
 * Both discard warm-up rounds and pass their samples to a shared report.
 */
using System.Diagnostics;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Bench;

/// <summary>
/// Cost of a random level by its size: building the grid (reward list, pair grid, level grid)
/// for 4, 100 and 10 000 segments, and building plus placing every block (the generator's start
/// routine in a real scene) for the smaller ones. Prints time per cell, which stays flat when
/// the cost grows linearly with the number of cells.
/// </summary>
public sealed class LevelGenBench : ITimedRun
{
    public string Name => "levelgen";

    public string Description => "level grid and block placement cost for 4, 100, 10000 segments";

    public void Run(string[] args)
    {
        Console.WriteLine("grid building (median of repeats)");
        Console.WriteLine($"{"segments",10} {"cells",10} {"repeats",8} {"median ms",12} {"ns/cell",10}");
        foreach (int segments in new[] { 4, 100, 10_000 })
        {
            Grid(segments);
        }
        Console.WriteLine();
        Console.WriteLine("start routine in a scene: grid, phases and one block per cell (median of repeats)");
        Console.WriteLine($"{"segments",10} {"cells",10} {"repeats",8} {"median ms",12} {"ns/cell",10}");
        foreach (int segments in new[] { 4, 100, 1_000 })
        {
            Placement(segments);
        }
    }

    private static (GameEngine Engine, AddObsAL Generator) Scene(ulong seed)
    {
        var engine = new GameEngine(new EngineSettings { Seed = seed });
        LevelTemplates.Register(engine);
        // Stays null until LoadScene runs the registered callback, so the return below relies on
        // that load having happened.
        AddObsAL? generator = null;
        engine.RegisterScene(0, s =>
        {
            GameObject finish = s.CreateObject("finish");
            generator = s.CreateObject("level").AddComponent<AddObsAL>();
            generator.finishLine = finish;
        });
        engine.LoadScene(0);
        return (engine, generator!);
    }

    private static void Grid(int segments)
    {
        (_, AddObsAL gen) = Scene(1);
        // Repeats shrink as levels grow, so each size works through 400,000 segments in all:
        // 100,000 repeats at 4 segments, 4,000 at 100 and 40 at 10,000.
        int repeats = Math.Max(5, 400_000 / segments);
        var times = new List<double>(repeats);
        long cells = 0;
        for (int warm = 0; warm < 3; warm++)
        {
            BuildGrid(gen, segments);
        }
        for (int r = 0; r < repeats; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            int[,] grid = BuildGrid(gen, segments);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            cells = grid.Length;
        }
        Report(segments, cells, times);
    }

    private static int[,] BuildGrid(AddObsAL gen, int segments)
    {
        int[] rewards = gen.creatNewRewardList(segments);
        int[,] pairs = gen.creatNewDiffObsList(gen.w, segments, 6);
        // The length passed is the sum of the rewards plus two per segment, so rewards and pairs
        // must come from the same segment count.
        return gen.newFullObsList(gen.w, rewards.Sum() + 2 * segments, rewards, pairs);
    }

    private static void Placement(int segments)
    {
        int repeats = segments >= 1_000 ? 5 : segments >= 100 ? 20 : 200;
        var times = new List<double>(repeats);
        long cells = 0;
        // Rounds -2 and -1 are warm-up and go unrecorded; adding 10 makes their seeds 8 and 9,
        // never negative before the cast.
        for (int r = -2; r < repeats; r++)
        {
            GlobalScript.ResetForTests();
            GlobalScript.levelLength = segments;
            GlobalScript.difficulty = 12;
            (GameEngine engine, _) = Scene((ulong)(r + 10));
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(0.02f);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (r >= 0)
            {
                times.Add(ms);
                cells = GlobalScript.fullObsList!.Length;
            }
        }
        Report(segments, cells, times);
    }

    private static void Report(int segments, long cells, List<double> times)
    {
        // Sorts the caller's list in place; with 20 samples the median is index 10, the upper of
        // the middle two.
        times.Sort();
        double median = times[times.Count / 2];
        Console.WriteLine($"{segments,10} {cells,10} {times.Count,8} {median,12:F4} {median * 1e6 / cells,10:F1}");
    }
}
