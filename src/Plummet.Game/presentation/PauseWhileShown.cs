using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Stops game time while its object is shown, so that a question asked over the board never
/// costs the player a life; answering (or the object going away) lets time run again.
/// </summary>
public class PauseWhileShown : Component
{
    private bool released;

    protected override void OnEnable()
    {
        if (!released)
        {
            Time.timeStopped = true;
        }
    }

    /// <summary>Lets time run from now on, while the object may still be in view for a moment.</summary>
    public void Release()
    {
        released = true;
        Time.timeStopped = false;
    }

    protected override void OnDisable() => Time.timeStopped = false;
}
