/*
 * Times the replay recorder away from the frames it records, then times single checkpoints.
 * BotSession and NonstopDrag each prepare parallel arrays of frame times and inputs, and Measure
 * feeds these straight to a RunRecorder without advancing its engine, so no game work enters the
 * figure. CheckpointMicros is then run on scenes sampled from live headless games and on built
 * scenes with one wide parent. Game state is static, so ResetGameState comes before each game is
 * set up.
 */
using System.Diagnostics;
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Bench;

/// <summary>
/// What recording a run costs a frame: the recorder's own work on every frame (copying the
/// input, watching the score, appending to the frame stream, a checkpoint every 5 s) timed alone
/// over a bot session's real input and over a drag that changes every frame, with the bytes it
/// allocates meanwhile; then one checkpoint alone, the frame that takes it pays for it whole, on
/// scenes as large as play makes them and on one parent with many children.
/// </summary>
public sealed class RecordingBench : ITimedRun
{
    /// <summary>
    /// Length of both input arrays: at 60 frames a second, 20,000 frames are about 333 seconds of
    /// play.
    /// </summary>
    private const int Frames = 20_000;

    public string Name => "recording";

    public string Description => "replay recorder's cost per frame (bot session, nonstop drag) and its allocations";

    public void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 30;
        (float[] dts, InputFrame[] inputs) = BotSession();
        // Runs the measured path first so that compiling on first use stays out of the later
        // figures; Measure recognises this exact label and prints nothing for it.
        Measure("warm-up", dts, inputs, 3);
        Measure("bot session", dts, inputs, rounds);
        (dts, inputs) = NonstopDrag();
        Measure("nonstop drag", dts, inputs, rounds);
        foreach (int scene in (int[])[SceneIndex.Game, SceneIndex.Endless])
        {
            HeadlessGame.ResetGameState();
            using HeadlessGame game = HeadlessGame.Start(new HeadlessOptions { Seed = 7, Frames = 20_000, Scene = scene });
            Scene largest = game.Engine.Scene;
            int objects = 0;
            double worst = 0;
            while (game.Running)
            {
                game.Steer();
                game.Advance();
                if (game.Frames % 500 == 0)
                {
                    // Each sample is already a median, so this keeps the costliest scene rather
                    // than the unluckiest single take.
                    worst = Math.Max(worst, CheckpointMicros(game.Engine.Scene));
                    objects = Math.Max(objects, game.Engine.Scene.ObjectCount);
                }
            }
            Console.WriteLine($"checkpoint     {(scene == SceneIndex.Game ? "main" : "endless")} seed 7, every 500th of 20000 frames: at most {worst:F1} us (median of 200 takes), scenes of up to {objects} objects");
        }
        foreach (int children in (int[])[1_000, 10_000])
        {
            var engine = new GameEngine(new EngineSettings { Seed = 1 });
            engine.RegisterScene(0, s =>
            {
                GameObject parent = s.CreateObject("row");
                for (int i = 0; i < children; i++)
                {
                    s.CreateObject("segment", parent.Transform).Transform.LocalPosition = new Vector3(i, 0, 0);
                }
            });
            engine.LoadScene(0);
            long t0 = Stopwatch.GetTimestamp();
            // One take only, unlike the checkpoint figure printed beside it, which is a median of
            // 200.
            ulong end = SceneHash.Of(engine.Scene);
            double endMicros = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            GC.KeepAlive(end);
            Console.WriteLine($"checkpoint     one parent of {children} children: {CheckpointMicros(engine.Scene):F1} us; the end-of-run scene hash {endMicros:F1} us");
        }
    }

    /// <summary>
    /// Median of 200 takes on an unchanging scene, the upper of the two middle values. The results
    /// are folded into a sink that is kept alive, so the calls cannot be dropped as unused.
    /// </summary>
    private static double CheckpointMicros(Scene scene)
    {
        var takes = new double[200];
        uint sink = 0;
        for (int i = 0; i < takes.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            sink ^= RunCheckpoints.Of(scene);
            takes[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        GC.KeepAlive(sink);
        Array.Sort(takes);
        return takes[takes.Length / 2];
    }

    /// <summary>
    /// Each round gets a new engine and recorder, so no round appends to the stream of the one
    /// before. Times are kept per round, allocations are summed over the rounds, and the file size
    /// is the last round's.
    /// </summary>
    private static void Measure(string label, float[] dts, InputFrame[] inputs, int rounds)
    {
        var perFrameNs = new List<double>(rounds);
        long allocated = 0;
        int bytes = 0;
        for (int round = 0; round < rounds; round++)
        {
            HeadlessGame.ResetGameState();
            var engine = new GameEngine(new EngineSettings { Seed = 1 });
            PlummetGame.Install(engine);
            ReplayFile? kept = null;
            var recorder = new RunRecorder(engine, f => kept = f);
            engine.LoadScene(SceneIndex.Game);

            // Both counters are read after the scene load and again before End and Encode, so
            // neither set-up nor writing the file is counted. Only this thread's allocations are
            // seen.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < dts.Length; i++)
            {
                recorder.RecordFrame(dts[i], false, inputs[i]);
            }
            // Milliseconds times 1e6 are nanoseconds: 2 ms over 20,000 frames gives 100 ns a
            // frame.
            double ns = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1e6 / dts.Length;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            perFrameNs.Add(ns);
            recorder.End();
            // Relies on End having passed the finished file to the callback before it returns.
            bytes = kept!.Encode().Length;
        }
        if (label == "warm-up")
        {
            return;
        }
        perFrameNs.Sort();
        // Recorded play time, not time spent measuring, so bytes per minute describe the replay.
        double minutes = dts.Sum(d => (double)d) / 60;
        Console.WriteLine($"{label,-14} {dts.Length} frames x {rounds}: median {perFrameNs[perFrameNs.Count / 2]:F1} ns/frame, worst round {perFrameNs[^1]:F1} ns/frame, "
            + $"{(double)allocated / rounds / dts.Length:F2} bytes allocated/frame, file {bytes} bytes = {bytes / minutes:F0} bytes/min");
    }

    // The bot's input at window-like frame times, as a player's session would feed the recorder.
    private static (float[], InputFrame[]) BotSession()
    {
        var dts = new float[Frames];
        var inputs = new InputFrame[Frames];
        HeadlessGame.ResetGameState();
        using HeadlessGame game = HeadlessGame.Start(new HeadlessOptions { Seed = 7, Frames = Frames, FrameTime = 1f / 60 });
        var probe = new Probe();
        // Attached before the first Advance, so that the lists start with the session's first
        // advanced frame.
        game.Engine.Recorder = probe;
        while (game.Running)
        {
            game.Steer();
            game.Advance();
        }
        // Needs at least Frames recorded entries; a session that stopped sooner would throw here.
        for (int n = 0; n < Frames; n++)
        {
            dts[n] = probe.Dts[n];
            inputs[n] = probe.Inputs[n];
        }
        return (dts, inputs);
    }

    private static (float[], InputFrame[]) NonstopDrag()
    {
        var dts = new float[Frames];
        var inputs = new InputFrame[Frames];
        for (int i = 0; i < Frames; i++)
        {
            // Two frames of 17 ms and one of 16 ms make 50 ms, which averages 60 frames a second
            // in whole milliseconds.
            dts[i] = i % 3 == 2 ? 0.016f : 0.017f;
            // The finger swings between x 240 and 840 in whole units, moving at most about 15 a
            // frame, at a fixed height.
            inputs[i] = new InputFrame().Finger(new Vector2(540 + MathF.Round(300 * MathF.Sin(i * 0.05f)), 1400));
        }
        return (dts, inputs);
    }

    private sealed class Probe : IFrameRecorder
    {
        public List<float> Dts { get; } = new(Frames);

        public List<InputFrame> Inputs { get; } = new(Frames);

        public void RecordFrame(float dt, bool timeStopped, InputFrame input)
        {
            // Keeps a copy, since a stored reference would change with any later write to the same
            // input object.
            var copy = new InputFrame();
            FrameStreamWriter.Copy(input, copy);
            Dts.Add(dt);
            Inputs.Add(copy);
        }
    }
}
