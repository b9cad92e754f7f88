namespace Plummet.Game;

/// <summary>The frame rates a ranked run may be played at; the desktop host and the leaderboard server both hold to them.</summary>
public static class RankedPlay
{
    /// <summary>The longest frame the host's clock hands on (a stall counts as this much).</summary>
    public const float LongestFrame = 0.1f;

    /// <summary>
    /// The fastest the game shows its frames, a second: the host runs at the monitor's rate up
    /// to this, the fastest of the common monitors. A game slowed to a quarter of its speed shows
    /// its frames faster than this (at 60 Hz, 240 a second of game time), so such runs are not ranked.
    /// </summary>
    public const int FastestDisplay = 165;

    /// <summary>
    /// The most frames a verified run may hold: 40 minutes of play at the fastest display. Counted
    /// at 60 a second this would refuse an honest long run on a fast monitor for good.
    /// </summary>
    public const int MaxFrames = 40 * 60 * FastestDisplay;
}
