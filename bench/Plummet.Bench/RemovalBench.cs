using System.Diagnostics;
using System.Globalization;
using Plummet.Engine;

namespace Plummet.Bench;

/// <summary>
/// What removing one object costs against how many siblings and objects of its tag it has: a
/// parent holding 100, 10,000 or 272,000 tagged children (the blocks of a 10,000-segment level),
/// of which random ones in the middle go one a frame. Prints the median frame with a removal, its
/// ratio to the 100-child scene's (it must not grow), and the median idle frame of the same scene.
/// `-- removal [removals] [passes]`
/// </summary>
public sealed class RemovalBench : ITimedRun
{
    private static readonly int[] Sizes = [100, 10_000, 272_000];

    public string Name => "removal";

    public string Description => "us to remove one of 100, 10,000 or 272,000 tagged siblings (must not grow)";

    public void Run(string[] args)
    {
        int removals = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
        int passes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        Measure(Sizes[0], removals);
        for (int pass = 1; pass <= passes; pass++)
        {
            double baseUs = 0;
            var line = new List<string>();
            foreach (int n in Sizes)
            {
                (double removal, double idle) = Measure(n, removals);
                if (n == Sizes[0])
                {
                    baseUs = removal;
                }
                line.Add(FormattableString.Invariant($"{n} children {removal:0.000} us ({removal / baseUs:0.00}x; idle {idle:0.000} us)"));
            }
            Console.WriteLine($"removal pass {pass}: median frame with one removal, of {removals}: {string.Join(", ", line)}");
        }
    }

    /// <summary>Medians of the removal frames and of the idle frames, in microseconds.</summary>
    private static (double Removal, double Idle) Measure(int children, int removals)
    {
        var idle = new List<double>(removals);
        var removing = new List<double>(removals);
        // A small scene runs out of middle children: it is built again until the count is made.
        while (removing.Count < removals)
        {
            Collect(children, removals - removing.Count, idle, removing);
        }
        idle.Sort();
        removing.Sort();
        return (removing[removals / 2], idle[removals / 2]);
    }

    private static void Collect(int children, int wanted, List<double> idle, List<double> removing)
    {
        GC.Collect();
        var engine = new GameEngine(new EngineSettings { Seed = 3 });
        var kids = new List<GameObject>(children);
        engine.RegisterScene(0, s =>
        {
            GameObject parent = s.CreateObject("Obs");
            for (int i = 0; i < children; i++)
            {
                GameObject child = s.CreateObject("cube1", parent.Transform);
                child.Tag = "obs1";
                kids.Add(child);
            }
        });
        engine.LoadScene(0);
        // Random children from the middle half, never the ends of the lists.
        var random = new Random(5 + removing.Count);
        int count = Math.Min(wanted, children / 4);
        double tickUs = 1e6 / Stopwatch.Frequency;
        for (int i = 0; i < count; i++)
        {
            long t = Stopwatch.GetTimestamp();
            engine.Frame(0.02f);
            idle.Add((Stopwatch.GetTimestamp() - t) * tickUs);

            int at = children / 4 + random.Next(children / 2);
            while (kids[at].IsDestroyed)
            {
                at = at + 1 < children * 3 / 4 ? at + 1 : children / 4;
            }
            t = Stopwatch.GetTimestamp();
            engine.Scene.Destroy(kids[at]);
            engine.Frame(0.02f);
            removing.Add((Stopwatch.GetTimestamp() - t) * tickUs);
        }
    }
}
