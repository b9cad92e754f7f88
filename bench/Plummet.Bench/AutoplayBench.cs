using System.Diagnostics;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Bench;

/// <summary>
/// The real game, the bot at the controls, one physics step per frame (0.02 s): wall time of the
/// engine's frame (logic and physics) against the 16.7 ms of a 60 Hz frame, and the bytes
/// allocated per frame, split into the physics library's (inside its step) and the rest. With
/// `record` the runs are recorded as the window records them, and the frames that took a
/// checkpoint are timed apart from the rest.
/// `-- autoplay [frames] [seed] [record]`
/// </summary>
public sealed class AutoplayBench : ITimedRun
{
    public string Name => "autoplay";

    public string Description => "bot plays the real game: ms per frame (median, p99) and bytes per frame, ours vs physics";

    public void Run(string[] args)
    {
        var run = new WarmAutoplay(args);
        (int frames, ulong seed, GameEngine engine, AutoPlayer bot, InputFrame input) = (run.Frames, run.Seed, run.Engine, run.Bot, run.Input);

        var times = new double[frames];
        var checkpointTimes = new List<double>();
        int steadyFrames = 0;
        long steadyBytes = 0, steadyPhysicsBytes = 0, allBytes = 0, loads = 0;
        int gc0 = GC.CollectionCount(0), playCollections = 0;
        for (int f = 0; f < frames; f++)
        {
            bot.Frame(input);
            int checkpoints = run.Recorder?.Checkpoints ?? 0;
            Scene before = engine.Scene;
            int load = engine.SceneLoadCount;
            long physics0 = before.Physics.StepAllocatedBytes;
            int frameGc0 = GC.CollectionCount(0);
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(0.02f, input);
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (run.Recorder != null && run.Recorder.Checkpoints > checkpoints)
            {
                checkpointTimes.Add(times[f]);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            allBytes += bytes;
            if (engine.SceneLoadCount != load)
            {
                loads++;
                continue;
            }
            steadyFrames++;
            playCollections += GC.CollectionCount(0) - frameGc0;
            steadyBytes += bytes;
            steadyPhysicsBytes += before.Physics.StepAllocatedBytes - physics0;
        }
        int gcs = GC.CollectionCount(0) - gc0;
        double[] sorted = (double[])times.Clone();
        Array.Sort(sorted);
        Console.WriteLine($"autoplay: seed {seed}, {frames} frames after 1000 warm-up, levels {bot.LevelsFinished}, losses {bot.Losses}, scene loads {loads}");
        Console.WriteLine(FormattableString.Invariant(
            $"  engine frame: median {sorted[frames / 2]:0.000} ms, p99 {sorted[(int)(frames * 0.99)]:0.000} ms, p99.9 {sorted[(int)(frames * 0.999)]:0.000} ms, max {sorted[^1]:0.000} ms; budget 16.7 ms, frames over it: {sorted.Count(t => t > 16.7)}"));
        if (run.Recorder != null)
        {
            checkpointTimes.Sort();
            Console.WriteLine(checkpointTimes.Count == 0 ? "  recorded: no frame took a checkpoint" : FormattableString.Invariant(
                $"  recorded: {checkpointTimes.Count} frames took a checkpoint: median {checkpointTimes[checkpointTimes.Count / 2]:0.000} ms, max {checkpointTimes[^1]:0.000} ms"));
        }
        double perFrame = (double)steadyBytes / Math.Max(1, steadyFrames);
        double physicsPerFrame = (double)steadyPhysicsBytes / Math.Max(1, steadyFrames);
        Console.WriteLine(FormattableString.Invariant(
            $"  allocated in steady play ({steadyFrames} frames without a scene load): {perFrame:0.0} B/frame = physics step {physicsPerFrame:0.0} + ours {perFrame - physicsPerFrame:0.0}"));
        Console.WriteLine(FormattableString.Invariant(
            $"  allocated over all frames (scene loads included): {(double)allBytes / frames:0.0} B/frame; gen-0 collections: {gcs}, of which in frames of play (no scene load) {playCollections}"));
    }
}
