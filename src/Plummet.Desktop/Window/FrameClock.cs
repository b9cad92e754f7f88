namespace Plummet.Desktop;

/// <summary>
/// Turns the window's measured frame times into whole milliseconds, carrying the remainder, so
/// the game's clock never drifts from the wall clock by half a millisecond or more. Whole
/// milliseconds repeat from frame to frame, which keeps the recorded frame times of a run small.
/// </summary>
internal sealed class FrameClock
{
    /// <summary>One long frame (a stall, a breakpoint) counts as this much at most.</summary>
    public const float LongestFrame = Plummet.Game.RankedPlay.LongestFrame;

    private double wall;
    private long emitted;

    public float Next(float measured)
    {
        wall += Math.Clamp(float.IsFinite(measured) ? measured : 0, 0, LongestFrame);
        long total = (long)Math.Round(wall * 1000);
        long ms = total - emitted;
        emitted = total;
        return ms / 1000f;
    }
}
