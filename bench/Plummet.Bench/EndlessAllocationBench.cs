using System.Globalization;
using System.Reflection;
using Plummet.Engine;
using Plummet.Engine.Physics;

namespace Plummet.Bench;

/// <summary>
/// Endless mode's steady play with the bot at the controls: bytes allocated per frame (all, and
/// inside the physics library's step) and the collections in play, after 1000 frames of warm-up,
/// frames of a scene load left out. Played twice from the same seed: first with removed blocks'
/// body wrappers and shapes made anew each time (the old way, the baseline), then reused.
/// `-- endless-alloc [frames] [seed]`
/// </summary>
public sealed class EndlessAllocationBench : ITimedRun
{
    public string Name => "endless-alloc";

    public string Description => "endless mode: bytes per frame and collections in steady play, against making every body part anew";

    public void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30_000;
        ulong seed = args.Length > 1 ? ulong.Parse(args[1], CultureInfo.InvariantCulture) : 7;
        Result before = Play(frames, seed, reuse: false);
        Result after = Play(frames, seed, reuse: true);
        Print("made anew (baseline)", before);
        Print("reused", after);
        Console.WriteLine(FormattableString.Invariant(
            $"endless-alloc: seed {seed}, {frames} frames: reused / anew {after.PerFrame / before.PerFrame:0.00}x bytes per frame, outside the physics step {after.OutsideStep / before.OutsideStep:0.00}x"));
    }

    private static void Print(string label, Result r) =>
        Console.WriteLine(FormattableString.Invariant(
            $"  {label}: {r.PerFrame:0.0} B/frame ({r.InStep:0.0} inside the physics step, {r.OutsideStep:0.0} outside), {r.Collections} gen0 collections in {r.Frames} frames of play, ball at the end {r.Ball}"));

    private static Result Play(int frames, ulong seed, bool reuse)
    {
        Reuse(reuse);
        try
        {
            var run = new WarmAutoplay([frames.ToString(CultureInfo.InvariantCulture), seed.ToString(CultureInfo.InvariantCulture), "endless"]);
            GameEngine engine = run.Engine;
            long bytes = 0;
            long inStep = 0;
            int steady = 0;
            int collections = 0;
            for (int f = 0; f < frames; f++)
            {
                run.Bot.Frame(run.Input);
                Scene scene = engine.Scene;
                int load = engine.SceneLoadCount;
                long step0 = scene.Physics.StepAllocatedBytes;
                int gc0 = GC.CollectionCount(0);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                engine.Frame(0.02f, run.Input);
                long b = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (engine.SceneLoadCount != load)
                {
                    continue;
                }
                steady++;
                bytes += b;
                inStep += scene.Physics.StepAllocatedBytes - step0;
                collections += GC.CollectionCount(0) - gc0;
            }
            return new Result(steady, (double)bytes / steady, (double)inStep / steady, collections, BallAt(engine));
        }
        finally
        {
            Reuse(true);
        }
    }

    // The engine's switch for this is internal: nothing but a measurement should turn it off.
    private static void Reuse(bool on) =>
        typeof(PhysicsWorld).GetProperty("ReusesRemovedParts", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, on);

    // Both ways must play the same game: the ball ends in the same place.
    private static string BallAt(GameEngine engine)
    {
        GameObject? ball = engine.Scene.RootObjects.FirstOrDefault(o => o.Tag == "Player");
        return ball == null ? "none" : FormattableString.Invariant($"({ball.Transform.Position.X:0.####}, {ball.Transform.Position.Y:0.####})");
    }

    private readonly record struct Result(int Frames, double PerFrame, double InStep, int Collections, string Ball)
    {
        public double OutsideStep => PerFrame - InStep;
    }
}
