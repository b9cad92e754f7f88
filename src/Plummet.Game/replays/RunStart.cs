using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Everything a run's outcome follows from besides its frames: the engine's random sources and
/// clock, the global state a level start reads, the player's settings, and the save files the
/// first level loads, byte for byte, as they stood just before that level was built.
/// </summary>
public sealed record RunStart
{
    /// <summary>The mode of the level-by-level game.</summary>
    public const string LevelsMode = "levels";

    /// <summary>The mode of endless play.</summary>
    public const string EndlessMode = "endless";

    /// <summary>The mode of the daily drop: main-game levels from the day's seed and a fresh profile.</summary>
    public const string DailyMode = "daily";

    /// <summary>The mode a run played in this scene belongs to, or null for a scene that is not play.</summary>
    public static string? ModeOf(int buildIndex) =>
        (buildIndex == SceneIndex.Game && DailyRun.Inside ? PlayModes.Daily : PlayModes.OfScene(buildIndex))?.Recorded;

    /// <summary>The scene a run of this mode plays in.</summary>
    public int Scene => (PlayModes.OfRecorded(Mode) ?? PlayModes.Main).Scene;

    public required string GameVersion { get; init; }

    public required string Mode { get; init; }

    public required DateTime StartedUtc { get; init; }

    public required ulong Seed { get; init; }

    public required EngineStartState Engine { get; init; }

    public required int Level { get; init; }

    public required int HighScore { get; init; }

    public required int PreHighScore { get; init; }

    public required int Score { get; init; }

    public required int Lvl { get; init; }

    public required int Sound { get; init; }

    public required bool OnFire { get; init; }

    public required int Difficulty { get; init; }

    public required int LevelLength { get; init; }

    public required bool NoDeath { get; init; }

    public required int MaxDiff { get; init; }

    public required int Lives { get; init; }

    public required float SteerSpeed { get; init; }

    public required bool ReducedMotion { get; init; }

    public required bool FirstRunHint { get; init; }

    /// <summary>The bot played this run, not a player: it is watchable but never ranked.</summary>
    public bool Bot { get; init; }

    /// <summary>The player record's file as it was, or null when there was none.</summary>
    public byte[]? PlayerFile { get; init; }

    /// <summary>
    /// The level layout's file as it was, or null when there was none. A run the leaderboard dealt
    /// carries none: its board comes from its ticket alone.
    /// </summary>
    public byte[]? LevelFile { get; init; }

    /// <summary>The exact build a replay was recorded by.</summary>
    public static string CurrentGameVersion => Plummet.Game.GameVersion.Build;

    /// <summary>
    /// The start of a run as it stands now, just before its first level is built; a dealt run
    /// (<see cref="ProgressSaving.DealtRun"/>) takes no level layout from file.
    /// </summary>
    public static RunStart Capture(GameEngine engine, string mode, DateTime nowUtc, bool bot = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return new RunStart
        {
            GameVersion = CurrentGameVersion,
            Mode = mode,
            StartedUtc = nowUtc,
            Seed = engine.Settings.Seed,
            Engine = engine.CaptureStart(),
            Level = GlobalScript.level,
            HighScore = GlobalScript.highScore,
            PreHighScore = GlobalScript.preHighScore,
            Score = GlobalScript.score,
            Lvl = GlobalScript.lvl,
            Sound = GlobalScript.sound,
            OnFire = GlobalScript.onFire,
            Difficulty = GlobalScript.difficulty,
            LevelLength = GlobalScript.levelLength,
            NoDeath = GlobalScript.noDeath,
            MaxDiff = GlobalScript.maxDiff,
            Lives = GlobalScript.lives,
            SteerSpeed = GameSettings.SteerSpeed,
            ReducedMotion = GameSettings.ReducedMotion,
            FirstRunHint = GameSettings.FirstRunHint,
            Bot = bot,
            PlayerFile = ReadIfThere(SystemSave.PlayerDataPath, NrbfSaveReader.MaxPlayerFileBytes),
            LevelFile = ProgressSaving.DealtRun ? null : ReadIfThere(SystemSave.LevelDataPath, NrbfSaveReader.MaxLevelFileBytes),
        };
    }

    /// <summary>Puts the global state and the settings back as the run found them, and its save files into a folder of its own.</summary>
    public void Apply(string dataFolder)
    {
        GlobalScript.ResetToLaunchValues();
        GlobalScript.level = Level;
        GlobalScript.highScore = HighScore;
        GlobalScript.preHighScore = PreHighScore;
        GlobalScript.score = Score;
        GlobalScript.lvl = Lvl;
        GlobalScript.sound = Sound;
        GlobalScript.onFire = OnFire;
        GlobalScript.difficulty = Difficulty;
        GlobalScript.levelLength = LevelLength;
        GlobalScript.noDeath = NoDeath;
        GlobalScript.maxDiff = MaxDiff;
        GlobalScript.lives = Lives;
        GameSettings.SteerSpeed = SteerSpeed;
        GameSettings.ReducedMotion = ReducedMotion;
        GameSettings.FirstRunHint = FirstRunHint;
        Directory.CreateDirectory(dataFolder);
        if (PlayerFile != null)
        {
            File.WriteAllBytes(Path.Combine(dataFolder, "playerData.file"), PlayerFile);
        }
        if (LevelFile != null)
        {
            File.WriteAllBytes(Path.Combine(dataFolder, "levelData.file"), LevelFile);
        }
    }

    // A file that cannot be read is recorded as missing: the run then starts as a fresh profile would.
    private static byte[]? ReadIfThere(string path, long maxBytes)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length <= maxBytes ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
