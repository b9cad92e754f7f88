using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Desktop;

/// <summary>
/// The player's settings over a session: read at launch and handed to the game, then written
/// whenever the player changes one, in the menu or in the game itself (the sound switch, the
/// ball, the leaderboard name, the first death's tip), and the window's size and place at the end.
/// A replay reads them for its keys and writes nothing; so does a folder the file cannot go into.
/// </summary>
internal sealed class SettingsKeeper
{
    private readonly DesktopOptions options;
    private readonly string path;
    private readonly bool writable;
    private readonly DesktopLog log;
    private int lastSound;
    private string? knownLocalName;

    private SettingsKeeper(DesktopOptions options, string path, DesktopSettings settings, bool writable, DesktopLog log)
    {
        this.options = options;
        this.path = path;
        this.writable = writable && options.Replay == null;
        this.log = log;
        Settings = settings;
        // A size or mode given on the command line is for this run only: the saved window stays.
        // A replay leaves the player's settings as they are.
        KeepsWindow = options.Width == null && options.Fullscreen == null && options.Replay == null;
    }

    public DesktopSettings Settings { get; }

    /// <summary>Whether the window's size, place and full screen are the player's to keep.</summary>
    public bool KeepsWindow { get; }

    /// <param name="configFolder">Where the settings file lives (see <see cref="UserFolders.Config"/>).</param>
    public static SettingsKeeper Load(string configFolder, DesktopOptions options, DesktopLog log)
    {
        string path = SettingsFile.PathIn(configFolder);
        // A replay reads the settings for its keys but moves nothing aside and writes nothing.
        DesktopSettings settings = SettingsFile.Load(path, log.Warning, setAside: options.Replay == null, out bool writable);
        return new SettingsKeeper(options, path, settings, writable, log);
    }

    // The player's saved choices, as the game and this host read them at launch.
    public void ApplyAtLaunch(HouseAdverts adverts)
    {
        DesktopSettings s = Settings;
        GlobalScript.sound = s.Sound ? 1 : -1;
        ApplyToRun();
        GameSettings.SteerKeys = s.Keys.SteerText();
        GameSettings.ProjectPage = string.IsNullOrWhiteSpace(s.ProjectPage) ? null : s.ProjectPage;
        // The bot and the demo never wait for a first touch.
        GameSettings.FirstRunHint = !options.Autoplay && !options.Demo;
        GameSettings.BallChoice = s.Ball;
        GameSettings.DeadlyTip = !s.DeadlyTipShown && !options.Autoplay && !options.Demo && options.Replay == null;
        adverts.Enabled = s.HouseAdverts;
    }

    /// <summary>What a run reads from the settings; it changes between runs only, so a run's replay holds.</summary>
    public void ApplyToRun()
    {
        GameSettings.SteerSpeed = Settings.SteeringSpeed;
        GameSettings.ReducedMotion = Settings.ReducedMotion;
    }

    /// <summary>From here on a change of the game's sound switch is the player's.</summary>
    public void StartWatching() => lastSound = GlobalScript.sound;

    /// <summary>Keeps what the player changed in the game this frame: the game flips these directly.</summary>
    public void Watch(GameEngine engine)
    {
        DesktopSettings s = Settings;
        if (GlobalScript.sound != lastSound)
        {
            lastSound = GlobalScript.sound;
            s.Sound = lastSound == 1;
            Save();
        }
        // The name the player gave the leaderboard kept on this machine, for the next launch.
        if (engine.Services.Ranking is Plummet.Ranking.LocalLeaderboard local && !ReferenceEquals(local.LocalName, knownLocalName))
        {
            if (knownLocalName != null && options.Replay == null)
            {
                s.PlayerName = local.LocalName;
                Save();
            }
            knownLocalName = local.LocalName;
        }
        if (GameSettings.BallChoice != s.Ball && options.Replay == null)
        {
            s.Ball = GameSettings.BallChoice;
            Save();
        }
        if (!s.DeadlyTipShown && !GameSettings.DeadlyTip && options.Replay == null && !options.Autoplay && !options.Demo)
        {
            s.DeadlyTipShown = true;
            Save();
        }
    }

    /// <summary>The player switched full screen.</summary>
    public void FullscreenChanged(bool fullscreen)
    {
        if (KeepsWindow)
        {
            Settings.Fullscreen = fullscreen;
            Save();
        }
    }

    /// <summary>The last settings of the session, the window's last windowed size and place with them.</summary>
    public void Close(ScreenRect window, bool fullscreen)
    {
        if (KeepsWindow && window.Width > 0)
        {
            DesktopSettings s = Settings;
            s.WindowWidth = Math.Clamp(window.Width, DesktopSettings.MinWindowSide, DesktopSettings.MaxWindowSide);
            s.WindowHeight = Math.Clamp(window.Height, DesktopSettings.MinWindowSide, DesktopSettings.MaxWindowSide);
            s.WindowX = window.X;
            s.WindowY = window.Y;
            s.Fullscreen = fullscreen;
        }
        Save();
    }

    public void Save()
    {
        if (!writable)
        {
            return;
        }
        try
        {
            SettingsFile.SaveIfChanged(path, Settings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"could not save the settings to {path}: {e.Message}");
        }
    }
}
