using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Plummet.Desktop;
using Plummet.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Plummet.Engine.Color;
using Material = Plummet.Engine.Material;
using Mesh = Plummet.Engine.Mesh;

// Frames per second and draw calls for a board of blocks drawn through the desktop renderer,
// instanced (one call per mesh and colour) and one call per block. Run it under a display, e.g.
//   xvfb-run -a dotnet run -c Release --project bench/Plummet.Bench.Render [-- --seconds 3]
// Same window size and offscreen picture as the game's default window (540x960), vsync off.
// `-- --levels 50 [--draw-every 8]` instead measures the working set across levels of the game.

float seconds = 3;
int levels = 0, drawEvery = 8;
for (int i = 0; i + 1 < args.Length; i++)
{
    switch (args[i])
    {
        case "--seconds":
            seconds = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--levels":
            levels = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--draw-every":
            drawEvery = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
    }
}
if (DisplayCheck.Problem() is string problem)
{
    Console.Error.WriteLine($"bench: {problem}; run it under xvfb-run -a");
    return 1;
}
if (levels > 0)
{
    return LevelsMemory.Run(levels, drawEvery);
}

SetTraceLogLevel(TraceLogLevel.Warning);
InitWindow(540, 960, "Plummet render bench");
SetTargetFPS(0);
var renderer = new SceneRenderer();
RenderTexture2D target = LoadRenderTexture(540, 960);
Console.WriteLine($"render bench: 540x960, GL renderer of this machine, {seconds:0.#} s per run, fps = frames / wall time");
Console.WriteLine($"{"blocks",7} {"mode",-11} {"fps",8} {"ms/frame",9} {"draw calls",11}");

var results = new Dictionary<(int, bool), List<double>>();
foreach (int blocks in new[] { 500, 2000 })
{
    GameEngine engine = Board(blocks);
    for (int round = 0; round < 2; round++)
    {
        foreach (bool instanced in new[] { true, false })
        {
            renderer.Instanced = instanced;
            Measure(engine, 0.4f);
            (double fps, int calls) = Measure(engine, seconds);
            (results.TryGetValue((blocks, instanced), out var l) ? l : results[(blocks, instanced)] = new()).Add(fps);
            Console.WriteLine($"{blocks,7} {(instanced ? "instanced" : "one-by-one"),-11} {fps,8:0.0} {1000 / fps,9:0.00} {calls,11}");
        }
    }
}
renderer.Instanced = true;
GameEngine steady = Board(2000);
Measure(steady, 0.3f);
long before = GC.GetAllocatedBytesForCurrentThread();
int counted = 0;
for (; counted < 100; counted++)
{
    BeginTextureMode(target);
    renderer.Draw(steady.Scene);
    EndTextureMode();
    BeginDrawing();
    EndDrawing();
}
Console.WriteLine($"managed allocation in the renderer, steady board: {(GC.GetAllocatedBytesForCurrentThread() - before) / (double)counted:0} bytes per frame");
double inst = results[(2000, true)].Average(), single = results[(2000, false)].Average();
Console.WriteLine($"2000 blocks: instanced {inst:0.0} fps vs one-by-one {single:0.0} fps = {inst / single:0.00}x");
var i2 = results[(2000, true)];
var s2 = results[(2000, false)];
Console.WriteLine($"2000 blocks, instanced / one-by-one per round: {string.Join(", ", i2.Select((f, k) => (f / s2[k]).ToString("0.00", CultureInfo.InvariantCulture) + "x"))}");

UnloadRenderTexture(target);
renderer.Dispose();
CloseWindow();
return 0;

(double Fps, int DrawCalls) Measure(GameEngine engine, float secs)
{
    int frames = 0;
    var sw = Stopwatch.StartNew();
    while (sw.Elapsed.TotalSeconds < secs)
    {
        BeginTextureMode(target);
        renderer.Draw(engine.Scene);
        EndTextureMode();
        BeginDrawing();
        DrawTexturePro(target.Texture, new Rectangle(0, 0, 540, -960), new Rectangle(0, 0, 540, 960), Vector2.Zero, 0, Raylib_cs.Color.White);
        EndDrawing();
        frames++;
    }
    return (frames / sw.Elapsed.TotalSeconds, renderer.DrawCalls);
}

// A board like the game's, wider so that every block is in view: rows of blocks in four colours.
static GameEngine Board(int blocks)
{
    var engine = new GameEngine(new EngineSettings { Seed = 1 });
    Material[] colours = [new("a", Color.FromHex("#E63946")), new("b", Color.FromHex("#F1FAEE")), new("c", Color.FromHex("#A8DADC")), new("d", Color.FromHex("#457B9D"))];
    engine.RegisterScene(0, s =>
    {
        GameObject cam = s.CreateObject("camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, -14, 62);
        cam.AddComponent<Camera>().fieldOfView = 60;
        const int columns = 40;
        for (int i = 0; i < blocks; i++)
        {
            GameObject b = s.CreateObject("block");
            int col = i % columns, row = i / columns;
            b.Transform.Position = new Vector3(col - columns / 2f, -row * (100f / (blocks / columns)) + 20, 0);
            b.Transform.LocalScale = new Vector3(0.9f, 0.45f, 0.9f);
            b.AddComponent(new MeshRenderer(Mesh.Cube, colours[(col + row) % 4]));
        }
    });
    engine.LoadScene(0);
    return engine;
}
