namespace Plummet.Game;

/// <summary>
/// The player's preferences for this process: the host sets them before the first scene loads
/// (from its settings file and command line); the game only reads them, except the first-run hint,
/// which it turns off once the player has started.
/// </summary>
public static class GameSettings
{
    /// <summary>World units per second at full key or stick: the board (8 columns of 2 units) crossed in 0.6 s.</summary>
    public const float DefaultSteerSpeed = 16f / 0.6f;

    /// <summary>The range a player may set the steering speed in.</summary>
    public const float MinSteerSpeed = 4;

    public const float MaxSteerSpeed = 100;

    /// <summary>World units per second the ball's target moves at full key or stick.</summary>
    public static float steerSpeed = DefaultSteerSpeed;

    /// <summary>No camera shakes, no screen flash, a gentler squash.</summary>
    public static bool reducedMotion;

    /// <summary>The host allows the first-run hint (windowed play); the ball then waits for the player on a fresh profile.</summary>
    public static bool firstRunHint;

    /// <summary>The web page a rating of three stars or more opens when the build is in no store.</summary>
    public static string? projectPage;

    /// <summary>Puts back the launch values; only tests call this, between cases.</summary>
    internal static void ResetForTests()
    {
        steerSpeed = DefaultSteerSpeed;
        reducedMotion = false;
        firstRunHint = false;
        projectPage = null;
    }
}
