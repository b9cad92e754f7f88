namespace Plummet.Game;

/// <summary>
/// Keeps the main game's run figures aside while the player is in endless mode: endless play
/// shares the live score and the best shown on the HUD, so the main run's score and bests are
/// put back when the player leaves. Restarting endless mode keeps them aside.
/// </summary>
public static class EndlessRun
{
    private static bool inside;
    private static int score;
    private static int highScore;
    private static int preHighScore;

    /// <summary>True between entering endless mode and leaving it.</summary>
    public static bool Inside => inside;

    /// <summary>Sets the main run aside (once per visit) and starts the endless score from 0.</summary>
    public static void Enter()
    {
        if (inside)
        {
            return;
        }
        inside = true;
        score = GlobalScript.score;
        highScore = GlobalScript.highScore;
        preHighScore = GlobalScript.preHighScore;
        GlobalScript.score = 0;
    }

    /// <summary>Puts the main run's figures back.</summary>
    public static void Leave()
    {
        if (!inside)
        {
            return;
        }
        inside = false;
        GlobalScript.score = score;
        GlobalScript.highScore = highScore;
        GlobalScript.preHighScore = preHighScore;
    }

    /// <summary>Forgets a visit, as a fresh launch does (headless runs and tests).</summary>
    internal static void Forget() => inside = false;
}
