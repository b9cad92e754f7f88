using System.Diagnostics;
using System.Runtime.CompilerServices;
using Plummet.Engine;
using Plummet.Game;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>
/// The window game put together: the settings, the engine and the game loaded while the window
/// opens, then the loop (input, the engine, sound, the picture) until the window closes, the
/// player quits or a stop signal comes, then the close, which keeps the run being played.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions options;
    private readonly string dataFolder;
    private readonly HouseAdverts adverts = new();
    private readonly FrameClock clock = new();
    private readonly PauseMenu menu = new();
    private readonly GameWindow window = new();
    private DesktopLog log = null!;
    private SettingsKeeper settings = null!;
    private GameLoad load = null!;
    // The replay's engine is made anew when it starts over.
    private GameEngine engine = null!;
    private KeyAdvisor? advisor;
    private FramePresenter? presenter;
    private PlayInput? play;
    private WindowKeys keys = null!;
    private CrashScreen? crash;

    public DesktopHost(DesktopOptions options, string dataFolder)
    {
        this.options = options;
        this.dataFolder = dataFolder;
    }

    public int Run()
    {
        // Its compiling runs alongside the settings, the engine and the window; the first load waits for it.
        GameEngine.WarmUpContactsInBackground();
        string? profileProblem = RuntimeFeature.IsDynamicCodeCompiled && options.Replay == null ? JitProfile.Start(dataFolder) : null;
        var moves = new List<string>();
        UserFolders folders = options.Replay == null ? UserFolders.For(options, dataFolder).MoveOldFiles(moves) : UserFolders.For(options, dataFolder);
        // A replay keeps no log file: the player's log of the last game stays as it was.
        log = new DesktopLog(options.Replay == null ? folders.State : null, options.Verbose, Console.Error, Console.Out);
        log.Info($"plummet {AppVersion.Text} starting in {dataFolder}");
        moves.ForEach(log.Info);
        if (profileProblem != null)
        {
            log.Info(profileProblem);
        }
        settings = SettingsKeeper.Load(folders.Config, options, log);
        menu.Keys = settings.Settings.Keys;
        settings.ApplyAtLaunch(adverts);
        adverts.Log = log.Info;

        RaylibLog.Install(log);
        // The game loads while the window opens. Nothing else touches the engine or the sound
        // until the load is joined, so the engine still runs on one thread at a time.
        load = new GameLoad(options, dataFolder, settings, adverts, log);
        Task loading = Task.Run(load.Run);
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
        if (window.Open(options, settings.Settings, log) is string failed)
        {
            return WindowFailed(loading, failed, report: true);
        }

        MenuCommands? commands = null;
        AutoPlayer? bot = null;
        try
        {
            var scene = new SceneRenderer();
            try
            {
                loading.GetAwaiter().GetResult();
                StartupTrace.Mark("game joined");
            }
            finally
            {
                // Made even when the load failed, so the crash screen has its font.
                var ui = new UiRenderer(load.Engine?.Log ?? new DebugLog());
                presenter = new FramePresenter(scene, ui, new Overlays(ui, menu, adverts, settings.Settings) { Replay = load.Replay }, log) { Ghost = load.Ghost };
                scene.Overlay = load.Ghost == null ? null : load.Ghost.Draw3D;
            }
            engine = load.Engine!;
            settings.StartWatching();
            commands = new MenuCommands(settings, adverts, load.Sound!);
            // Attract mode: the bot's drag replaces the mouse.
            bot = options.Autoplay ? new AutoPlayer(engine) : null;
            advisor = options.AdviseKeys != null ? new KeyAdvisor(engine, options.AdviseKeys) : null;
        }
        catch (Exception e)
        {
            Crash(e);
        }
        keys = new WindowKeys(RaylibKeys.Window, IsWindowFocused());
        play = commands != null ? new PlayInput(menu, adverts, settings, commands, keys, bot) : null;
        using var signals = new StopSignals(log, StopWait);

        int frames = 0;
        bool captured = false;
        while (!WindowShouldClose() && play?.Quit != true && !signals.Stopped)
        {
            frames++;
            bool last = options.Frames > 0 && frames >= options.Frames;
            string? shot = last ? options.Screenshot : null;
            if (crash != null)
            {
                if (!crash.Draw(presenter?.Ui, shot, log))
                {
                    return Finish(1);
                }
            }
            else
            {
                try
                {
                    if (!GameFrame(shot))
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
                // A click before the first picture has nothing to land on; the click listener's
                // own connection to the X server waits until then.
                play?.Listen();
                GameWindow.AfterFirstPicture();
            }
            if (last)
            {
                captured = true;
                break;
            }
            if (load.Replay?.Over == true)
            {
                break;
            }
        }
        if (!captured && options.Screenshot != null && crash == null)
        {
            return Finish(presenter!.Draw(engine, PlayArea(), options.Screenshot) ? 0 : 1);
        }
        return Finish(crash == null ? 0 : 1);
    }

    private Letterbox PlayArea() => new(GetScreenWidth(), GetScreenHeight(), engine.Screen.Width, engine.Screen.Height);

    /// <summary>One frame of the game: input, the engine, sound and the picture. False when a screenshot could not be saved.</summary>
    private bool GameFrame(string? screenshot)
    {
        float dt = clock.Next(GetFrameTime());
        if (load.Replay != null)
        {
            return ReplayFrame(load.Replay, dt, screenshot);
        }
        Letterbox box = PlayArea();
        if (play!.Read(engine, box, dt) is InputFrame frame)
        {
            advisor?.Frame();
            engine.Frame(dt, frame);
            load.Ghost?.Race.Follow();
        }
        load.Sound!.PlayPending(engine.Audio);
        settings.Watch(engine);
        window.Track();
        return presenter!.Draw(engine, box, screenshot);
    }

    /// <summary>One window frame of a replay: its keys, the recorded frames due, sound and the picture.</summary>
    private bool ReplayFrame(ReplayControls replay, float dt, string? screenshot)
    {
        ReplayKeys asked = keys.Replay(settings.Settings.Keys);
        if (asked.Fullscreen)
        {
            settings.FullscreenChanged(GameWindow.ToggleFullscreen());
        }
        if (replay.Apply(asked))
        {
            engine = replay.Engine;
            engine.Log.Sink = log.Engine;
        }
        replay.Advance(dt);
        load.Sound!.PlayPending(engine.Audio);
        return presenter!.Draw(engine, PlayArea(), screenshot);
    }

    private void Crash(Exception e)
    {
        crash = CrashScreen.For(e, options.Replay != null, dataFolder, engine ?? load.Engine);
        log.Error(crash.Message);
        presenter?.Abandon();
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
            line = CrashReport.Message(error, CrashReport.Write(dataFolder, error, load.Engine?.Log.Recent ?? [], DateTime.UtcNow));
        }
        log.Error(line);
        return Finish(1);
    }

    private int Finish(int code)
    {
        settings.Close(window.Place, window.IsOpen && GameWindow.Fullscreen);
        log.Flush();
        return code;
    }

    public void Dispose()
    {
        long start = Stopwatch.GetTimestamp();
        load?.KeepLastRuns(KeepWait, engine);
        if (!window.IsOpen)
        {
            return;
        }
        long written = Stopwatch.GetTimestamp();
        presenter?.Dispose();
        advisor?.Dispose();
        play?.Dispose();
        window.Close();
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
        if (load?.Sound is not SoundPlayer player)
        {
            return true;
        }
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
