/*
 * Lists an account's runs and deletes a single run or a whole account from the database, reporting
 * back what was removed. Both removals follow the same path: open a connection, begin a
 * transaction, read what the result must report while the rows still exist, delete, then commit. A
 * missing run or account ends the call early with null. Runs does the reading of run rows for the
 * list and for the single removal, while Exec sends the deletes and gives back their row counts.
 * No state is kept between calls; each opens its own connection.
 */
using System.Data.Common;
using System.Globalization;

namespace Plummet.Server.Data;

/// <summary>A run as the operator sees it: its replay's hash names it.</summary>
internal sealed record RunRow(string Hash, long AccountId, string Statistic, int Score, int StartLevel, int Levels, DateTimeOffset AcceptedAt, bool Best);

/// <summary>What removing a run did to its account's best: gone, or the next best (whose replay was never kept).</summary>
internal sealed record RunRemoved(RunRow Run, int? NewBest);

/// <summary>
/// Runs and Tickets are the row counts of the deletes on those two tables, so queued and daily runs
/// are not in them. Best is the highest score over all statistics, null when the account had no
/// best.
/// </summary>
internal sealed record AccountRemoved(long Id, string? Name, int Runs, int? Best, int Tickets);

/// <summary>The operator's removals, each in one transaction, on either database.</summary>
internal sealed class Removals(DbDataSource source)
{
    /// <summary>
    /// An account without runs, or an unknown one, gives an empty list. Nothing is written, so
    /// there is no transaction.
    /// </summary>
    public async Task<List<RunRow>> RunsAsync(long accountId, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        return await Runs(c, null, "r.account_id = @k", accountId, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns null when no run has this hash. NewBest is also null when the removed run was not
    /// the best, so read it together with Run.Best: with runs of 900 and 700, removing 900 gives
    /// 700, while removing 700 gives null and leaves the 900 in place.
    /// </summary>
    public async Task<RunRemoved?> RemoveRunAsync(byte[] hash, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbTransaction tx = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // Read before any delete, because the Best flag comes from matching the run with its row
        // in bests.
        if ((await Runs(c, tx, "r.replay_hash = @k", hash, cancel).ConfigureAwait(false)).FirstOrDefault() is not RunRow run)
        {
            return null;
        }
        // Must come before the next best is chosen below, or the removed run would be picked again
        // as the highest.
        await Exec(c, tx, "DELETE FROM runs WHERE replay_hash = @h", cancel, ("h", hash)).ConfigureAwait(false);
        int? newBest = null;
        if (run.Best)
        {
            await Exec(c, tx, "DELETE FROM best_replays WHERE replay_hash = @h", cancel, ("h", hash)).ConfigureAwait(false);
            // An account has one row in bests per statistic, so the old one has to go before the
            // insert.
            await Exec(c, tx, "DELETE FROM bests WHERE account_id = @a AND statistic = @s", cancel, ("a", run.AccountId), ("s", run.Statistic)).ConfigureAwait(false);
            // The next best run ranks in its place; only a best's replay is kept, so it has none to show.
            await Exec(c, tx, """
                INSERT INTO bests (account_id, statistic, score, accepted_at, replay_hash)
                SELECT account_id, statistic, score, accepted_at, replay_hash FROM runs WHERE account_id = @a AND statistic = @s
                ORDER BY score DESC, accepted_at LIMIT 1
                """, cancel, ("a", run.AccountId), ("s", run.Statistic)).ConfigureAwait(false);
            await using DbCommand best = c.CreateCommand();
            best.Transaction = tx;
            best.CommandText = "SELECT score FROM bests WHERE account_id = @a AND statistic = @s";
            Store.Add(best, "a", run.AccountId);
            Store.Add(best, "s", run.Statistic);
            // With no run left there is no row and the scalar is null. Convert takes the integer
            // in whatever width the database's provider returns it, such as long from SQLite.
            newBest = await best.ExecuteScalarAsync(cancel).ConfigureAwait(false) is object o and not DBNull ? Convert.ToInt32(o, CultureInfo.InvariantCulture) : null;
        }
        // Leaving before this point, by an exception or a cancel, disposes the transaction
        // uncommitted and so rolls back every delete.
        await tx.CommitAsync(cancel).ConfigureAwait(false);
        return new RunRemoved(run, newBest);
    }

    /// <summary>Removes an account with everything of it: runs, best and its replay, tickets, daily runs.</summary>
    public async Task<AccountRemoved?> RemoveAccountAsync(long id, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbTransaction tx = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
        string? name;
        await using (DbCommand find = c.CreateCommand())
        {
            find.Transaction = tx;
            find.CommandText = "SELECT name FROM accounts WHERE id = @a";
            Store.Add(find, "a", id);
            // The enclosing block closes this reader before the next command runs on the same
            // connection.
            await using DbDataReader r = await find.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            if (!await r.ReadAsync(cancel).ConfigureAwait(false))
            {
                return null;
            }
            name = r.IsDBNull(0) ? null : r.GetString(0);
        }
        int? best = null;
        await using (DbCommand read = c.CreateCommand())
        {
            read.Transaction = tx;
            // MAX always yields one row, holding NULL when the account has no bests, hence the
            // DBNull test below. Bests of 500 and 800 under two statistics give 800.
            read.CommandText = "SELECT MAX(score) FROM bests WHERE account_id = @a";
            Store.Add(read, "a", id);
            best = await read.ExecuteScalarAsync(cancel).ConfigureAwait(false) is object o and not DBNull ? Convert.ToInt32(o, CultureInfo.InvariantCulture) : null;
        }
        // The subquery finds the replays through bests, so this has to run while those rows are
        // still there.
        await Exec(c, tx, "DELETE FROM best_replays WHERE replay_hash IN (SELECT replay_hash FROM bests WHERE account_id = @a)", cancel, ("a", id)).ConfigureAwait(false);
        await Exec(c, tx, "DELETE FROM bests WHERE account_id = @a", cancel, ("a", id)).ConfigureAwait(false);
        int runs = await Exec(c, tx, "DELETE FROM runs WHERE account_id = @a", cancel, ("a", id)).ConfigureAwait(false);
        // Its runs waiting for verification, or verified, and what their verifications cost.
        await Exec(c, tx, "DELETE FROM queued_runs WHERE account_id = @a", cancel, ("a", id)).ConfigureAwait(false);
        await Exec(c, tx, "DELETE FROM verification_costs WHERE account_id = @a", cancel, ("a", id)).ConfigureAwait(false);
        int tickets = await Exec(c, tx, "DELETE FROM tickets WHERE account_id = @a", cancel, ("a", id)).ConfigureAwait(false);
        // The daily boards' runs, bests, replays and played days.
        await Exec(c, tx, "DELETE FROM daily_replays WHERE replay_hash IN (SELECT replay_hash FROM daily_bests WHERE account_id = @a)", cancel, ("a", id)).ConfigureAwait(false);
        foreach (string table in new[] { "daily_bests", "daily_runs", "daily_days" })
        {
            await Exec(c, tx, $"DELETE FROM {table} WHERE account_id = @a", cancel, ("a", id)).ConfigureAwait(false);
        }
        foreach (string daily in (string[])["DELETE FROM daily_replays WHERE replay_hash IN (SELECT replay_hash FROM daily_bests WHERE account_id = @a)",
            "DELETE FROM daily_bests WHERE account_id = @a", "DELETE FROM daily_runs WHERE account_id = @a", "DELETE FROM daily_days WHERE account_id = @a"])
        {
            await Exec(c, tx, daily, cancel, ("a", id)).ConfigureAwait(false);
        }
        // Last, after the rows that carry this account's id; SQLite connections here enforce
        // foreign keys.
        await Exec(c, tx, "DELETE FROM accounts WHERE id = @a", cancel, ("a", id)).ConfigureAwait(false);
        await tx.CommitAsync(cancel).ConfigureAwait(false);
        return new AccountRemoved(id, name, runs, best, tickets);
    }

    private static async Task<List<RunRow>> Runs(DbConnection c, DbTransaction? tx, string where, object key, CancellationToken cancel)
    {
        await using DbCommand cmd = c.CreateCommand();
        cmd.Transaction = tx;
        // The left join keeps runs that are not a best and marks them 0. Equal scores list the
        // earlier run first.
        cmd.CommandText = """
            SELECT r.replay_hash, r.account_id, r.statistic, r.score, r.start_level, r.levels, r.accepted_at,
              CASE WHEN b.replay_hash IS NULL THEN 0 ELSE 1 END
            FROM runs r LEFT JOIN bests b ON b.replay_hash = r.replay_hash AND b.account_id = r.account_id AND b.statistic = r.statistic
            WHERE
            """ + " " + where + " ORDER BY r.score DESC, r.accepted_at";
        Store.Add(cmd, "k", key);
        var rows = new List<RunRow>();
        await using DbDataReader r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await r.ReadAsync(cancel).ConfigureAwait(false))
        {
            rows.Add(new RunRow(Convert.ToHexStringLower((byte[])r.GetValue(0)), r.GetInt64(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(6)), Convert.ToInt32(r.GetValue(7), CultureInfo.InvariantCulture) == 1));
        }
        return rows;
    }

    /// <summary>
    /// Returns the number of rows the statement changed. Argument names are given without the @
    /// that the SQL uses.
    /// </summary>
    private static async Task<int> Exec(DbConnection c, DbTransaction tx, string sql, CancellationToken cancel, params (string, object)[] args)
    {
        await using DbCommand cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach ((string n, object v) in args)
        {
            Store.Add(cmd, n, v);
        }
        return await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }
}
