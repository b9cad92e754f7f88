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
//   xvfb-run -a dotnet run -c Release --project bench/Plummet.Bench.Render [-- --runs 5 --slices 10 --slice 0.3 --shots DIR]
// Same window size as the game's default window (540x960), vsync off. By default the board is
// drawn straight into the window, as the game does when its play area fills the window;
// `--through-picture` draws into an offscreen picture and scales it into the window instead.
// Each run alternates short slices of the two modes (instanced, one by one, instanced, ...), so
// a change in the machine's load falls on both alike; a run's ratio is its summed frames.
// Before timing, one frame of each mode is read back and compared pixel by pixel (both must draw
// the same picture); `--shots DIR` also saves them as PNG.
// `-- --levels 50 [--draw-every 8]` instead measures the working set across levels of the game;
// `-- --run-end [samples]` what a run's end costs the game thread (no display needed);
// `-- --letterbox [seconds] [WxH]` the game's frames with bars beside the play area, drawn
// straight into the window against through a picture of their own (needs a display that size).

int runs = 5, slices = 10, levels = 0, drawEvery = 8, runEnd = 0;
float letterbox = 0;
(int Width, int Height) letterboxWindow = (1920, 1080);
float slice = 0.3f;
bool throughPicture = false;
string? shots = null;
for (int i = 0; i < args.Length; i++)
{
    string? next = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--runs" when next != null:
            runs = int.Parse(next, CultureInfo.InvariantCulture);
            break;
        case "--slices" when next != null:
            slices = int.Parse(next, CultureInfo.InvariantCulture);
            break;
        case "--slice" when next != null:
            slice = float.Parse(next, CultureInfo.InvariantCulture);
            break;
        case "--levels" when next != null:
            levels = int.Parse(next, CultureInfo.InvariantCulture);
            break;
        case "--draw-every" when next != null:
            drawEvery = int.Parse(next, CultureInfo.InvariantCulture);
            break;
        case "--run-end":
            runEnd = next != null && int.TryParse(next, CultureInfo.InvariantCulture, out int n) ? n : 30;
            break;
        case "--letterbox":
            letterbox = next != null && float.TryParse(next, CultureInfo.InvariantCulture, out float secs) ? secs : 60;
            if (i + 2 < args.Length && args[i + 2].Split('x') is [string lw, string lh])
            {
                letterboxWindow = (int.Parse(lw, CultureInfo.InvariantCulture), int.Parse(lh, CultureInfo.InvariantCulture));
            }
            break;
        case "--shots" when next != null:
            shots = next;
            break;
        case "--through-picture":
            throughPicture = true;
            break;
    }
}
if (runEnd > 0)
{
    return RunEnd.Run(runEnd);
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
if (letterbox > 0)
{
    return LetterboxFrames.Run(letterbox, letterboxWindow.Width, letterboxWindow.Height);
}

SetTraceLogLevel(TraceLogLevel.Warning);
InitWindow(540, 960, "Plummet render bench");
SetTargetFPS(0);
var renderer = new SceneRenderer();
RenderTexture2D target = LoadRenderTexture(540, 960);
Console.WriteLine(FormattableString.Invariant(
    $"render bench: 540x960, {(throughPicture ? "through an offscreen picture scaled into the window" : "straight into the window")}, GL renderer of this machine"));
Console.WriteLine(FormattableString.Invariant(
    $"each run: {slices} slices of {slice:0.0#} s per mode, alternating; fps = the mode's frames / its wall time"));
Console.WriteLine($"{"blocks",7} {"run",4} {"instanced fps",14} {"one-by-one fps",15} {"ratio",7} {"draw calls",16}");

foreach (int blocks in new[] { 500, 2000 })
{
    GameEngine engine = Board(blocks);
    (int differing, int largest) = ModePictures.Compare(renderer, engine, shots, $"render-{blocks}");
    Console.WriteLine(FormattableString.Invariant(
        $"{blocks,7} blocks, the two modes' pictures: {differing} pixels differ (largest channel difference {largest}); stencil cleared with the frame: {(FrameClear.ClearsStencil ? "yes" : "no")}"));
    // Warm both paths (shader compile, first uploads, tiered JIT) before anything counts.
    foreach (bool instanced in new[] { true, false, true, false })
    {
        renderer.Instanced = instanced;
        Measure(engine, 0.3f);
    }
    var ratios = new List<double>();
    for (int run = 1; run <= runs; run++)
    {
        long framesI = 0, framesS = 0;
        double timeI = 0, timeS = 0;
        int callsI = 0, callsS = 0;
        for (int k = 0; k < slices; k++)
        {
            renderer.Instanced = true;
            (long f, double t) = Measure(engine, slice);
            framesI += f;
            timeI += t;
            callsI = renderer.DrawCalls;
            renderer.Instanced = false;
            (f, t) = Measure(engine, slice);
            framesS += f;
            timeS += t;
            callsS = renderer.DrawCalls;
        }
        double fpsI = framesI / timeI, fpsS = framesS / timeS;
        ratios.Add(fpsI / fpsS);
        Console.WriteLine(FormattableString.Invariant(
            $"{blocks,7} {run,4} {fpsI,14:0.0} {fpsS,15:0.0} {fpsI / fpsS,6:0.00}x {callsI,7} / {callsS,6}"));
    }
    ratios.Sort();
    Console.WriteLine(FormattableString.Invariant(
        $"{blocks} blocks, instanced / one-by-one: lowest {ratios[0]:0.00}x, median {ratios[ratios.Count / 2]:0.00}x, highest {ratios[^1]:0.00}x over {runs} runs"));
}
renderer.Instanced = true;
GameEngine steady = Board(2000);
{
    // Where an instanced frame's time goes: the window's own cost (clear and present) and the
    // sorting of renderers into batches, against the whole frame.
    var batcher = new InstanceBatcher();
    double Time(Action a, int n)
    {
        a();
        var sw = Stopwatch.StartNew();
        for (int k = 0; k < n; k++)
        {
            a();
        }
        return sw.Elapsed.TotalMilliseconds / n;
    }
    double empty = Time(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); EndDrawing(); }, 200);
    double build = Time(() => batcher.Build(steady.Scene.Look.Renderers), 200);
    double whole = Time(() => Frame(steady), 200);
    renderer.Instanced = false;
    double single = Time(() => Frame(steady), 200);
    renderer.Instanced = true;
    Console.WriteLine(FormattableString.Invariant(
        $"2000 blocks, ms per frame: empty frame {empty:0.00}, batching {build:0.00}, whole instanced frame {whole:0.00}, whole one-by-one frame {single:0.00}"));
}
Measure(steady, 0.3f);
long before = GC.GetAllocatedBytesForCurrentThread();
int counted = 0;
for (; counted < 100; counted++)
{
    Frame(steady);
}
Console.WriteLine($"managed allocation in the renderer, steady board: {(GC.GetAllocatedBytesForCurrentThread() - before) / (double)counted:0} bytes per frame");

UnloadRenderTexture(target);
renderer.Dispose();
CloseWindow();
return 0;

(long Frames, double Seconds) Measure(GameEngine engine, float secs)
{
    long frames = 0;
    var sw = Stopwatch.StartNew();
    while (sw.Elapsed.TotalSeconds < secs)
    {
        Frame(engine);
        frames++;
    }
    return (frames, sw.Elapsed.TotalSeconds);
}

void Frame(GameEngine engine)
{
    if (!throughPicture)
    {
        BeginDrawing();
        renderer.Draw(engine.Scene);
        EndDrawing();
        return;
    }
    BeginTextureMode(target);
    renderer.Draw(engine.Scene);
    EndTextureMode();
    BeginDrawing();
    DrawTexturePro(target.Texture, new Rectangle(0, 0, 540, -960), new Rectangle(0, 0, 540, 960), Vector2.Zero, 0, Raylib_cs.Color.White);
    EndDrawing();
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
