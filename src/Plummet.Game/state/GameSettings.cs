namespace Plummet.Game;

/// <summary>
/// The player's preferences for this process: the host sets them before the first scene loads
/// (from its settings file and command line); the game only reads them, except the first-run hint
/// and the deadly-block tip, which it turns off once they have done their work, and the ball
/// choice, which the ball-selection screen changes.
/// </summary>
public static class GameSettings
{
    /// <summary>
    /// World units per second at full key or stick: the board (8 columns of 2 units) crossed in
    /// 1.3 s, two block slots a hop, slow enough that a newcomer can stop on the block they meant.
    /// </summary>
    public const float DefaultSteerSpeed = 12;

    /// <summary>The default of earlier versions, as their settings files wrote it: a file holding it never chose it.</summary>
    public const float FormerDefaultSteerSpeed = 26.67f;

    /// <summary>The steering keys as the hints name them when nobody has changed them.</summary>
    public const string ArrowKeys = "← →";

    /// <summary>The keys that steer left and right, as the hints name them (the host sets them from the bindings).</summary>
    public static string SteerKeys = ArrowKeys;

    /// <summary>The range a player may set the steering speed in.</summary>
    public const float MinSteerSpeed = 4;

    public const float MaxSteerSpeed = 100;

    /// <summary>World units per second the ball's target moves at full key or stick.</summary>
    public static float SteerSpeed = DefaultSteerSpeed;

    /// <summary>No camera shakes, no screen flash, a gentler squash.</summary>
    public static bool ReducedMotion;

    /// <summary>The host allows the first-run hint (windowed play); the ball then waits for the player on a fresh profile.</summary>
    public static bool FirstRunHint;

    /// <summary>The host has not yet shown this profile what ends a run; the game clears it when the first loss shows it.</summary>
    public static bool DeadlyTip;

    /// <summary>The ball the player chose on the ball-selection screen (an index into its column); the screen sets it.</summary>
    public static int BallChoice;

    /// <summary>How many balls the ball-selection screen offers.</summary>
    public static int BallCount => BallSelectionScene.BallColors.Length;

    /// <summary>The web page a rating of three stars or more opens when the build is in no store.</summary>
    public static string? ProjectPage;

    /// <summary>Puts back the launch values: tests call this between cases, a verifier between runs.</summary>
    internal static void ResetForTests()
    {
        SteerSpeed = DefaultSteerSpeed;
        SteerKeys = ArrowKeys;
        ReducedMotion = false;
        FirstRunHint = false;
        DeadlyTip = false;
        BallChoice = 0;
        ProjectPage = null;
    }
}
