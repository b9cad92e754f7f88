using System.Diagnostics;
using System.Globalization;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Bench;

/// <summary>
/// The worst frame of a fire fall: in the real game the blocks under the ball are cleared for six
/// rows, so it drops 12 units, catches fire and smashes what it lands on; at the fire landing
/// every block of the six rows around it is shattered at once as well (48 bursts of 8 tumbling
/// fragments). Prints the worst frames over several seeds, and the same falls without the mass
/// shatter (the ball still lands on fire and smashes what it touches) as the baseline.
/// `-- fire-fall [runs]`
/// </summary>
public sealed class FireFallBench : ITimedRun
{
    public string Name => "fire-fall";

    public string Description => "worst frame of a fire fall with a mass shatter";

    public void Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        // The process's first fall: what is left of compiling on first use shows here.
        (double coldWorst, double coldLanding) = Fall(1, massShatter: true, quiet: true);
        Console.WriteLine(FormattableString.Invariant(
            $"fire-fall, the process's first fall (cold): worst frame {coldWorst:0.00} ms, landing frame {coldLanding:0.00} ms"));
        Fall(2, massShatter: true, quiet: true);
        (double baseWorst, double baseLanding) = Fall(runs, massShatter: false, quiet: false);
        (double worst, double landing) = Fall(runs, massShatter: true, quiet: false);
        Console.WriteLine(FormattableString.Invariant(
            $"fire-fall: with the mass shatter / without: worst frame p99 {worst / baseWorst:0.00}x, landing frame median {landing / baseLanding:0.00}x"));
    }

    private static (double WorstP99, double LandingMedian) Fall(int runs, bool massShatter, bool quiet)
    {
        var worst = new List<double>();
        var landing = new List<double>();
        int maxBodies = 0, fires = 0, framesWithCollection = 0;
        double worstWithCollection = 0;
        var worstFrames = new List<int>();
        for (int run = 0; run < runs; run++)
        {
            GlobalScript.ResetForTests();
            GlobalScript.levelLength = 40;
            var engine = new GameEngine(new EngineSettings { Seed = (ulong)(500 + run) });
            PlummetGame.Install(engine);
            engine.LoadScene(SceneIndex.Game);
            var input = new InputFrame();
            engine.Frame(0.02f, input);
            Scene s = engine.Scene;
            GameObject ball = s.FindWithTag("Player")!;
            JumpingScript jumping = ball.GetComponent<JumpingScript>()!;
            GameObject level = s.RootObjects.First(o => o.GetComponent<AddObsAL>() != null);
            float bx = ball.Transform.Position.X;
            foreach (Transform child in level.Transform.Children.ToList())
            {
                if (child.Position.Y > -13 && MathF.Abs(child.Position.X - bx) < 1.6f)
                {
                    s.Destroy(child.GameObject);
                }
            }

            bool shattered = false;
            int worstAt = 0;
            double worstFrame = 0, landingFrame = 0;
            for (int f = 0; f < 250; f++)
            {
                if (!shattered && jumping.onFireCrush)
                {
                    shattered = true;
                    fires++;
                }
                if (massShatter && shattered && landingFrame == 0)
                {
                    // The fire landing: the rows around it all go at once.
                    float y = ball.Transform.Position.Y;
                    foreach (Transform child in level.Transform.Children)
                    {
                        float cy = child.Position.Y;
                        if (cy < y + 4 && cy > y - 10 && child.GameObject.ActiveInHierarchy && child.GameObject.GetComponent<shaterDown>() == null)
                        {
                            child.GameObject.AddComponent<shaterDown>();
                        }
                    }
                }
                int gcBefore = GC.CollectionCount(0);
                long t0 = Stopwatch.GetTimestamp();
                engine.Frame(0.02f, input);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (GC.CollectionCount(0) != gcBefore)
                {
                    framesWithCollection++;
                    worstWithCollection = Math.Max(worstWithCollection, ms);
                }
                if (ms > worstFrame)
                {
                    worstAt = f;
                }
                if (shattered && landingFrame == 0)
                {
                    landingFrame = ms;
                }
                worstFrame = Math.Max(worstFrame, ms);
                maxBodies = Math.Max(maxBodies, s.Physics.BodyCount);
            }
            worst.Add(worstFrame);
            worstFrames.Add(worstAt);
            landing.Add(landingFrame);
        }
        worst.Sort();
        landing.Sort();
        double worstP99 = worst[Math.Min(runs - 1, (int)(runs * 0.99))];
        if (!quiet)
        {
            Console.WriteLine(FormattableString.Invariant(
                $"fire-fall {(massShatter ? "with the mass shatter" : "without it (baseline)")}: {runs} runs, {fires} fire landings; worst frame per run: median {worst[runs / 2]:0.00} ms, p99 {worstP99:0.00} ms, max {worst[^1]:0.00} ms; the landing frame: median {landing[runs / 2]:0.00} ms, max {landing[^1]:0.00} ms; most bodies {maxBodies}; frames with a collection {framesWithCollection} (worst {worstWithCollection:0.00} ms); worst frame's index per run {string.Join(",", worstFrames)}; budget 16.7 ms"));
        }
        return (worstP99, landing[runs / 2]);
    }
}
