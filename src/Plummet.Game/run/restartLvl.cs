using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The level-end trigger below the finish line: when the ball reaches it the level is over, and a
/// second later the next, longer and possibly harder level is loaded.
/// </summary>
public class restartLvl : Component, IContactStart
{
    public PlayerScript? playerScript;

    private Action? nextLvlCall;

    // Made once as the scene is built: a method passed to Invoke is a new delegate at every call.
    protected override void Awake() => nextLvlCall = nextLvl;

    public void OnContactStart(GameObject other)
    {
        if (other.Tag != "Player")
        {
            return;
        }
        playerScript = other.GetComponent<PlayerScript>();
        GlobalScript.onFire = false;
        GlobalScript.finished = true;
        GlobalScript.levelStorge.Clear();
        GlobalScript.fullObsList = null;
        // Every touch schedules its own change; the reload of the scene drops the ones still waiting.
        Invoke(nextLvlCall!, 1.0f, nameof(nextLvl));
    }

    public void nextLvl()
    {
        GlobalScript.levelLength = LevelProgression.LevelLengthAfter(GlobalScript.lvl);

        // The load happens after this frame, so the new scene sees the values set below.
        Engine.LoadScene(SceneIndex.Game);

        // Only a clean run (no loss, no restart since the last level) makes the next level harder.
        if (GlobalScript.noDeath)
        {
            GlobalScript.difficulty += 1;
            if (GlobalScript.difficulty > GlobalScript.maxDiff)
            {
                GlobalScript.maxDiff = GlobalScript.difficulty;
            }
        }
        else
        {
            GlobalScript.difficulty = LevelProgression.BaseDifficulty;
        }
        GlobalScript.noDeath = true;
    }
}
