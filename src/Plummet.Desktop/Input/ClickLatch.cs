namespace Plummet.Desktop;

/// <summary>
/// Turns the button state sampled once a frame, plus the presses and releases the system reported
/// since the last frame, into what the game sees: a click that went down and up between two frames
/// shows as held for one frame and let go the next, and a quick release and press again while held
/// shows as let go for one frame, so buttons that act on release never miss one.
/// </summary>
internal sealed class ClickLatch
{
    private bool shown;
    private bool owed;
    private bool owedState;

    /// <summary>The button as the game should see it this frame.</summary>
    public bool Next(bool sampledDown, int presses, int releases)
    {
        if (owed)
        {
            // The second half of a click that fell between frames.
            owed = false;
            shown = owedState && sampledDown;
            return shown;
        }
        if (!shown && !sampledDown && presses > 0)
        {
            shown = true;
            owed = true;
            owedState = false;
            return true;
        }
        if (shown && sampledDown && releases > 0)
        {
            shown = false;
            owed = true;
            owedState = true;
            return false;
        }
        shown = sampledDown;
        return shown;
    }
}
