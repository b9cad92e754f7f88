using System.Diagnostics;
using System.Globalization;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Bench;

/// <summary>
/// Per-frame cost of the real game on levels of 4, 40, 400 and 10,000 segments, the bot playing: it
/// must not grow with the level's length, since rows far below the ball sleep.
/// <para>
/// Like for like: the figures that are compared come from the same frames of play in every level,
/// frames <see cref="WindowStart"/> to <see cref="WindowEnd"/> - 1 (after the ball's first fall
/// onto the board), and only from runs in which every one of those frames had the whole reach
/// below the ball filled with rows, as a long level always has. A 4-segment level is 12 to 28 rows
/// long, so most of its runs reach the bottom rows within those frames and are not counted; its
/// seeds are drawn on until it has as many counted runs as the others. The lengths take turns run
/// by run, so that a change in the machine's load falls on all of them alike, and the heap is
/// collected before each run's load, so that the level a run leaves behind is not collected in the
/// frames of the next.
/// </para>
/// <para>
/// Each length is measured twice. As loaded: a 10,000-segment load writes about 200 MB, which
/// leaves the caches cold for the level's first few hundred frames, while a 4-segment load leaves
/// them warm; the frames that differ are the rare ones where a block breaks, so this shows in the
/// p99 only. Caches alike: the same sweep of memory follows every load, so that every level starts
/// its play with the same cold caches, and what is left is what play itself costs on each length.
/// </para>
/// <para>
/// Also printed, not compared: every frame of the first <see cref="PlayedFrames"/> of each
/// counted run (the level's start, and for a short level its end, included), the time to build
/// and place the level (the load plus its first frame), the bodies in play and the collections
/// during play, and on the levels of 400 segments and more frames <see cref="LateStart"/> to
/// <see cref="LateEnd"/> - 1, where the caches have long recovered from the load.
/// </para>
/// `-- level-length [runs] [passes] [nowindow]` (runs: counted runs of each length and way in a
/// pass, 20 unless told; passes: 2 unless told, after one unmeasured run of each length; nowindow:
/// all rows awake, for comparison)
/// </summary>
public sealed class LevelLengthBench : ITimedRun
{
    /// <summary>The first frame of play that is compared.</summary>
    public const int WindowStart = 10;

    /// <summary>The frame after the last one compared.</summary>
    public const int WindowEnd = 50;

    /// <summary>Frames played in each run.</summary>
    public const int PlayedFrames = 250;

    /// <summary>
    /// Later frames, on the levels long enough to still have the reach full there, printed and not
    /// compared: by then the caches hold what play uses again, however large the load was.
    /// </summary>
    public const int LateStart = 1000;

    public const int LateEnd = 1250;

    private static readonly int[] Lengths = [4, 40, 400, 10_000];

    public string Name => "level-length";

    public string Description => "ms per frame on levels of 4, 40, 400 and 10,000 segments, like for like (must not grow)";

    public void Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) ? r : 20;
        int passes = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) ? p : 2;
        bool allAwake = args.Contains("nowindow");
        ulong[] nextSeed = new ulong[Lengths.Length];
        for (int k = 0; k < Lengths.Length; k++)
        {
            nextSeed[k] = 100;
        }

        // Warm: the first run of each length in a process pays for compiling the code it meets.
        var cold = new List<string>();
        for (int k = 0; k < Lengths.Length; k++)
        {
            var discard = new LengthFigures();
            Play(Lengths[k], nextSeed[k]++, allAwake, sweep: false, discard, counted: false);
            cold.Add(FormattableString.Invariant($"{Lengths[k]} segments {discard.BuildWorst:0.0} ms"));
        }
        Console.WriteLine($"level-length first build and place of each length in this process (cold, not compared): {string.Join(", ", cold)}");

        var summary = new List<string>[2] { new(), new() };
        for (int pass = 1; pass <= passes; pass++)
        {
            var figures = new LengthFigures[2, Lengths.Length];
            for (int m = 0; m < 2; m++)
            {
                for (int k = 0; k < Lengths.Length; k++)
                {
                    figures[m, k] = new LengthFigures();
                }
            }
            for (int run = 0; run < runs; run++)
            {
                for (int m = 0; m < 2; m++)
                {
                    for (int k = 0; k < Lengths.Length; k++)
                    {
                        // A short level may need several seeds for one run with the reach full throughout.
                        int tries = 0;
                        while (!Play(Lengths[k], nextSeed[k]++, allAwake, sweep: m == 1, figures[m, k]) && ++tries < 1000)
                        {
                        }
                    }
                }
            }

            Console.WriteLine(FormattableString.Invariant(
                $"level-length pass {pass}: frames {WindowStart}-{WindowEnd - 1} of play with the reach full, {runs} runs of each length{(allAwake ? ", every row awake" : "")}"));
            for (int m = 0; m < 2; m++)
            {
                Console.WriteLine(m == 0
                    ? "  as loaded (a long level's load leaves the caches cold for its first few hundred frames):"
                    : FormattableString.Invariant($"  caches alike: every load followed by the same {SweepBytes >> 20} MB sweep, so that each level starts its play with cold caches:"));
                double baseMedian = figures[m, 0].WindowMedian, baseP99 = figures[m, 0].WindowP99;
                for (int k = 0; k < Lengths.Length; k++)
                {
                    LengthFigures f = figures[m, k];
                    Console.WriteLine(FormattableString.Invariant(
                        $"    {Lengths[k],6} segments: median {f.WindowMedian:0.0000} ms ({f.WindowMedian / baseMedian:0.00}x the 4-segment level), p99 {f.WindowP99:0.0000} ms ({f.WindowP99 / baseP99:0.00}x) of {f.Window.Count} frames; {f.Runs} runs from {f.Seeds} seeds; all {f.All.Count} frames 1-{PlayedFrames - 1}: median {f.AllMedian:0.0000}, p99 {f.AllP99:0.0000}, max {f.AllMax:0.000} ms; max bodies {f.Bodies}, collections in play {f.Collections}; build and place (load + first frame) median {f.BuildMedian:0.0} ms, worst {f.BuildWorst:0.0} ms, worst first frame {f.FirstFrameWorst:0.00} ms{f.LateText}"));
                }
                LengthFigures longest = figures[m, Lengths.Length - 1];
                summary[m].Add(FormattableString.Invariant($"{longest.WindowMedian / baseMedian:0.00} / {longest.WindowP99 / baseP99:0.00}"));
            }
        }
        Console.WriteLine($"level-length 10,000 : 4 segments, median / p99, pass by pass: as loaded {string.Join(", ", summary[0])}; caches alike {string.Join(", ", summary[1])}");
    }

    /// <summary>One run: builds a level of this length from this seed and plays it; false when its window was not full throughout.</summary>
    private static bool Play(int segments, ulong seed, bool allAwake, bool sweep, LengthFigures into, bool counted = true)
    {
        // The level the last run left behind goes now, not in this run's frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GlobalScript.ResetForTests();
        GlobalScript.levelLength = segments;
        var engine = new GameEngine(new EngineSettings { Seed = seed });
        PlummetGame.Install(engine);
        long load0 = Stopwatch.GetTimestamp();
        engine.LoadScene(SceneIndex.Game);
        double loadMs = Stopwatch.GetElapsedTime(load0).TotalMilliseconds;
        RowWindow rows = engine.Scene.RootObjects.First(o => o.GetComponent<RowWindow>() != null).GetComponent<RowWindow>()!;
        float reach = rows.Reach;
        if (allAwake)
        {
            rows.Reach = float.PositiveInfinity;
        }
        var bot = new AutoPlayer(engine);
        var input = new InputFrame();
        bot.Frame(input);
        long t = Stopwatch.GetTimestamp();
        engine.Frame(0.02f, input);
        double first = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        if (sweep)
        {
            Sweep();
        }

        Transform ball = engine.Scene.FindWithTag("Player")!.Transform;
        float lastRow = Board.RowY(GlobalScript.totalLength - 1);
        Span<double> window = stackalloc double[WindowEnd - WindowStart];
        var all = new List<double>(PlayedFrames);
        int gc0 = GC.CollectionCount(0);
        int bodies = 0;
        bool full = true;
        // Frames of play on the level itself: a short level may end before the count.
        int played = segments >= 400 ? LateEnd : PlayedFrames;
        var late = new List<double>(LateEnd - LateStart);
        bool lateFull = true;
        for (int f = 1; f < played && !GlobalScript.finished && !GlobalScript.lost; f++)
        {
            bot.Frame(input);
            bool inReach = ball.Position.Y - reach > lastRow;
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(0.02f, input);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (f < PlayedFrames)
            {
                all.Add(ms);
            }
            if (f >= LateStart)
            {
                late.Add(ms);
                lateFull &= inReach && !GlobalScript.finished && !GlobalScript.lost;
            }
            if (f >= WindowStart && f < WindowEnd)
            {
                window[f - WindowStart] = ms;
                full &= inReach && !GlobalScript.finished && !GlobalScript.lost;
            }
            bodies = Math.Max(bodies, engine.Scene.Physics.BodyCount);
        }
        into.Seeds++;
        if (counted && (!full || all.Count < WindowEnd - 1))
        {
            return false;
        }
        into.Runs++;
        into.Window.AddRange(window);
        into.All.AddRange(all);
        if (lateFull && late.Count == LateEnd - LateStart)
        {
            into.Late.AddRange(late);
        }
        into.Builds.Add(loadMs + first);
        into.FirstFrameWorst = Math.Max(into.FirstFrameWorst, first);
        into.Bodies = Math.Max(into.Bodies, bodies);
        into.Collections += GC.CollectionCount(0) - gc0;
        return true;
    }

    /// <summary>Far more than the machine's caches hold: after a sweep nothing the game uses is left in them.</summary>
    private const int SweepBytes = 256 << 20;

    private static byte[]? sweepBuffer;

    private static void Sweep()
    {
        sweepBuffer ??= new byte[SweepBytes];
        for (int i = 0; i < sweepBuffer.Length; i += 64)
        {
            sweepBuffer[i]++;
        }
    }

    private sealed class LengthFigures
    {
        public List<double> Window { get; } = new();

        public List<double> All { get; } = new();

        public List<double> Late { get; } = new();

        public List<double> Builds { get; } = new();

        public int Runs { get; set; }

        public int Seeds { get; set; }

        public int Bodies { get; set; }

        public int Collections { get; set; }

        public double FirstFrameWorst { get; set; }

        public double WindowMedian => Percentile(Window, 0.5);

        public double WindowP99 => Percentile(Window, 0.99);

        public double AllMedian => Percentile(All, 0.5);

        public double AllP99 => Percentile(All, 0.99);

        public double AllMax => Percentile(All, 1);

        public double BuildMedian => Percentile(Builds, 0.5);

        public string LateText => Late.Count == 0 ? "" : FormattableString.Invariant(
            $"; later, frames {LateStart}-{LateEnd - 1} of {Late.Count / (LateEnd - LateStart)} runs: median {Percentile(Late, 0.5):0.0000}, p99 {Percentile(Late, 0.99):0.0000} ms");

        public double BuildWorst => Percentile(Builds, 1);

        private static double Percentile(List<double> values, double q)
        {
            if (values.Count == 0)
            {
                return double.NaN;
            }
            var sorted = values.ToArray();
            Array.Sort(sorted);
            return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
        }
    }
}
