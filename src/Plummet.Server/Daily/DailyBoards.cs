/*
 * Stores each day's accepted runs, each account's best of the day with its replay, and the days
 * each account has played. RecordAsync is the path that adds runs: one transaction spends the
 * ticket, inserts the run, notes the day, then replaces the best and its replay if the score is
 * higher. The reading methods each open their own connection and see only committed rows. TopAsync
 * and RankAsync must keep the same ordering, or a player's rank would disagree with the list.
 * PruneAsync drops old boards but leaves daily_days, which StreakAsync reads. Days are stored as
 * DateOnly day numbers, so consecutive days differ by exactly 1.
 */
using System.Data.Common;
using System.Globalization;
using Plummet.Server.Data;

namespace Plummet.Server.Daily;

/// <summary>A daily run the server accepted.</summary>
internal sealed record DailyRunRecord(byte[] ReplayHash, DateOnly Day, long AccountId, int Score, byte[] FramesHash);

/// <summary>What recording an accepted daily run did.</summary>
internal enum DailyRecorded
{
    /// <summary>
    /// Committed, whether or not the run beat the account's best of the day.
    /// </summary>
    Recorded,
    /// <summary>
    /// This replay hash is already in daily_runs; it wins over CopiedPlay when both keys are taken.
    /// </summary>
    SameReplay,
    /// <summary>
    /// No unspent ticket has this nonce: it was spent before, or no such ticket is stored.
    /// </summary>
    TicketSpent,
    /// <summary>
    /// The replay hash is new, but the insert still met a taken key: the same frames were already
    /// recorded for that day.
    /// </summary>
    CopiedPlay,
}

/// <summary>A player's streak: days in a row with an accepted daily run up to today (or yesterday, before today's), and the longest.</summary>
internal sealed record Streak(int Days, int Longest, DateOnly? LastDay);

/// <summary>The days' boards, in the leaderboard's database: each account's best of each day, with its replay.</summary>
internal sealed class DailyBoards(Store store)
{
    // Ten years of days is more than any streak is read over.
    private const int StreakDaysRead = 3660;

    private DbDataSource Source => store.Source;

    /// <summary>
    /// Looks a run up by its replay hash alone, whatever its day or account; null when no such run
    /// is recorded. The score need not be the account's best of the day, since daily_runs keeps
    /// lower runs too.
    /// </summary>
    public async Task<DailyRunRecord?> RunAsync(byte[] replayHash, CancellationToken cancel)
    {
        await using DbConnection c = await Source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT day, account_id, score, frames_hash FROM daily_runs WHERE replay_hash = @h";
        Store.Add(cmd, "h", replayHash);
        await using DbDataReader r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        return await r.ReadAsync(cancel).ConfigureAwait(false)
            ? new DailyRunRecord(replayHash, DateOnly.FromDayNumber(r.GetInt32(0)), r.GetInt64(1), r.GetInt32(2), (byte[])r.GetValue(3))
            : null;
    }

    /// <summary>The account whose accepted run of the day played exactly these frames, if any.</summary>
    public async Task<long?> PlayedByAsync(DateOnly day, byte[] framesHash, CancellationToken cancel)
    {
        await using DbConnection c = await Source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT account_id FROM daily_runs WHERE day = @d AND frames_hash = @f";
        Store.Add(cmd, "d", day.DayNumber);
        Store.Add(cmd, "f", framesHash);
        object? v = await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        // No row gives null and a NULL column gives DBNull; both mean nobody played these frames
        // that day. The answer can be outdated by the time a run is recorded, so the insert in
        // RecordAsync is what decides.
        return v is null or DBNull ? null : Convert.ToInt64(v, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Records an accepted daily run, spends its ticket, notes the day as played and keeps the run
    /// as the account's best of the day when it beats the old one, in one transaction.
    /// </summary>
    public async Task<DailyRecorded> RecordAsync(DailyRunRecord run, byte[] replay, byte[] ticketNonce, CancellationToken cancel)
    {
        // One moment serves the ticket, the run and the best, so all three rows carry the same
        // time in Unix milliseconds.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        int day = run.Day.DayNumber;
        await using DbConnection c = await Source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbTransaction tx = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // The test and the spending are one statement: of two requests with the same nonce, only
        // one can change the row, and the other gets 0. Reading spent_at first and updating
        // afterwards would let both through.
        if (await Exec(c, tx, "UPDATE tickets SET spent_at = @at WHERE nonce = @n AND spent_at IS NULL", cancel, ("at", now), ("n", ticketNonce)).ConfigureAwait(false) == 0)
        {
            await tx.RollbackAsync(cancel).ConfigureAwait(false);
            return DailyRecorded.TicketSpent;
        }
        // Either key taken (this replay, or this play of the day) leaves the run unrecorded; a run
        // racing in on another server meets the same keys.
        if (await Exec(c, tx, "INSERT INTO daily_runs (replay_hash, day, account_id, score, frames_hash, accepted_at) VALUES (@h, @d, @a, @s, @f, @at) ON CONFLICT DO NOTHING", cancel,
            ("h", run.ReplayHash), ("d", day), ("a", run.AccountId), ("s", run.Score), ("f", run.FramesHash), ("at", now)).ConfigureAwait(false) == 0)
        {
            // The insert does not say which key stopped it, so the replay hash is looked up: found
            // means the same replay was sent again, not found means the same play under another
            // replay. This must be read before the rollback, which also leaves the ticket unspent.
            bool same = await ScalarAsync(c, tx, "SELECT COUNT(*) FROM daily_runs WHERE replay_hash = @h", cancel, ("h", run.ReplayHash)).ConfigureAwait(false) > 0;
            await tx.RollbackAsync(cancel).ConfigureAwait(false);
            return same ? DailyRecorded.SameReplay : DailyRecorded.CopiedPlay;
        }
        // A second run on the same day finds the row present and changes nothing, which keeps the
        // days distinct as StreakOf needs. Any recorded run counts for the streak, even one below
        // the day's best.
        await Exec(c, tx, "INSERT INTO daily_days (account_id, day) VALUES (@a, @d) ON CONFLICT (account_id, day) DO NOTHING", cancel,
            ("a", run.AccountId), ("d", day)).ConfigureAwait(false);

        // The old best's hash has to be read before the upsert overwrites it; afterwards nothing
        // would lead to the replay to delete. It stays null on the account's first run of the day.
        byte[]? oldReplay;
        await using (DbCommand old = c.CreateCommand())
        {
            old.Transaction = tx;
            old.CommandText = "SELECT replay_hash FROM daily_bests WHERE day = @d AND account_id = @a";
            Store.Add(old, "d", day);
            Store.Add(old, "a", run.AccountId);
            oldReplay = await old.ExecuteScalarAsync(cancel).ConfigureAwait(false) as byte[];
        }
        // The WHERE makes an equal or lower score affect 0 rows. With a best of 500, a run of 500
        // leaves the earlier moment and replay in place, so the account keeps its place among
        // ties; a run of 501 replaces all three values.
        int improved = await Exec(c, tx, """
            INSERT INTO daily_bests (day, account_id, score, accepted_at, replay_hash) VALUES (@d, @a, @s, @at, @h)
            ON CONFLICT (day, account_id) DO UPDATE SET score = excluded.score, accepted_at = excluded.accepted_at, replay_hash = excluded.replay_hash
            WHERE excluded.score > daily_bests.score
            """, cancel, ("d", day), ("a", run.AccountId), ("s", run.Score), ("at", now), ("h", run.ReplayHash)).ConfigureAwait(false);
        // Replay bytes are stored only for a best, so daily_replays holds one replay per account
        // and day. A lower run leaves just its row in daily_runs, enough to recognise it if it is
        // sent again.
        if (improved > 0)
        {
            if (oldReplay != null)
            {
                await Exec(c, tx, "DELETE FROM daily_replays WHERE replay_hash = @h", cancel, ("h", oldReplay)).ConfigureAwait(false);
            }
            await Exec(c, tx, "INSERT INTO daily_replays (replay_hash, day, data) VALUES (@h, @d, @r)", cancel,
                ("h", run.ReplayHash), ("d", day), ("r", replay)).ConfigureAwait(false);
        }
        // Leaving by an exception before this point disposes the transaction uncommitted, which
        // undoes the spent ticket along with the rest.
        await tx.CommitAsync(cancel).ConfigureAwait(false);
        return DailyRecorded.Recorded;
    }

    /// <summary>A day's entries from a 0-based position, best first.</summary>
    public async Task<List<LeaderboardEntry>> TopAsync(DateOnly day, long offset, int limit, CancellationToken cancel)
    {
        await using DbConnection c = await Source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = c.CreateCommand();
        // Ties go to the earlier moment, then to the lower account number. That last key makes the
        // order total, so pages of an unchanged board neither overlap nor skip anyone.
        cmd.CommandText = """
            SELECT b.account_id, a.name, a.picture, b.score FROM daily_bests b JOIN accounts a ON a.id = b.account_id
            WHERE b.day = @d ORDER BY b.score DESC, b.accepted_at, b.account_id LIMIT @lim OFFSET @off
            """;
        Store.Add(cmd, "d", day.DayNumber);
        Store.Add(cmd, "lim", limit);
        Store.Add(cmd, "off", offset);
        var list = new List<LeaderboardEntry>(limit);
        await using DbDataReader r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await r.ReadAsync(cancel).ConfigureAwait(false))
        {
            // The rank is the position, counted before the entry is added: with offset 20 the
            // first row gets 20 + 0 + 1 = 21. An account without a name is listed with an empty
            // one.
            list.Add(new LeaderboardEntry(offset + list.Count + 1, r.GetInt64(0), r.IsDBNull(1) ? "" : r.GetString(1), r.GetInt32(2), r.GetInt32(3)));
        }
        return list;
    }

    /// <summary>The account's 1-based rank and best on a day's board, or null when it has no accepted run that day.</summary>
    public async Task<(long Rank, int Best)?> RankAsync(DateOnly day, long accountId, CancellationToken cancel)
    {
        await using DbConnection c = await Source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = c.CreateCommand();
        // The three counts are disjoint and together cover everyone ahead in TopAsync's order:
        // higher scores, equal scores reached earlier, and equal scores at the same moment with a
        // lower account number. A change to one ordering needs the same change in the other.
        cmd.CommandText = """
            SELECT b.score,
              (SELECT COUNT(*) FROM daily_bests x WHERE x.day = @d AND x.score > b.score)
              + (SELECT COUNT(*) FROM daily_bests x WHERE x.day = @d AND x.score = b.score AND x.accepted_at < b.accepted_at)
              + (SELECT COUNT(*) FROM daily_bests x WHERE x.day = @d AND x.score = b.score AND x.accepted_at = b.accepted_at AND x.account_id < b.account_id)
            FROM daily_bests b WHERE b.day = @d AND b.account_id = @a
            """;
        Store.Add(cmd, "d", day.DayNumber);
        Store.Add(cmd, "a", accountId);
        await using DbDataReader r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await r.ReadAsync(cancel).ConfigureAwait(false))
        {
            return null;
        }
        // The sum counts the players ahead, so 2 higher scores and 1 earlier tie give 3, and rank
        // 4.
        return (Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture) + 1, r.GetInt32(0));
    }

    /// <summary>The replay of an account's best of a day, with its hash (the replay's name for caches).</summary>
    public async Task<(byte[] Data, byte[] Hash)?> ReplayAsync(DateOnly day, long accountId, CancellationToken cancel)
    {
        await using DbConnection c = await Source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT r.data, r.replay_hash FROM daily_bests b JOIN daily_replays r ON r.replay_hash = b.replay_hash WHERE b.day = @d AND b.account_id = @a";
        Store.Add(cmd, "d", day.DayNumber);
        Store.Add(cmd, "a", accountId);
        await using DbDataReader r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        return await r.ReadAsync(cancel).ConfigureAwait(false) ? ((byte[])r.GetValue(0), (byte[])r.GetValue(1)) : null;
    }

    /// <summary>The account's streak as of <paramref name="today"/>.</summary>
    public async Task<Streak> StreakAsync(long accountId, DateOnly today, CancellationToken cancel)
    {
        var days = new List<int>();
        await using (DbConnection c = await Source.OpenConnectionAsync(cancel).ConfigureAwait(false))
        await using (DbCommand cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT day FROM daily_days WHERE account_id = @a ORDER BY day DESC LIMIT @lim";
            Store.Add(cmd, "a", accountId);
            // The limit counts days played, not calendar days, so gaps do not use it up; the
            // longest streak is sought within the same rows.
            Store.Add(cmd, "lim", StreakDaysRead);
            await using DbDataReader r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            while (await r.ReadAsync(cancel).ConfigureAwait(false))
            {
                days.Add(r.GetInt32(0));
            }
        }
        return StreakOf(days, today.DayNumber);
    }

    /// <summary>The streak of days played, newest first: it runs on while yesterday was played and today is not yet.</summary>
    internal static Streak StreakOf(IReadOnlyList<int> newestFirst, int today)
    {
        if (newestFirst.Count == 0)
        {
            return new Streak(0, 0, null);
        }
        int current = 0;
        // A newest day of today or yesterday keeps the streak alive; anything older makes it 0.
        // With days 100, 99, 97, 96, 95 and today 101, the current streak is 2 (100 and 99); with
        // today 102 it is 0.
        if (newestFirst[0] >= today - 1)
        {
            current = 1;
            while (current < newestFirst.Count && newestFirst[current] == newestFirst[current - 1] - 1)
            {
                current++;
            }
        }
        // The longest streak is counted over the whole list, apart from the current one: in the
        // same example run goes 1, 2, 1, 2, 3, giving 3. The list must be distinct and newest
        // first, since a repeated day would restart the count.
        int longest = 0;
        int run = 0;
        for (int i = 0; i < newestFirst.Count; i++)
        {
            run = i > 0 && newestFirst[i] == newestFirst[i - 1] - 1 ? run + 1 : 1;
            longest = Math.Max(longest, run);
        }
        return new Streak(current, longest, DateOnly.FromDayNumber(newestFirst[0]));
    }

    /// <summary>Removes the boards, runs and replays of days before <paramref name="firstKept"/>; the days played stay for the streaks.</summary>
    public async Task<int> PruneAsync(DateOnly firstKept, CancellationToken cancel)
    {
        await using DbConnection c = await Source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbTransaction tx = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
        int removed = 0;
        // A table name cannot be a parameter, so it is put into the SQL from this fixed list. One
        // transaction covers the three tables, so a failure midway cannot leave bests without
        // their replays; the result adds up the rows of all three.
        foreach (string table in (string[])["daily_replays", "daily_bests", "daily_runs"])
        {
            removed += await Exec(c, tx, $"DELETE FROM {table} WHERE day < @d", cancel, ("d", firstKept.DayNumber)).ConfigureAwait(false);
        }
        await tx.CommitAsync(cancel).ConfigureAwait(false);
        return removed;
    }

    /// <summary>
    /// Returns the number of rows changed, which RecordAsync relies on to tell a taken key or a
    /// spent ticket from success.
    /// </summary>
    private static async Task<int> Exec(DbConnection c, DbTransaction tx, string sql, CancellationToken cancel, params (string, object)[] args)
    {
        await using DbCommand cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    private static async Task<long> ScalarAsync(DbConnection c, DbTransaction tx, string sql, CancellationToken cancel, params (string, object)[] args)
    {
        await using DbCommand cmd = Command(c, tx, sql, args);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Ties the command to the transaction, so its work commits or rolls back with the rest. The
    /// caller disposes it.
    /// </summary>
    private static DbCommand Command(DbConnection c, DbTransaction tx, string sql, (string, object)[] args)
    {
        DbCommand cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach ((string n, object v) in args)
        {
            Store.Add(cmd, n, v);
        }
        return cmd;
    }
}
