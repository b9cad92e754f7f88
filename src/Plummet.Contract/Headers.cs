namespace Plummet.Contract;

/// <summary>The leaderboard's own request headers.</summary>
public static class Headers
{
    /// <summary>
    /// A run's ticket travels beside its replay, not in it: a downloaded best carries no ticket,
    /// and the replay format stays the game's.
    /// </summary>
    public const string Ticket = "Plummet-Ticket";
}
