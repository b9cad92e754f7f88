/*
 * Runs one operator command against the configured database and returns the process's exit code: 0
 * when done, 1 when the database file, run or account is not found, 2 when the arguments match no
 * command, 3 when the database changed but Redis could not follow. RunAsync matches the argument
 * array and leaves the database work to Removals. Both removals then pass through CopyToRedis,
 * which must come after the deletion because it reads what is left. Results go to the output
 * writer and failures to the error writer.
 */
using System.Data.Common;
using System.Globalization;
using Plummet.Server.Data;

namespace Plummet.Server.Operation;

/// <summary>
/// The operator's commands, run as `plummet-server admin ...` against the database the server's
/// settings name (SQLite or PostgreSQL); each says what it removed. The server may keep running.
/// </summary>
internal static class Admin
{
    public const string Usage = """
        usage: admin runs ACCOUNT          an account's accepted runs, best first, each named by its replay's hash
               admin remove-run HASH       removes one run; when it was the account's best, its next run ranks instead
               admin remove-account ACCOUNT  removes an account with its runs, best, replay and tickets
        """;

    public static async Task<int> RunAsync(string[] args, ServerOptions options, TextWriter output, TextWriter errors, CancellationToken cancel = default)
    {
        (Dialect dialect, string connection) = options.Database();
        // SQLite by default creates a missing file when it opens one, so without this check a
        // mistyped folder would look like an empty board.
        if (dialect == Dialect.Sqlite && !File.Exists(options.DatabaseFile()))
        {
            await errors.WriteLineAsync($"no database at {options.DatabaseFile()} (set Plummet__DataFolder or Plummet__Postgres as for the server)").ConfigureAwait(false);
            return 1;
        }
        await using DbDataSource source = dialect.CreateDataSource(connection);
        var removals = new Removals(source);
        switch (args)
        {
            // An account that is not a number fails the guard and falls through to the usage text
            // with code 2. An account without runs prints nothing and returns 0.
            case ["runs", string account] when long.TryParse(account, CultureInfo.InvariantCulture, out long id):
                foreach (RunRow r in await removals.RunsAsync(id, cancel).ConfigureAwait(false))
                {
                    // The second level is the start plus the levels gained: a start of 5 with 3
                    // levels prints "levels 5 to 8".
                    await output.WriteLineAsync(Say($"{r.Hash}  score {r.Score}  levels {r.StartLevel} to {r.StartLevel + r.Levels}  {r.AcceptedAt:yyyy-MM-dd HH:mm:ss}Z{(r.Best ? "  best" : "")}")).ConfigureAwait(false);
                }
                return 0;
            // A malformed hash falls through to the usage text (code 2), while a well-formed one
            // that names no run gives code 1.
            case ["remove-run", string hex] when Hash(hex) is byte[] hash:
                if (await removals.RemoveRunAsync(hash, cancel).ConfigureAwait(false) is not RunRemoved removed)
                {
                    await errors.WriteLineAsync($"no run has the hash {hex}").ConfigureAwait(false);
                    return 1;
                }
                RunRow run = removed.Run;
                // Three outcomes: the removed run was not the best, so the board keeps its place;
                // it was the best and another run takes over; or it was the best and none is left.
                string after = !run.Best ? "its best is unchanged"
                    : removed.NewBest is int next ? Say($"its best is now {next} (that run's replay was not kept)") : "it has no run on the board now";
                await output.WriteLineAsync(Say($"removed run {run.Hash} of account {run.AccountId}: score {run.Score} under \"{run.Statistic}\"; {after}")).ConfigureAwait(false);
                return await CopyToRedis(options, source, dialect, run.AccountId, errors).ConfigureAwait(false);
            case ["remove-account", string account] when long.TryParse(account, CultureInfo.InvariantCulture, out long id):
                if (await removals.RemoveAccountAsync(id, cancel).ConfigureAwait(false) is not AccountRemoved gone)
                {
                    await errors.WriteLineAsync($"no account {id}").ConfigureAwait(false);
                    return 1;
                }
                await output.WriteLineAsync(Say($"removed account {gone.Id} (\"{gone.Name}\"): {gone.Runs} runs, best {(gone.Best is int b ? b.ToString(CultureInfo.InvariantCulture) : "none")}, {gone.Tickets} tickets")).ConfigureAwait(false);
                return await CopyToRedis(options, source, dialect, gone.Id, errors).ConfigureAwait(false);
            default:
                await errors.WriteLineAsync(Usage).ConfigureAwait(false);
                return 2;
        }
    }

    // The servers' copy of the board in Redis takes the account's place from the database now.
    private static async Task<int> CopyToRedis(ServerOptions options, DbDataSource source, Dialect dialect, long accountId, TextWriter errors)
    {
        // Without a Redis setting there is no copy to correct, and the removal already counts as
        // done.
        if (options.Redis is not { Length: > 0 } redis)
        {
            return 0;
        }
        using var store = new Store(source, dialect);
        using StackExchange.Redis.IConnectionMultiplexer connection = RedisConnection.Open(redis);
        var index = new RankIndex(connection, Statistics.Default);
        // The best is read again from the database after the removal, so Redis gets the remaining
        // score or the lack of one. No cancellation applies here, since the database has already
        // changed and the copy should follow it.
        if (await index.SyncAsync(accountId, await store.BestAsync(index.Statistic, accountId, CancellationToken.None).ConfigureAwait(false), force: true).ConfigureAwait(false))
        {
            return 0;
        }
        await errors.WriteLineAsync("the database is changed, but the ranks in Redis could not be: once Redis answers, delete its key plummet:{Default}:built and the servers rebuild them").ConfigureAwait(false);
        return 3;
    }

    /// <summary>
    /// Decodes a replay hash, or gives null unless the text is exactly 64 hex digits (32 bytes), in
    /// either case. A text of 62 digits decodes to 31 bytes and is turned down by the length; an
    /// odd count or another character throws and ends in the catch.
    /// </summary>
    private static byte[]? Hash(string hex)
    {
        try
        {
            byte[] b = Convert.FromHexString(hex);
            return b.Length == 32 ? b : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Formats without the machine's culture, so numbers and dates read the same in any locale. The
    /// argument must reach it as an interpolated string, before it is formatted.
    /// </summary>
    private static string Say(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
