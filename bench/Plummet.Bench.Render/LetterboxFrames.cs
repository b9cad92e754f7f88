using System.Diagnostics;
using System.Numerics;
using Plummet.Desktop;
using Plummet.Engine;
using Plummet.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

/// <summary>
/// The game as the window shows it with bars beside the play area (full screen on a wide monitor):
/// the bot plays, and each frame is drawn either straight into the window at the play area's
/// place (as the game does whenever the play area is shown at its picture's own size) or into a
/// picture of its own that is then copied into the window between the bars (the way a play area
/// that must be scaled is drawn). The two ways alternate in slices, so the machine's load falls on
/// both alike. Prints per way the frame time (game, drawing and presenting; uncapped) and the
/// frames over 16.7 ms, and the ratio of the two.
/// `-- --letterbox [seconds] [WxH]` (default 60 s of each way, 1920x1080); needs a display that size.
/// </summary>
internal static class LetterboxFrames
{
    private const float Budget = 1000f / 60;

    public static int Run(float seconds, int width, int height)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(width, height, "Plummet letterbox bench");
        SetTargetFPS(0);
        var scene = new SceneRenderer();
        var engine = new GameEngine(new EngineSettings { Seed = 3 });
        var ui = new UiRenderer(engine.Log);
        var bars = new SideBars();
        PlummetGame.Install(engine);
        engine.LoadScene(SceneIndex.Game);
        var bot = new AutoPlayer(engine);
        var input = new InputFrame();
        var box = new Letterbox(GetScreenWidth(), GetScreenHeight(), engine.Screen.Width, engine.Screen.Height);
        (int rw, int rh) = box.RenderSize();
        RenderTexture2D target = LoadRenderTexture(rw, rh);
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        float k = rh / (float)engine.Screen.Height;
        Console.WriteLine($"letterbox: window {GetScreenWidth()}x{GetScreenHeight()}, play area {box.Width:0.#}x{box.Height:0.#} at {box.X:0.##},{box.Y:0.##}, picture {rw}x{rh} (pixel for pixel: {box.OneToOne}); {seconds:0} s of each way in 20 slices, load {Load()}");

        void Frame(bool direct)
        {
            bot.Frame(input);
            engine.Frame(1f / 60, input);
            Scene s = engine.Scene;
            if (direct)
            {
                BeginDrawing();
                bars.ClearOutside(s, box.PictureX, box.PictureY, rw, rh, GetScreenWidth(), GetScreenHeight());
                DirectPresent.Place(box.PictureX, box.PictureY, rw, rh, GetScreenHeight());
                scene.Area = (box.PictureX, box.PictureY, rw, rh);
                ui.Origin = (box.PictureX, box.PictureY);
                scene.Draw(s);
                ui.Scale = k;
                ui.Draw(s);
                DirectPresent.Abandon();
                EndDrawing();
                return;
            }
            BeginTextureMode(target);
            scene.Area = (0, 0, rw, rh);
            ui.Origin = (0, 0);
            scene.Draw(s);
            ui.Scale = k;
            ui.Draw(s);
            EndTextureMode();
            BeginDrawing();
            bars.Clear(s);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            DrawTexturePro(target.Texture, new Rectangle(0, 0, rw, -rh), new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            EndDrawing();
        }

        var times = new[] { new List<double>(), new List<double>() };
        // Warm both ways (shaders, uploads, the JIT's later tiers) before anything counts.
        for (int i = 0; i < 300; i++)
        {
            Frame(i % 2 == 0);
        }
        const int slices = 20;
        for (int slice = 0; slice < slices; slice++)
        {
            foreach (bool direct in new[] { true, false })
            {
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed.TotalSeconds < seconds / slices)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    Frame(direct);
                    times[direct ? 0 : 1].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            }
        }
        double[] mean = new double[2];
        for (int i = 0; i < 2; i++)
        {
            List<double> t = times[i];
            mean[i] = t.Average();
            t.Sort();
            int over = t.Count(x => x > Budget);
            Console.WriteLine(FormattableString.Invariant(
                $"  {(i == 0 ? "straight into the window" : "through a picture, copied in"),-30} {t.Count,6} frames: mean {mean[i]:0.00} ms, median {t[t.Count / 2]:0.00} ms, p99 {t[(int)(t.Count * 0.99)]:0.00} ms, over 16.7 ms {over} ({100.0 * over / t.Count:0.00} %)"));
        }
        Console.WriteLine(FormattableString.Invariant($"  through a picture / straight in: {mean[1] / mean[0]:0.00}x the mean frame; load {Load()}"));
        UnloadRenderTexture(target);
        ui.Dispose();
        scene.Dispose();
        CloseWindow();
        return 0;
    }

    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
}
