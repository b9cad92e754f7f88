using System.Diagnostics;
using System.Globalization;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Bench;

/// <summary>
/// Per-frame cost of the real game on levels of 4, 40, 400 and 10,000 segments, the bot playing: it
/// must not grow with the level's length, since rows far below the ball sleep. Also prints the
/// time to build and place the level (the load plus its first frame), the bodies in play, the
/// collections during play, and each length's median and p99 as a ratio to the 4-segment level.
/// `-- level-length [frames] [runs] [longruns] [nowindow]` (longruns: runs of the 10,000-segment
/// level, 5 unless told; nowindow: all rows awake, for comparison)
/// </summary>
public sealed class LevelLengthBench : ITimedRun
{
    public string Name => "level-length";

    public string Description => "ms per frame on levels of 4, 40 and 400 segments (must not grow)";

    public void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 250;
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        // For comparison: every row awake, as without the row window.
        int longRuns = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int lr) ? lr : 5;
        bool allAwake = args.Contains("nowindow");
        double baseMedian = 0, baseP99 = 0;
        double fullBaseMedian = 0, fullBaseP99 = 0;
        int fullBase = 0;
        foreach (int segments in new[] { 4, 40, 400, 10_000, 4, 40, 400, 10_000 })
        {
            int levelRuns = segments >= 10_000 ? longRuns : runs;
            var times = new List<double>(frames * levelRuns);
            // Frames with every row of the reach below the ball still on the board: a short level
            // runs out of rows in reach early, so only these compare like with like.
            var fullTimes = new List<double>(frames * levelRuns);
            double firstFrame = 0, worstLoad = 0;
            int blocks = 0, bodies = 0, played = 0, collections = 0;
            for (int run = 0; run < levelRuns; run++)
            {
                GlobalScript.ResetForTests();
                GlobalScript.levelLength = segments;
                var engine = new GameEngine(new EngineSettings { Seed = (ulong)(100 + run) });
                PlummetGame.Install(engine);
                long load0 = Stopwatch.GetTimestamp();
                engine.LoadScene(PlummetGame.GameScene);
                double loadMs = Stopwatch.GetElapsedTime(load0).TotalMilliseconds;
                if (allAwake)
                {
                    engine.Scene.RootObjects.First(o => o.GetComponent<RowWindow>() != null).GetComponent<RowWindow>()!.Reach = float.PositiveInfinity;
                }
                var bot = new AutoPlayer(engine);
                var input = new InputFrame();
                long t = Stopwatch.GetTimestamp();
                bot.Frame(input);
                engine.Frame(0.02f, input);
                double first = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                firstFrame = Math.Max(firstFrame, first);
                worstLoad = Math.Max(worstLoad, loadMs + first);
                blocks = 8 * GlobalScript.totalLength;
                int gc0 = GC.CollectionCount(0);
                Transform ball = engine.Scene.FindWithTag("Player")!.Transform;
                float lastRow = Board.RowY(GlobalScript.totalLength - 1);
                // Frames of play on the level itself: a short level may end before the count.
                for (int f = 0; f < frames && !GlobalScript.finished && !GlobalScript.lost; f++)
                {
                    bot.Frame(input);
                    long t0 = Stopwatch.GetTimestamp();
                    bool full = ball.Position.Y - 24 > lastRow;
                    engine.Frame(0.02f, input);
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    times.Add(ms);
                    if (full)
                    {
                        fullTimes.Add(ms);
                    }
                    bodies = Math.Max(bodies, engine.Scene.Physics.BodyCount);
                    played++;
                }
                collections += GC.CollectionCount(0) - gc0;
            }
            times.Sort();
            double median = times[times.Count / 2], p99 = times[(int)(times.Count * 0.99)];
            if (segments == 4)
            {
                baseMedian = median;
                baseP99 = p99;
            }
            fullTimes.Sort();
            string fullText = "too few frames with the reach full";
            if (fullTimes.Count >= 100)
            {
                double fm = fullTimes[fullTimes.Count / 2], fp = fullTimes[(int)(fullTimes.Count * 0.99)];
                if (fullBase == 0 || segments == fullBase)
                {
                    fullBase = segments;
                    fullBaseMedian = fm;
                    fullBaseP99 = fp;
                }
                fullText = FormattableString.Invariant(
                    $"{fullTimes.Count} with the reach full: median {fm:0.000} ms ({fm / fullBaseMedian:0.00}x the {fullBase}-segment level), p99 {fp:0.000} ms ({fp / fullBaseP99:0.00}x)");
            }
            Console.WriteLine(FormattableString.Invariant(
                $"level-length {segments,6} segments (~{blocks} blocks): {played} frames in {levelRuns} runs, median {median:0.000} ms ({median / baseMedian:0.00}x the 4-segment level), p99 {p99:0.000} ms ({p99 / baseP99:0.00}x), max bodies {bodies}, collections in play {collections}; worst build and place (load + first frame) {worstLoad:0.0} ms, of which first frame {firstFrame:0.0} ms; {fullText}"));
        }
    }
}
