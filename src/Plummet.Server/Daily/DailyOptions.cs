namespace Plummet.Server.Daily;

/// <summary>The daily drop's settings, from the "Plummet:Daily" section of the configuration (or PLUMMET__DAILY__* variables).</summary>
internal sealed class DailyOptions
{
    /// <summary>
    /// Base64 key (32 bytes or more) the days' seeds are made from. Without it the server makes one
    /// on first start in its data folder ("daily-secret", readable by its owner only). Servers that
    /// share a database must share this key, or their days' boards would differ.
    /// </summary>
    public string? Secret { get; set; }

    /// <summary>How many days' boards are kept, today included; older boards and their replays are removed.</summary>
    public int KeptDays { get; set; } = 90;

    /// <summary>How long after its day ends a run played on that day may still reach the server.</summary>
    public double GraceMinutes { get; set; } = 60;
}
