namespace Plummet.Contract;

/// <summary>The leaderboard's statistics by name.</summary>
public static class Statistics
{
    /// <summary>The one statistic the ranking menu submits under and the list shows.</summary>
    public const string Default = "Default";
}
