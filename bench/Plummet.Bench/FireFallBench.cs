using System.Diagnostics;
using System.Globalization;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Bench;

/// <summary>
/// The worst frame of a fire fall: in the real game the blocks under the ball are cleared for six
/// rows, so it drops 12 units, catches fire and smashes what it lands on; at the fire landing
/// every block of the six rows around it is shattered at once as well (48 bursts of 8 tumbling
/// fragments). Prints the worst frames over several seeds.
/// `-- fire-fall [runs]`
/// </summary>
public sealed class FireFallBench : ITimedRun
{
    public string Name => "fire-fall";

    public string Description => "worst frame of a fire fall with a mass shatter";

    public void Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        var worst = new List<double>();
        var landing = new List<double>();
        int maxBodies = 0, fires = 0;
        for (int run = 0; run < runs; run++)
        {
            GlobalScript.ResetForTests();
            GlobalScript.levelLength = 40;
            var engine = new GameEngine(new EngineSettings { Seed = (ulong)(500 + run) });
            PlummetGame.Install(engine);
            engine.LoadScene(PlummetGame.GameScene);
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
            double worstFrame = 0, landingFrame = 0;
            for (int f = 0; f < 250; f++)
            {
                if (!shattered && jumping.onFireCrush)
                {
                    // The fire landing: the rows around it all go at once.
                    shattered = true;
                    fires++;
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
                long t0 = Stopwatch.GetTimestamp();
                engine.Frame(0.02f, input);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (shattered && landingFrame == 0)
                {
                    landingFrame = ms;
                }
                worstFrame = Math.Max(worstFrame, ms);
                maxBodies = Math.Max(maxBodies, s.Physics.BodyCount);
            }
            worst.Add(worstFrame);
            landing.Add(landingFrame);
        }
        worst.Sort();
        landing.Sort();
        Console.WriteLine(FormattableString.Invariant(
            $"fire-fall: {runs} runs, {fires} fire landings; worst frame per run: median {worst[runs / 2]:0.00} ms, max {worst[^1]:0.00} ms; the mass-shatter frame: median {landing[runs / 2]:0.00} ms, max {landing[^1]:0.00} ms; most bodies {maxBodies}; budget 16.7 ms"));
    }
}
