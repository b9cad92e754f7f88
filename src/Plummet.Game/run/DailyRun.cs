using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The daily drop's play: main-game levels from the day's seed, every attempt from a fresh
/// profile (level 1, the scores at 0). The player's own figures are set aside while it lasts and
/// put back after, and the saves the attempt reads and writes live in a scratch folder, so the
/// player's progress is never touched. Each attempt starts when the game scene is built for
/// anything but the next level, with both random sources started from the seed again: every
/// attempt of every player on that day plays the same board.
/// </summary>
public static class DailyRun
{
    private static bool inside;
    private static ulong seed;
    private static MainFigures setAside;
    private static IStorage? playerStorage;
    // Only the engine the daily was entered in plays it: a replay or a ghost played meanwhile in an engine of its own does not.
    private static GameEngine? playing;

    /// <summary>True between entering the daily and leaving it.</summary>
    public static bool Inside => inside;

    /// <summary>The day's seed the attempts start from.</summary>
    public static ulong Seed => seed;

    /// <summary>Attempts started since entering.</summary>
    public static int Attempts { get; private set; }

    /// <summary>Hands out the day's ticket for an attempt about to start, or null when it plays unranked (set by the host).</summary>
    public static Func<RunTicket?>? Tickets { get; set; }

    /// <summary>
    /// Sets the player's run aside and plays the daily from <paramref name="daySeed"/>, its saves
    /// in <paramref name="scratch"/> (emptied at each attempt) until <see cref="Leave"/>.
    /// </summary>
    public static void Enter(GameEngine engine, ulong daySeed, IStorage scratch)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(scratch);
        if (!inside)
        {
            setAside = MainFigures.Take();
            playerStorage = engine.Services.Storage;
        }
        SystemSave.Use(scratch, engine.Log);
        playing = engine;
        inside = true;
        seed = daySeed;
        Attempts = 0;
    }

    /// <summary>Puts the player's saves and figures back.</summary>
    public static void Leave(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!inside)
        {
            return;
        }
        inside = false;
        playing = null;
        SystemSave.Use(playerStorage!, engine.Log);
        playerStorage = null;
        setAside.Restore();
    }

    /// <summary>Hooks the attempts' starts into an engine (at the game's install, before any recorder sees the build).</summary>
    internal static void Watch(GameEngine engine) => engine.SceneBuilding += index => OnSceneBuilding(engine, index);

    /// <summary>Forgets a visit, as a fresh launch does (headless runs and tests).</summary>
    internal static void Forget()
    {
        inside = false;
        playing = null;
        playerStorage = null;
        Tickets = null;
    }

    private static void OnSceneBuilding(GameEngine engine, int buildIndex)
    {
        // The next level of an attempt carries on from the level before.
        if (!inside || engine != playing || buildIndex != SceneIndex.Game || (GlobalScript.finished && !GlobalScript.lost))
        {
            return;
        }
        int sound = GlobalScript.sound;
        GlobalScript.ResetToLaunchValues();
        GlobalScript.sound = sound;
        // Only the scratch folder's files go: the player's own are elsewhere until Leave.
        File.Delete(SystemSave.PlayerDataPath);
        File.Delete(SystemSave.LevelDataPath);
        ProgressSaving.Reset();
        engine.ReseedRandom(seed);
        Attempts++;
    }

    /// <summary>What of the player's own run the daily's attempts overwrite.</summary>
    private readonly record struct MainFigures(int Level, int HighScore, int PreHighScore, int Score, int Lvl, int Difficulty, int LevelLength, bool NoDeath, int MaxDiff, int Lives)
    {
        public static MainFigures Take() => new(GlobalScript.level, GlobalScript.highScore, GlobalScript.preHighScore, GlobalScript.score, GlobalScript.lvl,
            GlobalScript.difficulty, GlobalScript.levelLength, GlobalScript.noDeath, GlobalScript.maxDiff, GlobalScript.lives);

        public void Restore()
        {
            GlobalScript.level = Level;
            GlobalScript.highScore = HighScore;
            GlobalScript.preHighScore = PreHighScore;
            GlobalScript.score = Score;
            GlobalScript.lvl = Lvl;
            GlobalScript.difficulty = Difficulty;
            GlobalScript.levelLength = LevelLength;
            GlobalScript.noDeath = NoDeath;
            GlobalScript.maxDiff = MaxDiff;
            GlobalScript.lives = Lives;
            GlobalScript.lost = false;
            GlobalScript.finished = false;
            GlobalScript.onFire = false;
        }
    }
}
