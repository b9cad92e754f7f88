using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The game's process-wide state: plain static fields that every component reads and writes
/// directly. They outlive scenes and start from their launch values when the app starts.
/// </summary>
public class GlobalScript : Component
{
    public static int level;
    public static int highScore;
    public static int preHighScore;
    public static int score;
    public static int lvl;
    public static int freez;
    public static int sound;
    public static bool swipeing;
    public static bool onFire;
    public static bool onMagnet;
    public static bool lost;
    public static bool finished;
    public static float[] stageDiff = new float[19];
    public static List<int[,]> levelStorge = new();
    public static int difficulty;
    public static int levelLength;
    public static bool noDeath;
    public static int maxDiff;
    public static int[,]? fullObsList;
    public static int totalLength;
    public static float[]? phase;
    public static int lives;

    static GlobalScript() => SetLaunchValues();

    private static void SetLaunchValues()
    {
        level = 1;
        highScore = 0;
        preHighScore = 0;
        score = 0;
        lvl = 1;
        freez = 1;
        sound = 1;
        swipeing = false;
        onFire = false;
        onMagnet = false;
        lost = false;
        finished = false;
        stageDiff = new float[19];
        levelStorge = new List<int[,]>();
        difficulty = LevelProgression.BaseDifficulty;
        levelLength = LevelProgression.LaunchLevelLength;
        noDeath = true;
        maxDiff = LevelProgression.BaseDifficulty;
        fullObsList = null;
        totalLength = 0;
        phase = null;
        lives = 4;
    }

    /// <summary>Puts back the values of a fresh launch (and the player's default settings); only tests call this, between cases.</summary>
    internal static void ResetForTests()
    {
        SetLaunchValues();
        GameSettings.ResetForTests();
    }

    /// <summary>Puts back the values of a fresh launch at the start of a headless run.</summary>
    internal static void ResetToLaunchValues() => SetLaunchValues();
}
