using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;

namespace Plummet.Desktop;

/// <summary>
/// The window and its loop: feeds the engine real frame times and the player's input, draws the
/// scene into a portrait picture letterboxed into the window, plays the sounds, and handles
/// pause, full screen and the advert card.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    private static readonly Color Bars = new(0, 0, 0, 255);

    private readonly DesktopOptions options;
    private readonly string dataFolder;
    private readonly HouseAdverts adverts = new();
    private readonly InputMapper input = new();
    private readonly FrameClock clock = new();
    private GameEngine engine = null!;
    private SceneRenderer scene = null!;
    private UiRenderer ui = null!;
    private SoundPlayer sound = null!;
    private RenderTexture2D target;
    private bool windowOpen;
    private bool paused;
    private bool wasFocused;
    private string? crashMessage;
    private RunRecorder? recorder;
    private ReplayControls? replay;
    private bool replayWriteFailed;

    public DesktopHost(DesktopOptions options, string dataFolder)
    {
        this.options = options;
        this.dataFolder = dataFolder;
    }

    public int Run()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(options.Width, options.Height, "Plummet");
        windowOpen = true;
        SetWindowMinSize(180, 320);
        // Esc belongs to the game (pause), not to raylib's "close the window".
        SetExitKey(KeyboardKey.Null);
        int hz = GetMonitorRefreshRate(GetCurrentMonitor());
        SetTargetFPS(hz > 0 ? hz : 60);
        if (options.Fullscreen)
        {
            ToggleBorderlessWindowed();
        }

        AutoPlayer? bot = null;
        try
        {
            if (options.Replay != null)
            {
                // Read and checked by the launch before the window opened.
                replay = new ReplayControls(ReplayFile.Read(options.Replay));
                engine = replay.Engine;
            }
            else
            {
                engine = new GameEngine(new EngineSettings
                {
                    Seed = options.Seed ?? (ulong)Environment.TickCount64,
                    Services = DesktopServices.Create(dataFolder, text => engine.Log.Error(text), adverts),
                });
            }
            engine.Log.Sink = Print;
            scene = new SceneRenderer();
            ui = new UiRenderer(engine.Log);
            sound = new SoundPlayer(engine.Log);
            sound.Preload(SoundBank.All);
            if (replay == null)
            {
                PlummetGame.Install(engine);
                DemoScene.Register(engine);
                if (!options.Demo)
                {
                    recorder = new RunRecorder(engine, KeepReplay);
                }
                engine.LoadScene(options.Demo ? DemoScene.BuildIndex : PlummetGame.GameScene);
            }
            // Attract mode: the bot's drag replaces the mouse.
            bot = options.Autoplay ? new AutoPlayer(engine) : null;
        }
        catch (Exception e)
        {
            Crash(e);
        }
        wasFocused = IsWindowFocused();

        var botInput = new InputFrame();
        int frames = 0;
        bool captured = false;
        while (!WindowShouldClose())
        {
            frames++;
            bool last = options.Frames > 0 && frames >= options.Frames;
            string? shot = last ? options.Screenshot : null;
            if (crashMessage != null)
            {
                if (!DrawCrash(shot))
                {
                    return 1;
                }
            }
            else
            {
                try
                {
                    if (!GameFrame(bot, botInput, shot))
                    {
                        return 1;
                    }
                }
                catch (Exception e)
                {
                    // Whatever gets past the game stays on screen until the window is closed.
                    Crash(e);
                    continue;
                }
            }
            if (last)
            {
                captured = true;
                break;
            }
            if (replay?.Over == true)
            {
                break;
            }
        }
        if (!captured && options.Screenshot != null && crashMessage == null)
        {
            var box = new Letterbox(GetScreenWidth(), GetScreenHeight(), engine.Screen.Width, engine.Screen.Height);
            return DrawFrame(box, options.Screenshot) ? 0 : 1;
        }
        return crashMessage == null ? 0 : 1;
    }

    /// <summary>One frame of the game: input, the engine, sound and the picture. False when a screenshot could not be saved.</summary>
    private bool GameFrame(AutoPlayer? bot, InputFrame botInput, string? screenshot)
    {
        float dt = clock.Next(GetFrameTime());
        HandleWindowKeys();
        if (replay != null)
        {
            return ReplayFrame(dt, screenshot);
        }
        var box = new Letterbox(GetScreenWidth(), GetScreenHeight(), engine.Screen.Width, engine.Screen.Height);
        adverts.Tick(dt);
        HandleAdvertClose(box);
        bool blocked = paused || adverts.Showing;
        InputFrame frame = input.Read(box, blocked);
        if (bot != null && !blocked)
        {
            bot.Frame(botInput);
            frame = botInput;
        }
        if (!blocked)
        {
            engine.Frame(dt, frame);
        }
        sound.PlayPending(engine.Audio);
        return DrawFrame(box, screenshot);
    }

    /// <summary>One window frame of a replay: its keys, the recorded frames due, sound and the picture.</summary>
    private bool ReplayFrame(float dt, string? screenshot)
    {
        if (IsKeyPressed(KeyboardKey.Space))
        {
            paused = !paused;
        }
        if (replay!.HandleKeys())
        {
            engine = replay.Engine;
            engine.Log.Sink = Print;
        }
        if (!paused)
        {
            replay.Advance(dt);
        }
        sound.PlayPending(engine.Audio);
        var box = new Letterbox(GetScreenWidth(), GetScreenHeight(), engine.Screen.Width, engine.Screen.Height);
        return DrawFrame(box, screenshot);
    }

    /// <summary>Keeps a finished run in the replays folder; a folder that takes no files is said once and play goes on.</summary>
    private void KeepReplay(ReplayFile run)
    {
        try
        {
            new ReplayLibrary(dataFolder).Keep(run);
            // A leaderboard that checks scores gets every run with its replay; it sends them in the background.
            engine.Services.Ranking.SubmitRun("Default", run.Outcome.Score, run.Encode());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!replayWriteFailed)
            {
                replayWriteFailed = true;
                engine.Log.Error("could not keep the replay: " + e.Message);
            }
        }
    }

    private void Crash(Exception e)
    {
        string? report = CrashReport.Write(dataFolder, e, engine?.Log.Recent ?? [], DateTime.UtcNow);
        crashMessage = CrashReport.Message(e, report);
        Console.Error.WriteLine("plummet: " + crashMessage);
        if (IsRenderTextureValid(target) && target.Id != 0)
        {
            // A frame may have stopped half-way through drawing into the picture.
            EndTextureMode();
        }
    }

    /// <summary>The error line, word-wrapped to the window, on a plain background.</summary>
    private bool DrawCrash(string? screenshot)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        float size = MathF.Max(14, MathF.Min(w / 24f, 40));
        float margin = size;
        // The font has no long dash; and a long path shrinks the letters until it fits on its line.
        string text = crashMessage!.Replace(" — ", " - ", StringComparison.Ordinal);
        float widest = 0;
        foreach (string word in text.Split(' '))
        {
            widest = MathF.Max(widest, ui != null ? ui.Measure(word, size).X : MeasureText(word, (int)size));
        }
        if (widest > w - 2 * margin)
        {
            size = MathF.Max(8, size * (w - 2 * margin) / widest);
        }
        List<string> lines = Wrap(text, w - 2 * margin, size);
        BeginDrawing();
        ClearBackground(new Color(27, 27, 47, 255));
        float y = (h - lines.Count * size * 1.4f) / 2;
        foreach (string line in lines)
        {
            if (ui != null)
            {
                ui.Text(line, new Vector2(margin, y), size, Color.White);
            }
            else
            {
                DrawText(line, (int)margin, (int)y, (int)size, Color.White);
            }
            y += size * 1.4f;
        }
        bool ok = screenshot == null || SaveScreenshot(screenshot);
        EndDrawing();
        return ok;
    }

    private List<string> Wrap(string text, float width, float size)
    {
        var lines = new List<string>();
        string current = "";
        foreach (string word in text.Split(' '))
        {
            string tried = current.Length == 0 ? word : current + " " + word;
            float measured = ui != null ? ui.Measure(tried, size).X : MeasureText(tried, (int)size);
            if (measured > width && current.Length > 0)
            {
                lines.Add(current);
                current = word;
            }
            else
            {
                current = tried;
            }
        }
        lines.Add(current);
        return lines;
    }

    private static void Print(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
        {
            Console.Error.WriteLine("plummet: " + text);
        }
        else
        {
            Console.WriteLine("plummet: " + text);
        }
    }

    private void HandleWindowKeys()
    {
        if (IsKeyPressed(KeyboardKey.Escape))
        {
            if (adverts.Showing)
            {
                adverts.Close();
            }
            else
            {
                paused = !paused;
            }
        }
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        if (IsKeyPressed(KeyboardKey.F11) || (alt && IsKeyPressed(KeyboardKey.Enter)))
        {
            // Borderless full-window is what behaves the same everywhere (true full screen
            // changes the video mode and reports mismatched sizes on some systems).
            ToggleBorderlessWindowed();
        }
        bool focused = IsWindowFocused();
        if (wasFocused && !focused)
        {
            paused = true;
        }
        wasFocused = focused;
    }

    private void HandleAdvertClose(in Letterbox box)
    {
        if (adverts.Showing && IsMouseButtonPressed(MouseButton.Left))
        {
            Vector2 p = box.WindowToVirtual(GetMousePosition());
            Rectangle close = AdvertCloseButton();
            if (p.X >= close.X && p.X <= close.X + close.Width && p.Y >= close.Y && p.Y <= close.Y + close.Height)
            {
                adverts.Close();
            }
        }
    }

    private static Rectangle AdvertCard() => new(120, 560, 840, 800);

    private static Rectangle AdvertCloseButton()
    {
        Rectangle card = AdvertCard();
        return new Rectangle(card.X + card.Width - 130, card.Y + 20, 110, 110);
    }

    /// <summary>Draws one frame; with a path, also saves it as PNG. False when the picture could not be saved.</summary>
    private bool DrawFrame(in Letterbox box, string? screenshot)
    {
        (int rw, int rh) = box.RenderSize();
        EnsureTarget(rw, rh);
        float k = rh / (float)engine.Screen.Height;
        BeginTextureMode(target);
        if (engine.HasScene)
        {
            scene.Draw(engine.Scene);
            ui.Scale = k;
            ui.Draw(engine.Scene);
        }
        else
        {
            ClearBackground(Bars);
        }
        if (replay != null)
        {
            DrawReplayStatus(k);
        }
        else if (adverts.Showing)
        {
            DrawAdvert(k);
        }
        else if (paused)
        {
            DrawPaused(k);
        }
        EndTextureMode();

        BeginDrawing();
        ClearBackground(Bars);
        // Render textures are stored bottom-up: a negative source height shows them upright.
        DrawTexturePro(target.Texture, new Rectangle(0, 0, rw, -rh), new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Color.White);
        bool ok = screenshot == null || SaveScreenshot(screenshot);
        EndDrawing();
        return ok;
    }

    private static bool SaveScreenshot(string screenshot)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image img = LoadImageFromScreen();
        bool ok = ExportImage(img, screenshot);
        UnloadImage(img);
        if (ok)
        {
            Console.WriteLine("plummet: saved screenshot " + screenshot);
        }
        else
        {
            Console.Error.WriteLine($"plummet: could not save the screenshot to '{screenshot}'");
        }
        return ok;
    }

    private void EnsureTarget(int w, int h)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h)
        {
            return;
        }
        if (target.Id != 0)
        {
            UnloadRenderTexture(target);
        }
        target = LoadRenderTexture(w, h);
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    private void DrawPaused(float k)
    {
        int w = target.Texture.Width, h = target.Texture.Height;
        DrawRectangle(0, 0, w, h, new Color(0, 0, 0, 150));
        CentredText("paused", 960, 130, k, Color.White);
        CentredText("press Esc to resume", 1100, 50, k, new Color(220, 220, 220, 255));
    }

    private void DrawReplayStatus(float k)
    {
        int w = target.Texture.Width;
        DrawRectangle(0, (int)(1780 * k), w, (int)(140 * k), new Color(0, 0, 0, 150));
        CentredText(replay!.StatusLine(paused), 1850, 44, k, Color.White);
    }

    private void DrawAdvert(float k)
    {
        int w = target.Texture.Width, h = target.Texture.Height;
        DrawRectangle(0, 0, w, h, new Color(0, 0, 0, 170));
        Rectangle c = AdvertCard();
        DrawRectangleRounded(Scaled(c, k), 0.08f, 8, new Color(255, 209, 102, 255));
        CentredText("PLUMMET", c.Y + 250, 120, k, new Color(29, 53, 87, 255));
        CentredText("thanks for playing!", c.Y + 420, 56, k, new Color(29, 53, 87, 255));
        string left = adverts.Remaining > 2 ? "3" : adverts.Remaining > 1 ? "2" : "1";
        CentredText(left, c.Y + 600, 80, k, new Color(230, 57, 70, 255));
        Rectangle x = Scaled(AdvertCloseButton(), k);
        DrawRectangleRounded(x, 0.3f, 6, new Color(29, 53, 87, 255));
        float t = MathF.Max(2, 10 * k), m = x.Width * 0.28f;
        DrawLineEx(new Vector2(x.X + m, x.Y + m), new Vector2(x.X + x.Width - m, x.Y + x.Height - m), t, Color.White);
        DrawLineEx(new Vector2(x.X + x.Width - m, x.Y + m), new Vector2(x.X + m, x.Y + x.Height - m), t, Color.White);
    }

    private static Rectangle Scaled(Rectangle r, float k) => new(r.X * k, r.Y * k, r.Width * k, r.Height * k);

    private void CentredText(string text, float virtualY, float virtualSize, float k, Color c)
    {
        var row = new Rectangle(0, (virtualY - virtualSize) * k, engine.Screen.Width * k, virtualSize * 2 * k);
        ui.Text(text, ui.Layout(text, virtualSize * k, TextAlign.Center, row), virtualSize * k, c);
    }

    public void Dispose()
    {
        try
        {
            // The window closing ends the run being played.
            recorder?.End();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("plummet: could not keep the last run's replay: " + e.Message);
        }
        replay?.Dispose();
        if (!windowOpen)
        {
            return;
        }
        windowOpen = false;
        if (target.Id != 0)
        {
            UnloadRenderTexture(target);
        }
        sound?.Dispose();
        ui?.Dispose();
        scene?.Dispose();
        CloseWindow();
    }
}
