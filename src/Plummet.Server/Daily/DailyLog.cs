/*
 * Writes the log lines of DailyPruning through the LoggerMessage source generator: one when a pass
 * removed rows, one when a pass failed.
 */
namespace Plummet.Server.Daily;

/// <summary>The daily drop's own log lines.</summary>
internal static partial class DailyLog
{
    [LoggerMessage(30, LogLevel.Information, "Removed {Rows} rows of daily boards older than {Days} days")]
    public static partial void Pruned(ILogger log, int rows, int days);

    [LoggerMessage(31, LogLevel.Warning, "Old daily boards could not be removed; trying again in an hour")]
    public static partial void PruneFailed(ILogger log, Exception e);
}
