using Plummet.Engine;
using Plummet.Game;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>
/// The engine, the game and the sound, made on a worker while the window opens (<see cref="Run"/>);
/// nothing else touches them until the load is joined, so the engine still runs on one thread at
/// a time. What a failed load made is still here for the crash report. Every finished run of the
/// game is kept (the game's <see cref="RunKeeping"/>) by a worker off the game thread, and the
/// close waits a bounded time for it.
/// </summary>
internal sealed class GameLoad
{
    private readonly DesktopOptions options;
    private readonly string dataFolder;
    private readonly SettingsKeeper settings;
    private readonly HouseAdverts adverts;
    private readonly DesktopLog log;
    private RunRecorder? recorder;
    private RunKeeper? keeper;

    public GameLoad(DesktopOptions options, string dataFolder, SettingsKeeper settings, HouseAdverts adverts, DesktopLog log)
    {
        this.options = options;
        this.dataFolder = dataFolder;
        this.settings = settings;
        this.adverts = adverts;
        this.log = log;
    }

    public GameEngine? Engine { get; private set; }

    /// <summary>The recorded run being played, for --replay; null for the game.</summary>
    public ReplayControls? Replay { get; private set; }

    public SoundPlayer? Sound { get; private set; }

    /// <summary>The ghost raced in the runs (--ghost), when there is one.</summary>
    public GhostOverlay? Ghost { get; private set; }

    public void Run()
    {
        GameEngine engine;
        if (options.Replay != null)
        {
            // Read and checked by the launch before the window opened.
            Replay = new ReplayControls(ReplayFile.Read(options.Replay));
            engine = Engine = Replay.Engine;
        }
        else
        {
            string name = settings.Settings.PlayerName;
            engine = Engine = new GameEngine(new EngineSettings
            {
                Seed = options.Seed ?? (ulong)Environment.TickCount64,
                Services = DesktopServices.Create(dataFolder, ServiceError, adverts, bot: options.Autoplay, playerName: name.Length > 0 ? name : null),
            });
        }
        engine.Log.Sink = log.Engine;
        if (!options.Verbose)
        {
            AlsaQuiet.Install();
        }
        SoundPlayer sound = Sound = new SoundPlayer(log.Notice);
        if (AlsaQuiet.Silenced > 0)
        {
            log.Info($"silenced {AlsaQuiet.Silenced} lines of the ALSA sound library");
        }
        if (sound.Ready)
        {
            SetMasterVolume(settings.Settings.Volume);
        }
        sound.Preload(SoundBank.All);
        if (Replay == null)
        {
            PlummetGame.Install(engine);
            DemoScene.Register(engine, options.Steering);
            if (!options.Demo)
            {
                RunKeeper runs = keeper = RunKeeper.ForDataFolder(dataFolder, engine.Services.Ranking, log.Error);
                recorder = new RunRecorder(engine, (run, ticket) => runs.Add(run, ticket), engine.Services.Ranking.TakeTicket) { Bot = options.Autoplay };
                recorder.RunStarting += settings.ApplyToRun;
            }
            if (options.Daily)
            {
                // A day's board from a fresh profile, its saves in a scratch folder of their own: the player's stay as they are.
                DailyRun.Enter(engine, options.Seed!.Value, new FolderStorage(Path.Combine(dataFolder, "daily")));
            }
            Ghost = options.Ghost == null ? null : GhostOverlay.Start(engine, options.Ghost, log.Error);
            engine.LoadScene(options.Demo ? DemoScene.BuildIndex : options.StartScene);
            StartupTrace.Mark("game loaded (worker)");
        }
    }

    /// <summary>
    /// The window closing ends the run being played: it and any run still queued are written
    /// before anything closes, as long as the disk answers within <paramref name="wait"/>.
    /// </summary>
    /// <param name="playing">The engine playing now (a replay's is made anew when it starts over).</param>
    public void KeepLastRuns(TimeSpan wait, GameEngine? playing)
    {
        try
        {
            recorder?.End();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("plummet: could not keep the last run's replay: " + e.Message);
        }
        if (keeper != null && !keeper.Finish(wait))
        {
            log.Error($"gave up waiting for the replays after {wait.TotalSeconds:0} s: the last runs may not be kept");
        }
        else
        {
            // Every run is handed over: the leaderboard closes its file, which folds its log back in.
            ((playing ?? Engine)?.Services.Ranking as IDisposable)?.Dispose();
        }
        Replay?.Dispose();
    }

    // The services speak while the engine is being made, before its log exists.
    private void ServiceError(string text)
    {
        if (Engine != null)
        {
            Engine.Log.Error(text);
        }
        else
        {
            log.Error(text);
        }
    }
}
