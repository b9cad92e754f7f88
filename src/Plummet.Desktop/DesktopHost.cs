using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Plummet.Engine;
using Plummet.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;

namespace Plummet.Desktop;

/// <summary>
/// The window and its loop: feeds the engine real frame times and the player's input, draws the
/// scene into a portrait picture letterboxed into the window, plays the sounds, and handles
/// pause, full screen and the advert card; keeps the player's settings.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    private static readonly Color Bars = new(0, 0, 0, 255);

    /// <summary>The runtime's notes on what a start compiles, kept in the data folder.</summary>
    public const string JitProfileName = "startup.jitprofile";

    private readonly DesktopOptions options;
    private readonly string dataFolder;
    private readonly HouseAdverts adverts = new();
    private readonly InputMapper input = new();
    private readonly FrameClock clock = new();
    private readonly PauseMenu menu = new();
    private readonly SideBars bars = new();
    private DesktopLog log = null!;
    private DesktopSettings settings = null!;
    private string settingsPath = "";
    private bool saveWindow;
    private ScreenRect windowRect;
    private int lastSound;
    private string? knownLocalName;
    private bool quit;
    // Set by a stop signal (on the runtime's signal thread): the loop ends as if the window closed.
    private volatile bool stopSignalled;
    private KeyAdvisor? advisor;
    private GameEngine engine = null!;
    private SceneRenderer scene = null!;
    private UiRenderer ui = null!;
    private SoundPlayer sound = null!;
    private RenderTexture2D target;
    private (int Width, int Height) picture;
    private bool drawingDirect;
    private bool windowOpen;
    // A replay's own pause (Esc or Space); the game's pause is the menu.
    private bool replayPaused;
    private bool wasFocused;
    private string? crashMessage;
    private RunRecorder? recorder;
    private RunKeeper? keeper;
    private ReplayControls? replay;
    private bool settingsWritable;

    public DesktopHost(DesktopOptions options, string dataFolder)
    {
        this.options = options;
        this.dataFolder = dataFolder;
    }

    public int Run()
    {
        // Its compiling runs alongside the settings, the engine and the window; the first load waits for it.
        GameEngine.WarmUpContactsInBackground();
        string? profileProblem = null;
        if (RuntimeFeature.IsDynamicCodeCompiled && options.Replay == null && JitProfileUsable(out profileProblem))
        {
            // The runtime notes which methods a start compiled and, at the next start, compiles
            // them on other cores ahead of their first call (the native build compiles nothing).
            // Only a game that holds the data folder's lock writes the notes.
            ProfileOptimization.SetProfileRoot(dataFolder);
            ProfileOptimization.StartProfile(JitProfileName);
        }
        // A replay keeps no log file: the player's log of the last game stays as it was.
        var moves = new List<string>();
        UserFolders folders = options.Replay == null ? UserFolders.For(options, dataFolder).MoveOldFiles(moves) : UserFolders.For(options, dataFolder);
        log = new DesktopLog(options.Replay == null ? folders.State : null, options.Verbose, Console.Error, Console.Out);
        log.Info($"plummet {AppVersion.Text} starting in {dataFolder}");
        moves.ForEach(log.Info);
        if (profileProblem != null)
        {
            log.Info(profileProblem);
        }
        settingsPath = SettingsFile.PathIn(folders.Config);
        // A replay reads the settings for its keys but moves nothing aside and writes nothing.
        settings = SettingsFile.Load(settingsPath, log.Warning, setAside: options.Replay == null, out settingsWritable);
        menu.Keys = settings.Keys;
        // A size or mode given on the command line is for this run only: the saved window stays.
        // A replay leaves the player's settings as they are.
        saveWindow = options.Width == null && options.Fullscreen == null && options.Replay == null;
        ApplySettings();
        adverts.Log = log.Info;

        RaylibLog.Install(log);
        // The game loads while the window opens. Nothing else touches the engine or the sound
        // until the load is joined, so the engine still runs on one thread at a time.
        Task loading = Task.Run(LoadGame);
        FontLoader.FindInBackground();
        StartupTrace.Mark("window asked for");
        // Right before the window: its own loading of these libraries would wait for the same loads.
        if (WindowRequirements.MissingLibraries() is string missing)
        {
            return WindowFailed(loading, missing, report: false);
        }
        if (WindowLibraries.OpenGlProblem() is string noGl)
        {
            return WindowFailed(loading, WindowRequirements.OpenFailure(noGl), report: true);
        }
        StartupTrace.Mark("OpenGL checked");
        if (OpenWindow() is string failed)
        {
            return WindowFailed(loading, failed, report: true);
        }

        AutoPlayer? bot = null;
        try
        {
            scene = new SceneRenderer();
            try
            {
                loading.GetAwaiter().GetResult();
                StartupTrace.Mark("game joined");
            }
            finally
            {
                // Made even when the load failed, so the crash screen has its font.
                ui = new UiRenderer(engine?.Log ?? new DebugLog());
            }
            lastSound = GlobalScript.sound;
            // Attract mode: the bot's drag replaces the mouse.
            bot = options.Autoplay ? new AutoPlayer(engine) : null;
            advisor = options.AdviseKeys != null ? new KeyAdvisor(engine, options.AdviseKeys) : null;
        }
        catch (Exception e)
        {
            Crash(e);
        }
        wasFocused = IsWindowFocused();
        using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        using PosixSignalRegistration hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnStopSignal);
        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);

        var botInput = new InputFrame();
        int frames = 0;
        bool captured = false;
        while (!WindowShouldClose() && !quit && !stopSignalled)
        {
            frames++;
            bool last = options.Frames > 0 && frames >= options.Frames;
            string? shot = last ? options.Screenshot : null;
            if (crashMessage != null)
            {
                if (!DrawCrash(shot))
                {
                    return Finish(1);
                }
            }
            else
            {
                try
                {
                    if (!GameFrame(bot, botInput, shot))
                    {
                        return Finish(1);
                    }
                }
                catch (Exception e)
                {
                    // Whatever gets past the game stays on screen until the window is closed.
                    Crash(e);
                    continue;
                }
            }
            log.Flush();
            if (frames == 1)
            {
                StartupTrace.Mark("first frame");
                AfterFirstFrame();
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
            return Finish(DrawFrame(box, options.Screenshot) ? 0 : 1);
        }
        return Finish(crashMessage == null ? 0 : 1);
    }

    // A stop signal closes the game the way the window's close button does, so the run being played
    // is kept. A second signal, or a close that has not ended within the wait, ends the process at once.
    private void OnStopSignal(PosixSignalContext context)
    {
        if (stopSignalled)
        {
            return;
        }
        context.Cancel = true;
        stopSignalled = true;
        log.Info($"stop signal {context.Signal}: closing");
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(StopWait);
            Environment.Exit(128 + 15);
        })
        { IsBackground = true, Name = "stop watchdog" };
        watchdog.Start();
    }

    // The engine, the game and the sound, made while the window opens (see Run).
    private void LoadGame()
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
                Services = DesktopServices.Create(dataFolder, ServiceError, adverts, bot: options.Autoplay, playerName: settings.PlayerName.Length > 0 ? settings.PlayerName : null),
            });
        }
        engine.Log.Sink = log.Engine;
        if (!options.Verbose)
        {
            AlsaQuiet.Install();
        }
        sound = new SoundPlayer(log.Notice);
        if (AlsaQuiet.Silenced > 0)
        {
            log.Info($"silenced {AlsaQuiet.Silenced} lines of the ALSA sound library");
        }
        if (sound.Ready)
        {
            SetMasterVolume(settings.Volume);
        }
        sound.Preload(SoundBank.All);
        if (replay == null)
        {
            PlummetGame.Install(engine);
            DemoScene.Register(engine, options.Steering);
            if (!options.Demo)
            {
                keeper = RunKeeper.ForDataFolder(dataFolder, engine.Services.Ranking, log.Error);
                recorder = new RunRecorder(engine, (run, ticket) => keeper.Add(run, ticket), engine.Services.Ranking.TakeTicket) { Bot = options.Autoplay };
                // What a run reads from the settings changes between runs only, so its replay holds.
                recorder.RunStarting += () =>
                {
                    GameSettings.steerSpeed = settings.SteeringSpeed;
                    GameSettings.reducedMotion = settings.ReducedMotion;
                };
            }
            engine.LoadScene(options.Demo ? DemoScene.BuildIndex : options.StartScene);
            StartupTrace.Mark("game loaded (worker)");
        }
    }

    // The services speak while the engine is being made, before its log exists.
    private void ServiceError(string text)
    {
        if (engine != null)
        {
            engine.Log.Error(text);
        }
        else
        {
            log.Error(text);
        }
    }

    /// <summary>
    /// Whether the runtime may keep its notes in the data folder: only in a plain file of its
    /// own, or none yet; a link, a pipe or a folder under the name turns the notes off, and the
    /// reason is returned for the log.
    /// </summary>
    private bool JitProfileUsable(out string? problem)
    {
        string path = Path.Combine(dataFolder, JitProfileName);
        if (RegularFile.What(path) == RegularFile.Entry.Other)
        {
            RegularFile.RemoveStale(path);
        }
        problem = RegularFile.What(path) == RegularFile.Entry.Other
            ? $"{path} is not a plain file; the start-up profile is off for this run"
            : null;
        return problem == null;
    }

    /// <summary>One frame of the game: input, the engine, sound and the picture. False when a screenshot could not be saved.</summary>
    private bool GameFrame(AutoPlayer? bot, InputFrame botInput, string? screenshot)
    {
        float dt = clock.Next(GetFrameTime());
        if (replay != null)
        {
            HandleFullscreenKeys();
            return ReplayFrame(dt, screenshot);
        }
        var box = new Letterbox(GetScreenWidth(), GetScreenHeight(), engine.Screen.Width, engine.Screen.Height);
        PadState pad = GamepadInput.Read();
        input.SampleButton();
        bool startPresses = HandleWindowKeys(box, pad);
        adverts.Tick(dt);
        HandleAdvertClose(box);
        bool blocked = menu.Open || adverts.Showing;
        InputFrame frame = input.Read(box, blocked, settings.Keys, pad, startPresses);
        if (!blocked && input.Clicked && InPlay() && PauseMenu.OnButton(frame.MousePosition))
        {
            // The click on the menu's button is the menu's: the game never sees it.
            menu.Show();
            input.IgnoreHeldPresses();
            blocked = true;
        }
        if (bot != null && !blocked)
        {
            bot.Frame(botInput);
            frame = botInput;
        }
        if (!blocked)
        {
            advisor?.Frame();
            engine.Frame(dt, frame);
        }
        sound.PlayPending(engine.Audio);
        WatchSettings();
        return DrawFrame(box, screenshot);
    }

    /// <summary>One window frame of a replay: its keys, the recorded frames due, sound and the picture.</summary>
    private bool ReplayFrame(float dt, string? screenshot)
    {
        if (IsKeyPressed(KeyboardKey.Space) || AnyPressed(settings.Keys.Pause))
        {
            replayPaused = !replayPaused;
        }
        if (replay!.HandleKeys())
        {
            engine = replay.Engine;
            engine.Log.Sink = log.Engine;
        }
        if (!replayPaused)
        {
            replay.Advance(dt);
        }
        sound.PlayPending(engine.Audio);
        var box = new Letterbox(GetScreenWidth(), GetScreenHeight(), engine.Screen.Width, engine.Screen.Height);
        return DrawFrame(box, screenshot);
    }

    private void Crash(Exception e)
    {
        if (options.Replay != null)
        {
            // A replay is somebody's file, not the player's game: it gets a message, and the
            // player's folder gets no report.
            crashMessage = $"this replay cannot be played: {ServerText.Clean(e.Message, ServerText.LineLength)}";
        }
        else
        {
            string? report = CrashReport.Write(dataFolder, e, engine?.Log.Recent ?? [], DateTime.UtcNow);
            crashMessage = CrashReport.Message(e, report);
        }
        log.Error(crashMessage);
        if (drawingDirect)
        {
            DirectPresent.Abandon();
            drawingDirect = false;
        }
        else if (IsRenderTextureValid(target) && target.Id != 0)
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
        bool ok = screenshot == null || SaveScreenshot(screenshot, new Letterbox(w, h, w, h));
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

    // The player's saved choices, as the game and this host read them at launch.
    private void ApplySettings()
    {
        GlobalScript.sound = settings.Sound ? 1 : -1;
        GameSettings.steerSpeed = settings.SteeringSpeed;
        GameSettings.reducedMotion = settings.ReducedMotion;
        GameSettings.projectPage = string.IsNullOrWhiteSpace(settings.ProjectPage) ? null : settings.ProjectPage;
        // The bot and the demo never wait for a first touch.
        GameSettings.firstRunHint = !options.Autoplay && !options.Demo;
        GameSettings.ballChoice = settings.Ball;
        GameSettings.deadlyTip = !settings.DeadlyTipShown && !options.Autoplay && !options.Demo && options.Replay == null;
        adverts.Enabled = settings.HouseAdverts;
    }

    // Null once the window is open, else the line saying why it is not (and nothing of the window
    // library may be called again).
    private string? OpenWindow()
    {
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        (int Width, int Height)? asked = options.Width is int w && options.Height is int h ? (w, h)
            : settings.WindowWidth is int sw && settings.WindowHeight is int sh ? (sw, sh) : null;
        InitWindow(asked?.Width ?? 540, asked?.Height ?? 960, "Plummet");
        if (!IsWindowReady())
        {
            return WindowRequirements.OpenFailure(RaylibLog.LastWindowError);
        }
        windowOpen = true;
        StartupText.WindowOpen = true;
        StartupTrace.Mark("window open");
        DisplayCheck.Release();
        SetWindowMinSize(DesktopSettings.MinWindowSide, 320);
        // Esc belongs to the game (pause), not to raylib's "close the window".
        SetExitKey(KeyboardKey.Null);
        int count = GetMonitorCount();
        var monitors = new List<ScreenRect>(count);
        for (int i = 0; i < count; i++)
        {
            Vector2 at = GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i)));
        }
        (int X, int Y)? corner = settings.WindowX is int x && settings.WindowY is int y ? (x, y) : null;
        ScreenRect place = WindowPlacement.Place(asked, corner, monitors, GetCurrentMonitor());
        SetWindowSize(place.Width, place.Height);
        SetWindowPosition(place.X, place.Y);
        ClearWindowState(ConfigFlags.HiddenWindow);
        // Some window managers forget the position of a window that was hidden; say it again.
        SetWindowPosition(place.X, place.Y);
        windowRect = place;
        log.Info($"window {place.Width}x{place.Height} at {place.X},{place.Y} on {count} monitor(s)");
        if (options.Fullscreen ?? settings.Fullscreen)
        {
            ToggleBorderlessWindowed();
        }
        return null;
    }

    // No window: the game's load is let finish (it may touch the sound device), then the line,
    // with a report when the window library itself failed, and exit code 1.
    private int WindowFailed(Task loading, string why, bool report)
    {
        DisplayCheck.Release();
        try
        {
            loading.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            log.Info("the game's load failed too: " + e.Message);
        }
        string line = why;
        if (report)
        {
            var error = new InvalidOperationException(why);
            line = CrashReport.Message(error, CrashReport.Write(dataFolder, error, engine?.Log.Recent ?? [], DateTime.UtcNow));
        }
        log.Error(line);
        return Finish(1);
    }

    // What the first picture does not need waits until it is shown: the click listener (its own
    // connection to the X server), the icon (drawn pixel by pixel) and the frame cap, which set
    // before would also hold the first picture back until a whole frame's time had passed since
    // the window opened. A click before the first picture has nothing to land on.
    private void AfterFirstFrame()
    {
        input.Listen();
        WindowIcon.Apply();
        int hz = GetMonitorRefreshRate(GetCurrentMonitor());
        // A faster monitor shows every frame still, only not every refresh: ranked runs keep to the rate the leaderboard accepts.
        SetTargetFPS(hz > 0 ? Math.Min(hz, RankedPlay.FastestDisplay) : 60);
    }

    // Saves the settings the player changes while playing: the sound switch (the game flips it
    // directly), and the window's size and place (remembered each frame while windowed).
    private void WatchSettings()
    {
        if (GlobalScript.sound != lastSound)
        {
            lastSound = GlobalScript.sound;
            settings.Sound = lastSound == 1;
            SaveSettings();
        }
        // The name the player gave the leaderboard kept on this machine, for the next launch.
        if (engine.Services.Ranking is Plummet.Ranking.LocalLeaderboard local && !ReferenceEquals(local.LocalName, knownLocalName))
        {
            if (knownLocalName != null && options.Replay == null)
            {
                settings.PlayerName = local.LocalName;
                SaveSettings();
            }
            knownLocalName = local.LocalName;
        }
        if (GameSettings.ballChoice != settings.Ball && options.Replay == null)
        {
            settings.Ball = GameSettings.ballChoice;
            SaveSettings();
        }
        if (!settings.DeadlyTipShown && !GameSettings.deadlyTip && options.Replay == null && !options.Autoplay && !options.Demo)
        {
            settings.DeadlyTipShown = true;
            SaveSettings();
        }
        if (!IsWindowState(ConfigFlags.BorderlessWindowMode) && !IsWindowState(ConfigFlags.MinimizedWindow))
        {
            Vector2 at = GetWindowPosition();
            windowRect = new ScreenRect((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight());
        }
    }

    private void SaveSettings()
    {
        if (options.Replay != null || !settingsWritable)
        {
            return;
        }
        try
        {
            SettingsFile.SaveIfChanged(settingsPath, settings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"could not save the settings to {settingsPath}: {e.Message}");
        }
    }

    private int Finish(int code)
    {
        if (saveWindow && windowRect.Width > 0)
        {
            settings.WindowWidth = Math.Clamp(windowRect.Width, DesktopSettings.MinWindowSide, DesktopSettings.MaxWindowSide);
            settings.WindowHeight = Math.Clamp(windowRect.Height, DesktopSettings.MinWindowSide, DesktopSettings.MaxWindowSide);
            settings.WindowX = windowRect.X;
            settings.WindowY = windowRect.Y;
            settings.Fullscreen = IsWindowState(ConfigFlags.BorderlessWindowMode);
        }
        SaveSettings();
        log.Flush();
        return code;
    }

    // Pause, full screen and the pause menu. True when the pad's Start should press the focused
    // button this frame (the game-over screen's restart) instead of pausing.
    private bool HandleWindowKeys(in Letterbox box, in PadState pad)
    {
        if (menu.Listening == null)
        {
            HandleFullscreenKeys();
        }
        bool alt = AltDown();
        // A letter bound to pause is a letter while the player types a name: then only Esc pauses.
        bool typing = engine.HasScene && engine.Scene.FocusedButton?.takesText == true;
        bool pausePressed = typing ? IsKeyPressed(KeyboardKey.Escape) : AnyPressed(settings.Keys.Pause);
        bool startPresses = false;
        if (adverts.Showing)
        {
            if (pausePressed || pad.BPressed)
            {
                adverts.Close();
            }
        }
        else if (menu.Open)
        {
            bool shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
            bool tab = IsKeyPressed(KeyboardKey.Tab);
            var step = new PauseInput(
                Up: IsKeyPressed(KeyboardKey.Up) || pad.UpPressed,
                Down: IsKeyPressed(KeyboardKey.Down) || pad.DownPressed,
                Left: IsKeyPressed(KeyboardKey.Left) || pad.LeftPressed,
                Right: IsKeyPressed(KeyboardKey.Right) || pad.RightPressed,
                Next: tab && !shift,
                Previous: tab && shift,
                Enter: (!alt && (IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter))) || IsKeyPressed(KeyboardKey.Space) || pad.APressed,
                Back: pausePressed || IsKeyPressed(KeyboardKey.Backspace) || pad.BPressed || pad.StartPressed,
                Pointer: box.WindowToVirtual(GetMousePosition()),
                Click: input.Clicked,
                Key: (KeyboardKey)GetKeyPressed());
            Apply(menu.Step(step));
            if (!menu.Open)
            {
                input.IgnoreHeldPresses();
            }
        }
        else if (pausePressed)
        {
            menu.Show();
        }
        else if (pad.StartPressed)
        {
            if (engine.HasScene && engine.Scene.FocusedButton != null)
            {
                startPresses = true;
            }
            else
            {
                menu.Show();
            }
        }
        bool focused = IsWindowFocused();
        if (wasFocused && !focused && !menu.Open)
        {
            menu.Show();
        }
        wasFocused = focused;
        return startPresses;
    }

    private static bool AnyPressed(KeyboardKey[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            if (IsKeyPressed(keys[i]))
            {
                return true;
            }
        }
        return false;
    }

    private void Apply(PauseCommand c)
    {
        switch (c)
        {
            case PauseCommand.ToggleSound:
                // The game's own sound button reads the same flag and shows the change at once.
                GlobalScript.sound = -GlobalScript.sound;
                if (engine.HasScene)
                {
                    SoundScript.ShowSwitchIn(engine.Scene);
                }
                break;
            case PauseCommand.VolumeDown:
            case PauseCommand.VolumeUp:
                settings.Volume = PauseMenu.Nudge(settings.Volume, c == PauseCommand.VolumeUp ? 1 : -1);
                if (sound.Ready)
                {
                    SetMasterVolume(settings.Volume);
                }
                SaveSettings();
                break;
            case PauseCommand.ToggleFullscreen:
                ToggleFullscreen();
                break;
            case PauseCommand.SteeringDown:
            case PauseCommand.SteeringUp:
                settings.SteeringSpeed = PauseMenu.NudgeSteering(settings.SteeringSpeed, c == PauseCommand.SteeringUp ? 1 : -1);
                SaveSettings();
                break;
            case PauseCommand.ToggleReducedMotion:
                settings.ReducedMotion = !settings.ReducedMotion;
                SaveSettings();
                break;
            case PauseCommand.ToggleHouseAdverts:
                settings.HouseAdverts = !settings.HouseAdverts;
                adverts.Enabled = settings.HouseAdverts;
                SaveSettings();
                break;
            case PauseCommand.KeysChanged:
                SaveSettings();
                break;
            case PauseCommand.Quit:
                quit = true;
                break;
        }
    }

    private void ToggleFullscreen()
    {
        // Borderless full-window is what behaves the same everywhere (true full screen
        // changes the video mode and reports mismatched sizes on some systems).
        ToggleBorderlessWindowed();
        if (saveWindow)
        {
            settings.Fullscreen = IsWindowState(ConfigFlags.BorderlessWindowMode);
            SaveSettings();
        }
    }

    // The same in play and in a replay (a replay has no menu: Esc and Space pause it, see ReplayFrame).
    private void HandleFullscreenKeys()
    {
        if (AnyPressed(settings.Keys.Fullscreen) || (AltDown() && IsKeyPressed(KeyboardKey.Enter)))
        {
            ToggleFullscreen();
        }
    }

    private static bool AltDown() => IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);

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
        picture = (rw, rh);
        float k = rh / (float)engine.Screen.Height;
        // A picture as big as the play area on screen goes straight into the window, between the
        // bars; only a play area that must be scaled (a tiny or a huge window) takes a picture of
        // its own, which the frame then waits on before it can be copied into the window.
        drawingDirect = box.OneToOne;
        bool placed = drawingDirect && !box.FillsWindow;
        if (drawingDirect)
        {
            FreeTarget();
            BeginDrawing();
            if (placed)
            {
                PlaceInWindow(box, rw, rh);
            }
        }
        else
        {
            EnsureTarget(rw, rh);
            BeginTextureMode(target);
        }
        scene.Area = placed ? (box.PictureX, box.PictureY, rw, rh) : (0, 0, rw, rh);
        ui.Origin = placed ? (box.PictureX, box.PictureY) : (0, 0);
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
        else if (menu.Open)
        {
            DrawPauseMenu(k);
        }
        else if (InPlay())
        {
            DrawPauseButton(k);
        }
        if (placed)
        {
            // Back to the whole window, as raylib ends a frame (and a screenshot reads it) there.
            DirectPresent.Abandon();
        }
        if (!drawingDirect)
        {
            EndTextureMode();
            BeginDrawing();
            bars.Clear(engine.HasScene ? engine.Scene : null);
            // Render textures are stored bottom-up: a negative source height shows them upright.
            // The picture is copied, not blended: see-through effects lowered its alpha, and
            // blending would darken them against the bars, unlike a frame drawn directly.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            DrawTexturePro(target.Texture, new Rectangle(0, 0, rw, -rh), new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        bool ok = screenshot == null || SaveScreenshot(screenshot, box);
        EndDrawing();
        drawingDirect = false;
        return ok;
    }

    // The bars only are cleared; the picture is drawn where the play area shows.
    private void PlaceInWindow(in Letterbox box, int rw, int rh)
    {
        int ww = GetScreenWidth(), wh = GetScreenHeight();
        bars.ClearOutside(engine.HasScene ? engine.Scene : null, box.PictureX, box.PictureY, rw, rh, ww, wh);
        DirectPresent.Place(box.PictureX, box.PictureY, rw, rh, wh);
    }

    private bool SaveScreenshot(string screenshot, in Letterbox box)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image img = LoadImageFromScreen();
        bool ok = ExportImage(img, screenshot);
        if (ok && engine.HasScene && crashMessage == null)
        {
            try
            {
                ScreenshotExpectations.Of(engine.Scene, box, img.Width, img.Height).Save(ScreenshotExpectations.PathFor(screenshot));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"could not save the screenshot's description: {e.Message}");
            }
        }
        UnloadImage(img);
        if (ok)
        {
            log.Notice("saved screenshot " + screenshot);
        }
        else
        {
            log.Error($"could not save the screenshot to '{screenshot}'");
        }
        return ok;
    }

    private void EnsureTarget(int w, int h)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h)
        {
            return;
        }
        FreeTarget();
        target = LoadRenderTexture(w, h);
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    private void FreeTarget()
    {
        if (target.Id != 0)
        {
            UnloadRenderTexture(target);
            target = default;
        }
    }

    // Play, where a mouse player has no key to reach the menu by: the game scene and endless mode.
    private bool InPlay() => engine.HasScene && RunStart.ModeOf(engine.Scene.BuildIndex) != null;

    // Two bars on a dark tile, as media players draw a pause.
    private static void DrawPauseButton(float k)
    {
        var tile = new Rectangle(PauseMenu.ButtonX * k, PauseMenu.ButtonY * k, PauseMenu.ButtonSide * k, PauseMenu.ButtonSide * k);
        DrawRectangleRounded(tile, 0.3f, 8, new Color(16, 24, 40, 150));
        float bar = PauseMenu.ButtonSide * 0.16f, tall = PauseMenu.ButtonSide * 0.5f;
        float top = PauseMenu.ButtonY + (PauseMenu.ButtonSide - tall) / 2, mid = PauseMenu.ButtonX + PauseMenu.ButtonSide / 2;
        DrawRectangleRec(new Rectangle((mid - bar * 1.5f) * k, top * k, bar * k, tall * k), Color.White);
        DrawRectangleRec(new Rectangle((mid + bar * 0.5f) * k, top * k, bar * k, tall * k), Color.White);
    }

    // The menu's panel only: the rest of the picture, the ball included, stays in sight.
    private void DrawPauseMenu(float k)
    {
        var panel = new Rectangle(PauseMenu.PanelX, PauseMenu.PanelY, PauseMenu.PanelWidth, PauseMenu.PanelHeight);
        DrawRectangleRounded(Scaled(panel, k), 0.08f, 8, new Color(16, 24, 40, 240));
        CentredText(menu.Title, PauseMenu.TitleY, PauseMenu.TitleSize, k, Color.White);
        CentredText(menu.FooterText, PauseMenu.FooterY, menu.FooterTextSize, k, new Color(255, 255, 255, menu.OnKeys ? 230 : 150));
        for (int i = 0; i < menu.Shown.Length; i++)
        {
            (float x, float y, float w, float h) = menu.Rect(i);
            var r = Scaled(new Rectangle(x, y, w, h), k);
            bool focus = i == menu.Focus;
            DrawRectangleRounded(r, 0.4f, 8, focus ? new Color(255, 209, 102, 255) : new Color(255, 255, 255, 40));
            Color ink = focus ? new Color(29, 53, 87, 255) : Color.White;
            CentredText(menu.LabelOf(i, GlobalScript.sound == 1, settings), y + h / 2, menu.LabelSize, k, ink);
            if (menu.IsAdjustable(i))
            {
                ui.Text("-", new Vector2(r.X + 24 * k, r.Y + (h - 52) / 2 * k), 52 * k, ink);
                ui.Text("+", new Vector2(r.X + r.Width - 52 * k, r.Y + (h - 52) / 2 * k), 52 * k, ink);
            }
        }
    }

    private void DrawReplayStatus(float k)
    {
        (int w, _) = picture;
        DrawRectangle(0, (int)(1780 * k), w, (int)(140 * k), new Color(0, 0, 0, 150));
        string? departed = replay!.DepartureLine;
        CentredText(replay.StatusLine(replayPaused), departed == null ? 1850 : 1822, 44, k, Color.White);
        if (departed != null)
        {
            CentredText(departed, 1884, 36, k, new Color(255, 209, 102, 255));
        }
    }

    private void DrawAdvert(float k)
    {
        (int w, int h) = picture;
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
        long start = Stopwatch.GetTimestamp();
        try
        {
            // The window closing ends the run being played: it and any run still queued are
            // written before anything closes, as long as the disk answers within the wait.
            recorder?.End();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("plummet: could not keep the last run's replay: " + e.Message);
        }
        if (keeper != null && !keeper.Finish(KeepWait))
        {
            log?.Error($"gave up waiting for the replays after {KeepWait.TotalSeconds:0} s: the last runs may not be kept");
        }
        else
        {
            // Every run is handed over: the leaderboard closes its file, which folds its log back in.
            (engine?.Services.Ranking as IDisposable)?.Dispose();
        }
        replay?.Dispose();
        if (!windowOpen)
        {
            return;
        }
        windowOpen = false;
        long written = Stopwatch.GetTimestamp();
        FreeTarget();
        ui?.Dispose();
        scene?.Dispose();
        advisor?.Dispose();
        input.Dispose();
        CloseWindow();
        long closed = Stopwatch.GetTimestamp();
        bool soundClosed = CloseSound();
        log?.Info($"shut down in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms: writes {Stopwatch.GetElapsedTime(start, written).TotalMilliseconds:0} ms, "
            + $"window {Stopwatch.GetElapsedTime(written, closed).TotalMilliseconds:0} ms, sound device {Stopwatch.GetElapsedTime(closed).TotalMilliseconds:0} ms"
            + (soundClosed ? "" : " (left to the system)"));
        log?.Dispose();
        StartupTrace.Mark("closed");
    }

    // Some sound servers take a second or more to let a device go. Everything the player keeps is
    // written by now and the window is gone, so the device gets a short while to close and is
    // otherwise left for the system to reclaim when the process ends.
    private bool CloseSound()
    {
        if (sound == null)
        {
            return true;
        }
        SoundPlayer player = sound;
        var closing = new Thread(player.Dispose) { IsBackground = true, Name = "sound device close" };
        closing.Start();
        return closing.Join(SoundCloseWait);
    }

    private static readonly TimeSpan SoundCloseWait = TimeSpan.FromMilliseconds(150);

    // Long enough for a slow disk to write a few runs, short enough that a stuck one never keeps a closing game alive.
    private static readonly TimeSpan KeepWait = TimeSpan.FromSeconds(5);

    // The replays' wait and the window's and sound's close fit well within it.
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(10);
}
