/*
 * Declares the server's log lines as partial methods whose bodies the logging source generator
 * writes from the attribute above each one. Placeholders are matched to parameters by name, so
 * renaming a parameter means renaming it in its template too, and log searches see the new field
 * name. Callers pass in their own logger, which sets the category. Event ids are unique here, and
 * a new line needs a free one.
 */
namespace Plummet.Server;

/// <summary>The server's log lines, each with its named fields for structured logs.</summary>
internal static partial class Log
{
    [LoggerMessage(1, LogLevel.Information, "Applied schema version {Version} on {Database}")]
    public static partial void Migrated(ILogger log, int version, string database);

    [LoggerMessage(2, LogLevel.Information, "Leaderboard on {Database} as {Role}; {Verifiers} verifications at once here; game {Game}; verifier: {Containment}")]
    public static partial void Started(ILogger log, string database, string role, int verifiers, string game, string containment);

    [LoggerMessage(3, LogLevel.Warning, "Verification process {Pid} killed after {Seconds} s")]
    public static partial void Killed(ILogger log, int pid, double seconds);

    [LoggerMessage(4, LogLevel.Error, "Verification process {Pid} exited with {Code}: {Errors}")]
    public static partial void WorkerFailed(ILogger log, int pid, int code, string errors);

    /// <summary>
    /// The exception has no placeholder: the generator attaches it to the log entry as its
    /// exception, stack trace included.
    /// </summary>
    [LoggerMessage(5, LogLevel.Error, "Verification process {Pid} printed no figures")]
    public static partial void NoFigures(ILogger log, Exception e, int pid);

    [LoggerMessage(6, LogLevel.Information, "Run of account {Account} refused: {Reason} (recorded by {RecordedBy})")]
    public static partial void Refused(ILogger log, long account, string reason, string recordedBy);

    [LoggerMessage(8, LogLevel.Warning, "Run of account {Account} not verified, to be sent again: {Reason}")]
    public static partial void Unverified(ILogger log, long account, string reason);

    [LoggerMessage(7, LogLevel.Information, "Run of account {Account} accepted: score {Score}, levels {Start} to {End} (recorded by {RecordedBy})")]
    public static partial void Accepted(ILogger log, long account, int score, int start, int end, string recordedBy);

    /// <summary>
    /// AccessLog fills these in: the route is the matched pattern where there is one, the status is
    /// 499 when the client left before a response began, and the address is "-" when the connection
    /// has none.
    /// </summary>
    [LoggerMessage(9, LogLevel.Information, "{Method} {Route} {Status} {Milliseconds} ms from {Address}")]
    public static partial void Access(ILogger log, string method, string route, int status, double milliseconds, string address);

    /// <summary>
    /// The format shapes only the text, so 12.34 reads as "12.3 s" while the structured field keeps
    /// the full number.
    /// </summary>
    [LoggerMessage(10, LogLevel.Information, "Ranks of \"{Statistic}\" copied to Redis from the database in {Seconds:0.0} s")]
    public static partial void RanksRebuilt(ILogger log, string statistic, double seconds);

    [LoggerMessage(11, LogLevel.Warning, "Copying ranks to Redis failed, to be tried again: {Reason}")]
    public static partial void RankCopyFailed(ILogger log, string reason);

    [LoggerMessage(12, LogLevel.Warning, "Verification of stored run {Run} failed ({Kind}: {Message}); it is tried again")]
    public static partial void QueueFault(ILogger log, long run, string kind, string message);
}
