using System.Diagnostics;
using Plummet.Desktop;
using Plummet.Engine;
using Plummet.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

/// <summary>
/// Working set across many levels of the real game, the bot playing, drawn through the desktop
/// renderers into a 540x960 picture every few frames (so that each level's meshes reach the GPU).
/// Prints the working set and the managed heap at levels 1, 10, 25 and the last, and the growth
/// per level against level 1. `--levels N` (default 50), `--draw-every K` (default 8; 0 draws
/// nothing, which leaves what the game itself holds, since later levels are longer).
/// </summary>
internal static class LevelsMemory
{
    public static int Run(int levels, int drawEvery)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(540, 960, "Plummet memory bench");
        SetTargetFPS(0);
        var scene = new SceneRenderer();
        var engine = new GameEngine(new EngineSettings { Seed = 1 });
        var ui = new UiRenderer(engine.Log);
        RenderTexture2D target = LoadRenderTexture(540, 960);
        PlummetGame.Install(engine);
        engine.LoadScene(SceneIndex.Game);
        var bot = new AutoPlayer(engine);
        var input = new InputFrame();
        int[] marks = [1, 10, 25, 40, 55, levels];
        var at = new Dictionary<int, (double Ws, double Heap)>();
        var sw = Stopwatch.StartNew();
        long frame = 0;
        int reported = 0;
        Console.WriteLine(drawEvery > 0 ? $"levels-memory: {levels} levels, bot playing, drawn every {drawEvery} frames at 540x960" : $"levels-memory: {levels} levels, bot playing, nothing drawn");
        while (bot.LevelsFinished < levels && frame < (long)levels * HeadlessOptions.FramesPerLevelLimit)
        {
            bot.Frame(input);
            engine.Frame(0.02f, input);
            if (drawEvery > 0 && frame % drawEvery == 0)
            {
                BeginTextureMode(target);
                scene.Draw(engine.Scene);
                ui.Draw(engine.Scene);
                EndTextureMode();
                BeginDrawing();
                EndDrawing();
            }
            frame++;
            int done = bot.LevelsFinished;
            if (done > reported)
            {
                reported = done;
                if (Array.IndexOf(marks, done) >= 0 && !at.ContainsKey(done))
                {
                    // The figure after a full collection: what the level still holds, not garbage.
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    GC.Collect();
                    using Process self = Process.GetCurrentProcess();
                    double ws = self.WorkingSet64 / 1048576.0, heap = GC.GetTotalMemory(false) / 1048576.0;
                    at[done] = (ws, heap);
                    double physics = engine.Scene.Physics.LibraryNativeBytes / 1048576.0;
                    Console.WriteLine(FormattableString.Invariant(
                        $"  after level {done,3}: working set {ws,7:0.0} MB, managed heap {heap,6:0.0} MB, physics library's own {physics,5:0.0} MB, level length {GlobalScript.levelLength,3} ({engine.Scene.ObjectCount} objects), meshes on the GPU {scene.UploadedMeshes}, GC committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} MB, methods compiled {System.Runtime.JitInfo.GetCompiledMethodCount()}, frame {frame}, {sw.Elapsed.TotalSeconds:0} s"));
                }
            }
        }
        if (at.TryGetValue(1, out var first) && at.TryGetValue(levels, out var last) && levels > 1)
        {
            Console.WriteLine(FormattableString.Invariant(
                $"  growth from level 1 to {levels}: working set {last.Ws - first.Ws:+0.0;-0.0} MB ({(last.Ws - first.Ws) / (levels - 1):0.00} MB per level, {last.Ws / first.Ws:0.00}x level 1), managed heap {last.Heap - first.Heap:+0.0;-0.0} MB"));
        }
        UnloadRenderTexture(target);
        ui.Dispose();
        scene.Dispose();
        CloseWindow();
        return 0;
    }
}
