/*
 * Compares frame times on a board of 320 static blocks with and without twenty debris bursts. Run
 * makes a short quiet warm-up, measures both cases and prints their ratios. For each round Measure
 * gets a new engine from Board, times the frame of the shatter requests apart from the 74 that
 * follow, and pools the samples of all rounds.
 */
using System.Diagnostics;
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Bench;

/// <summary>
/// A fire fall smashes many blocks within a few frames: frame times while twenty debris bursts
/// are alive at once over a board of static blocks, against the same board without debris.
/// </summary>
public sealed class DebrisBench : ITimedRun
{
    private const int Bursts = 20;
    private const int Columns = 8;
    private const int Rows = 40;

    public string Name => "debris";

    public string Description => "frame time with 20 debris bursts alive over 320 static blocks";

    public void Run(string[] args)
    {
        // A missing or unreadable count falls back to 40. The count must be at least 1, since the
        // percentiles need samples.
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 40;
        Measure("warm-up", 5, withDebris: true, quiet: true);
        (double boardP50, double boardP99, double boardShatter) = Measure("board only", rounds, withDebris: false, quiet: false);
        (double p50, double p99, double shatter) = Measure("20 bursts", rounds, withDebris: true, quiet: false);
        Console.WriteLine($"20 bursts / board only: frame p50 {p50 / boardP50:F2}x, p99 {p99 / boardP99:F2}x, shatter frame p50 {shatter / boardShatter:F2}x");
    }

    private static (double P50, double P99, double ShatterP50) Measure(string label, int rounds, bool withDebris, bool quiet)
    {
        var frameMs = new List<double>(rounds * 75);
        var spawnMs = new List<double>(rounds);
        int maxBodies = 0;
        var sw = new Stopwatch();
        for (int round = 0; round < rounds; round++)
        {
            // Seeds run from 1 to rounds in both cases, so each board with debris has a bare board
            // of the same seed to compare with.
            GameEngine engine = Board((ulong)round + 1);
            var run = new HeadlessRunner(engine);
            // Untimed, so the first frames of a new scene stay out of the samples.
            run.Frames(3);
            // ToArray runs the search here, before the clock starts and before components are
            // added to the blocks found.
            GameObject[] blocks = engine.Scene.RootObjects.Where(o => o.Tag == "obs1").Take(Bursts).ToArray();

            // All twenty shatter requests in one frame, as a fire fall does within a few.
            sw.Restart();
            if (withDebris)
            {
                foreach (GameObject b in blocks)
                {
                    b.AddComponent<shaterDown>();
                }
            }
            // Runs and is timed without debris too, which gives the shatter ratio its baseline.
            // With debris the time also includes attaching the components.
            run.Frame();
            spawnMs.Add(sw.Elapsed.TotalMilliseconds);

            // The bursts live 1.5 s: time every frame of their life.
            for (int f = 0; f < 74; f++)
            {
                sw.Restart();
                run.Frame();
                frameMs.Add(sw.Elapsed.TotalMilliseconds);
                maxBodies = Math.Max(maxBodies, engine.Scene.Physics.MovingBodyCount);
            }
        }
        // Pct and the maximum, read as the last element, both need ascending order.
        frameMs.Sort();
        spawnMs.Sort();
        if (quiet)
        {
            return (0, 0, 0);
        }
        Console.WriteLine($"{label,-12} frames: mean {frameMs.Average():F3} ms  p50 {Pct(frameMs, 0.5):F3}  p95 {Pct(frameMs, 0.95):F3}  p99 {Pct(frameMs, 0.99):F3}  max {frameMs[^1]:F3}" +
            $" | shatter frame: p50 {Pct(spawnMs, 0.5):F3} max {spawnMs[^1]:F3} ms | moving bodies {maxBodies}");
        return (Pct(frameMs, 0.5), Pct(frameMs, 0.99), Pct(spawnMs, 0.5));
    }

    /// <summary>
    /// Expects a sorted, non-empty list. With 40 samples, p 0.5 picks index 20; p 1 would give 40
    /// and is held at 39, the last.
    /// </summary>
    private static double Pct(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    /// <summary>
    /// Registers the templates and the scene first and loads last, because the scene's builder asks
    /// for the cube3 template.
    /// </summary>
    private static GameEngine Board(ulong seed)
    {
        var engine = new GameEngine(new EngineSettings { Seed = seed });
        foreach (string name in new[] { "cube1", "cube2", "cube3" })
        {
            engine.Templates.Register(name, () =>
            {
                var block = new GameObject(name);
                block.Transform.LocalScale = new Vector3(1.75f, 0.5f, 1f);
                block.AddComponent(new MeshRenderer(Mesh.Cube, new Material(name, Color.White)));
                block.AddComponent<BoxCollider>();
                return block;
            });
        }
        DebrisTemplates.Register(engine);
        engine.RegisterScene(0, s =>
        {
            // The full name is needed because this class's Board method hides the game's Board
            // type.
            s.Physics.Gravity = new Vector3(0, Plummet.Game.Board.Gravity, 0);
            // As the game scene has it: bursts come from the scene's pool.
            DebrisPool.Build(s);
            GameObject cube = s.Engine.Templates.Load("cube3");
            for (int row = 0; row < Rows; row++)
            {
                for (int col = 0; col < Columns; col++)
                {
                    // Subtracting 3.5 centres the eight columns: x runs from -6.125 to 6.125. The
                    // 1.75 spacing equals the template's x scale, and rows go down from y 0 to
                    // -78.
                    GameObject b = s.Instantiate(cube, new Vector3((col - 3.5f) * 1.75f, -2f * row, 0), Quaternion.Identity);
                    // Measure finds its blocks by this tag among the root objects, so tag and
                    // search must change together.
                    b.Tag = "obs1";
                }
            }
        });
        engine.LoadScene(0);
        return engine;
    }
}
