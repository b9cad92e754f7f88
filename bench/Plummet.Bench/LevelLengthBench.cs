using System.Diagnostics;
using System.Globalization;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Bench;

/// <summary>
/// Per-frame cost of the real game on levels of 4, 40 and 400 segments, the bot playing: it must
/// not grow with the level's length, since rows far below the ball sleep. Also prints the level's
/// first frame (placing every block) and the bodies in play.
/// `-- level-length [frames] [runs] [nowindow]` (nowindow: all rows awake, for comparison)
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
        bool allAwake = args.Contains("nowindow");
        foreach (int segments in new[] { 4, 40, 400, 4, 40, 400 })
        {
            var times = new List<double>(frames * runs);
            double firstFrame = 0;
            int blocks = 0, bodies = 0, played = 0;
            for (int run = 0; run < runs; run++)
            {
                GlobalScript.ResetForTests();
                GlobalScript.levelLength = segments;
                var engine = new GameEngine(new EngineSettings { Seed = (ulong)(100 + run) });
                PlummetGame.Install(engine);
                engine.LoadScene(PlummetGame.GameScene);
                if (allAwake)
                {
                    engine.Scene.RootObjects.First(o => o.GetComponent<RowWindow>() != null).GetComponent<RowWindow>()!.Reach = float.PositiveInfinity;
                }
                var bot = new AutoPlayer(engine);
                var input = new InputFrame();
                long t = Stopwatch.GetTimestamp();
                bot.Frame(input);
                engine.Frame(0.02f, input);
                firstFrame = Math.Max(firstFrame, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                blocks = 8 * GlobalScript.totalLength;
                // Frames of play on the level itself: a short level may end before the count.
                for (int f = 0; f < frames && !GlobalScript.finished && !GlobalScript.lost; f++)
                {
                    bot.Frame(input);
                    long t0 = Stopwatch.GetTimestamp();
                    engine.Frame(0.02f, input);
                    times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    bodies = Math.Max(bodies, engine.Scene.Physics.BodyCount);
                    played++;
                }
            }
            times.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"level-length {segments,3} segments (~{blocks} blocks): {played} frames in {runs} runs, median {times[times.Count / 2]:0.000} ms, p99 {times[(int)(times.Count * 0.99)]:0.000} ms, max bodies {bodies}, worst first frame (placement) {firstFrame:0.0} ms"));
        }
    }
}
