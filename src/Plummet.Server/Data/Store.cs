using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;

namespace Plummet.Server.Data;

/// <summary>
/// Name is null until SetProfileAsync first sets it, because CreateAccountAsync inserts no name.
/// </summary>
internal sealed record Account(long Id, string? Name, int Picture, int ReachedLevel);

/// <summary>A place on the board; the moment the best was accepted orders equal scores (and names the place for the page after it).</summary>
internal sealed record LeaderboardEntry(long Rank, long AccountId, string Name, int Picture, int Score, long AcceptedAt = 0);

/// <summary>A run the server accepted: what it scored and where it started and ended.</summary>
internal sealed record AcceptedRun(byte[] ReplayHash, long AccountId, string Statistic, int Score, int StartLevel, int Levels, string Ending, int Frames);

/// <summary>A ticket as the server has seen it: when a run with it first arrived, and whether a run has spent it (and why, when refused).</summary>
internal sealed record TicketUse(DateTimeOffset FirstSeen, bool Spent, string? SpentReason);

/// <summary>What recording an accepted run did.</summary>
internal enum Recorded
{
    Recorded,
    SameReplay,
    TicketSpent,
}

/// <summary>Every query the server makes, written once for both databases and always with parameters.</summary>
internal sealed class Store(DbDataSource source, Dialect dialect) : IDisposable
{
    public Dialect Dialect => dialect;

    public DbDataSource Source => source;

    /// <summary>The board's copy in Redis, when one is configured; reads go to it first and to the database when it cannot answer.</summary>
    public RankIndex? Index { get; set; }

    // While a configured copy in Redis cannot answer, the database answers its reads, a few at a
    // time: on a big board each costs a range count, and a flood of them would starve the rebuild
    // of the copy and every other request. The rest are answered 503 for a moment.
    private readonly SemaphoreSlim standIn = new(Math.Max(2, Environment.ProcessorCount / 4));

    /// <summary>Told of every new best after its commit (the copy in Redis follows it).</summary>
    public Func<long, string, Task>? BestChanged { get; set; }

    public static void Add(DbCommand cmd, string name, object? value)
    {
        DbParameter p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }

    /// <summary>The key that signs sign-in tokens, made once and shared by every server on the database.</summary>
    public async Task<byte[]> TokenKeyAsync(CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using (DbCommand insert = c.CreateCommand())
        {
            insert.CommandText = "INSERT INTO server_settings (name, value) VALUES ('token_key', @v) ON CONFLICT (name) DO NOTHING";
            Add(insert, "v", RandomNumberGenerator.GetBytes(32));
            await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await using DbCommand read = c.CreateCommand();
        read.CommandText = "SELECT value FROM server_settings WHERE name = 'token_key'";
        return (byte[])(await read.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
    }

    public async Task<long> CreateAccountAsync(byte[] secretHash, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO accounts (secret_hash, created_at) VALUES (@h, @at) RETURNING id";
        Add(cmd, "h", secretHash);
        Add(cmd, "at", Now());
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    public Task<Account?> FindBySecretAsync(byte[] secretHash, CancellationToken cancel) =>
        OneAccount("secret_hash = @k", secretHash, cancel);

    public Task<Account?> AccountAsync(long id, CancellationToken cancel) => OneAccount("id = @k", id, cancel);

    private async Task<Account?> OneAccount(string where, object key, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, name, picture, reached_level FROM accounts WHERE " + where;
        Add(cmd, "k", key);
        await using DbDataReader r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await r.ReadAsync(cancel).ConfigureAwait(false))
        {
            return null;
        }
        return new Account(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetInt32(2), r.GetInt32(3));
    }

    /// <summary>Sets the name and picture; false when another account holds the name in any case.</summary>
    public async Task<bool> SetProfileAsync(long id, string name, int picture, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE accounts SET name = @n, name_key = @k, picture = @p WHERE id = @id";
        Add(cmd, "n", name);
        Add(cmd, "k", DisplayName.Key(name));
        Add(cmd, "p", picture);
        Add(cmd, "id", id);
        try
        {
            await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            return true;
        }
        catch (DbException e) when (dialect.IsUniqueViolation(e))
        {
            return false;
        }
    }

    /// <summary>Notes a ticket's first arrival (kept from then on) and reads how it stands.</summary>
    public async Task<TicketUse> SeeTicketAsync(TicketClaims claims, DateTimeOffset now, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using (DbCommand insert = c.CreateCommand())
        {
            insert.CommandText = "INSERT INTO tickets (nonce, account_id, issued_at, first_seen_at) VALUES (@n, @a, @i, @at) ON CONFLICT (nonce) DO NOTHING";
            Add(insert, "n", claims.Nonce);
            Add(insert, "a", claims.AccountId);
            Add(insert, "i", claims.Issued.ToUnixTimeMilliseconds());
            Add(insert, "at", now.ToUnixTimeMilliseconds());
            await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await using DbCommand read = c.CreateCommand();
        read.CommandText = "SELECT first_seen_at, spent_at, spent_reason FROM tickets WHERE nonce = @n";
        Add(read, "n", claims.Nonce);
        await using DbDataReader r = await read.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        await r.ReadAsync(cancel).ConfigureAwait(false);
        return new TicketUse(DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(0)), !r.IsDBNull(1), r.IsDBNull(2) ? null : r.GetString(2));
    }

    /// <summary>Spends a ticket on a run that was played back and refused: the same ticket cannot try again with an edited run.</summary>
    public async Task SpendTicketAsync(byte[] nonce, string reason, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE tickets SET spent_at = @at, spent_reason = @r WHERE nonce = @n AND spent_at IS NULL";
        Add(cmd, "at", Now());
        Add(cmd, "r", reason.Length > 200 ? reason[..200] : reason);
        Add(cmd, "n", nonce);
        await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives every name the key of the current rules (see <see cref="NameKey"/>), once per change
    /// of rules: a name that now looks like an older account's keeps its old key, so no account
    /// loses its name, and only new names meet the new rule. Returns the names rekeyed.
    /// </summary>
    public async Task<int> RekeyNamesAsync(string rules, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using (DbCommand done = c.CreateCommand())
        {
            done.CommandText = "SELECT COUNT(*) FROM server_settings WHERE name = @n";
            Add(done, "n", "name_keys_" + rules);
            if (Convert.ToInt64(await done.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture) > 0)
            {
                return 0;
            }
        }
        var names = new List<(long Id, string Name)>();
        await using (DbCommand read = c.CreateCommand())
        {
            read.CommandText = "SELECT id, name FROM accounts WHERE name IS NOT NULL ORDER BY id";
            await using DbDataReader r = await read.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            while (await r.ReadAsync(cancel).ConfigureAwait(false))
            {
                names.Add((r.GetInt64(0), r.GetString(1)));
            }
        }
        int changed = 0;
        foreach ((long id, string name) in names)
        {
            await using DbCommand update = c.CreateCommand();
            update.CommandText = "UPDATE accounts SET name_key = @k WHERE id = @id AND NOT EXISTS (SELECT 1 FROM accounts o WHERE o.name_key = @k AND o.id <> @id)";
            Add(update, "k", DisplayName.Key(name));
            Add(update, "id", id);
            changed += await update.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await using (DbCommand mark = c.CreateCommand())
        {
            mark.CommandText = "INSERT INTO server_settings (name, value) VALUES (@n, @v) ON CONFLICT (name) DO NOTHING";
            Add(mark, "n", "name_keys_" + rules);
            Add(mark, "v", new byte[] { 1 });
            await mark.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        return changed;
    }

    /// <summary>The accepted run with this replay, by whichever account sent it.</summary>
    public async Task<AcceptedRun?> RunAsync(byte[] replayHash, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT account_id, statistic, score, start_level, levels, ending, frames FROM runs WHERE replay_hash = @h";
        Add(cmd, "h", replayHash);
        await using DbDataReader r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await r.ReadAsync(cancel).ConfigureAwait(false))
        {
            return null;
        }
        return new AcceptedRun(replayHash, r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetString(5), r.GetInt32(6));
    }

    /// <summary>
    /// Records an accepted run, raises the account's reached level and keeps the run as its best
    /// when it beats the old one, and spends its ticket, all in one transaction that is committed
    /// before this returns. Nothing changes when the same replay was recorded before, or when a run
    /// spent the ticket first.
    /// </summary>
    public async Task<Recorded> RecordAsync(AcceptedRun run, byte[] replay, byte[] ticketNonce, CancellationToken cancel)
    {
        long now = Now();
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbTransaction tx = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // Each ticket ranks one run and opens its levels once.
        int spent = await Exec(c, tx, "UPDATE tickets SET spent_at = @at WHERE nonce = @n AND spent_at IS NULL", cancel,
            ("at", now), ("n", ticketNonce)).ConfigureAwait(false);
        if (spent == 0)
        {
            await tx.RollbackAsync(cancel).ConfigureAwait(false);
            return Recorded.TicketSpent;
        }
        int inserted = await Exec(c, tx, """
            INSERT INTO runs (replay_hash, account_id, statistic, score, start_level, levels, ending, frames, accepted_at)
            VALUES (@h, @a, @s, @sc, @sl, @lv, @e, @f, @at) ON CONFLICT (replay_hash) DO NOTHING
            """, cancel, ("h", run.ReplayHash), ("a", run.AccountId), ("s", run.Statistic), ("sc", run.Score), ("sl", run.StartLevel),
            ("lv", run.Levels), ("e", run.Ending), ("f", run.Frames), ("at", now)).ConfigureAwait(false);
        if (inserted == 0)
        {
            await tx.RollbackAsync(cancel).ConfigureAwait(false);
            return Recorded.SameReplay;
        }
        // Every level the run finished is open to the account's next runs.
        await Exec(c, tx, "UPDATE accounts SET reached_level = @r WHERE id = @a AND reached_level < @r", cancel,
            ("r", run.StartLevel + run.Levels), ("a", run.AccountId)).ConfigureAwait(false);

        byte[]? oldReplay = null;
        await using (DbCommand old = c.CreateCommand())
        {
            old.Transaction = tx;
            old.CommandText = "SELECT replay_hash FROM bests WHERE account_id = @a AND statistic = @s";
            Add(old, "a", run.AccountId);
            Add(old, "s", run.Statistic);
            oldReplay = await old.ExecuteScalarAsync(cancel).ConfigureAwait(false) as byte[];
        }
        int improved = await Exec(c, tx, """
            INSERT INTO bests (account_id, statistic, score, accepted_at, replay_hash) VALUES (@a, @s, @sc, @at, @h)
            ON CONFLICT (account_id, statistic) DO UPDATE SET score = excluded.score, accepted_at = excluded.accepted_at, replay_hash = excluded.replay_hash
            WHERE excluded.score > bests.score
            """, cancel, ("a", run.AccountId), ("s", run.Statistic), ("sc", run.Score), ("at", now), ("h", run.ReplayHash)).ConfigureAwait(false);
        if (improved > 0)
        {
            if (oldReplay != null)
            {
                await Exec(c, tx, "DELETE FROM best_replays WHERE replay_hash = @h", cancel, ("h", oldReplay)).ConfigureAwait(false);
            }
            await Exec(c, tx, "INSERT INTO best_replays (replay_hash, data) VALUES (@h, @d) ON CONFLICT (replay_hash) DO NOTHING", cancel,
                ("h", run.ReplayHash), ("d", replay)).ConfigureAwait(false);
        }
        await tx.CommitAsync(cancel).ConfigureAwait(false);
        if (improved > 0 && BestChanged is { } changed)
        {
            await changed(run.AccountId, run.Statistic).ConfigureAwait(false);
        }
        return Recorded.Recorded;
    }

    /// <summary>Entries from a 0-based position, best first.</summary>
    public async Task<List<LeaderboardEntry>> TopAsync(string statistic, long offset, int limit, CancellationToken cancel)
    {
        if (Index is { } index && index.Statistic == statistic && await index.PageAsync(offset, limit).ConfigureAwait(false) is (long from, var places))
        {
            return await Named(from, places, cancel).ConfigureAwait(false);
        }
        using StandIn _ = await StandInAsync(cancel).ConfigureAwait(false);
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = c.CreateCommand();
        cmd.CommandText = TopQuery;
        Add(cmd, "s", statistic);
        Add(cmd, "lim", limit);
        Add(cmd, "off", offset);
        return await Entries(cmd, offset, limit, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// The entries after a place on the board (a best's score, moment and account), best first,
    /// read from that place on however deep it is. Without Redis the ranks count on from the
    /// rank the caller knew for that place.
    /// </summary>
    public async Task<List<LeaderboardEntry>> TopAfterAsync(string statistic, int score, long acceptedAt, long accountId, long rank, int limit, CancellationToken cancel)
    {
        if (Index is { } index && index.Statistic == statistic && await index.AfterAsync(score, acceptedAt, accountId, limit).ConfigureAwait(false) is (long from, var places))
        {
            return await Named(from, places, cancel).ConfigureAwait(false);
        }
        using StandIn _ = await StandInAsync(cancel).ConfigureAwait(false);
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = c.CreateCommand();
        cmd.CommandText = AfterQuery;
        Add(cmd, "s", statistic);
        Add(cmd, "sc", score);
        Add(cmd, "at", acceptedAt);
        Add(cmd, "a", accountId);
        Add(cmd, "lim", limit);
        return await Entries(cmd, Math.Max(0, rank), limit, cancel).ConfigureAwait(false);
    }

    private async Task<StandIn> StandInAsync(CancellationToken cancel)
    {
        if (Index == null)
        {
            return new StandIn(null);
        }
        // No waiting: a player is better served by a quick 503 and a retry than by a queue.
        if (!await standIn.WaitAsync(TimeSpan.Zero, cancel).ConfigureAwait(false))
        {
            throw new BoardBusyException();
        }
        return new StandIn(standIn);
    }

    private readonly struct StandIn(SemaphoreSlim? held) : IDisposable
    {
        public void Dispose() => held?.Release();
    }

    private static async Task<List<LeaderboardEntry>> Entries(DbCommand cmd, long offset, int limit, CancellationToken cancel)
    {
        var list = new List<LeaderboardEntry>(limit);
        await using DbDataReader r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await r.ReadAsync(cancel).ConfigureAwait(false))
        {
            list.Add(new LeaderboardEntry(offset + list.Count + 1, r.GetInt64(0), r.IsDBNull(1) ? "" : r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt64(4)));
        }
        return list;
    }

    // Places read from Redis, with the names and pictures the database holds now; a place whose
    // account is gone (removed since) is left out.
    private async Task<List<LeaderboardEntry>> Named(long from, List<(int Score, long AcceptedAt, long AccountId)> places, CancellationToken cancel)
    {
        var list = new List<LeaderboardEntry>(places.Count);
        if (places.Count == 0)
        {
            return list;
        }
        var names = new Dictionary<long, (string Name, int Picture)>(places.Count);
        await using (DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false))
        await using (DbCommand cmd = c.CreateCommand())
        {
            var sql = new System.Text.StringBuilder("SELECT id, name, picture FROM accounts WHERE id IN (");
            for (int i = 0; i < places.Count; i++)
            {
                sql.Append(i == 0 ? "@i" : ", @i").Append(i.ToString(CultureInfo.InvariantCulture));
                Add(cmd, "i" + i.ToString(CultureInfo.InvariantCulture), places[i].AccountId);
            }
            cmd.CommandText = sql.Append(')').ToString();
            await using DbDataReader r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            while (await r.ReadAsync(cancel).ConfigureAwait(false))
            {
                names[r.GetInt64(0)] = (r.IsDBNull(1) ? "" : r.GetString(1), r.GetInt32(2));
            }
        }
        for (int i = 0; i < places.Count; i++)
        {
            (int score, long at, long account) = places[i];
            if (names.TryGetValue(account, out var n))
            {
                list.Add(new LeaderboardEntry(from + i + 1, account, n.Name, n.Picture, score, at));
            }
        }
        return list;
    }

    public const string TopQuery = """
        SELECT b.account_id, a.name, a.picture, b.score, b.accepted_at FROM bests b JOIN accounts a ON a.id = b.account_id
        WHERE b.statistic = @s ORDER BY b.score DESC, b.accepted_at, b.account_id LIMIT @lim OFFSET @off
        """;

    // The rows after one place: three ranges of the rank index (same score and moment, higher
    // account; same score, later; lower score), each read from its start for one page only.
    public const string AfterQuery = """
        SELECT p.account_id, a.name, a.picture, p.score, p.accepted_at FROM (
          SELECT * FROM (SELECT account_id, score, accepted_at FROM bests WHERE statistic = @s AND score = @sc AND accepted_at = @at AND account_id > @a
            ORDER BY account_id LIMIT @lim) x
          UNION ALL SELECT * FROM (SELECT account_id, score, accepted_at FROM bests WHERE statistic = @s AND score = @sc AND accepted_at > @at
            ORDER BY accepted_at, account_id LIMIT @lim) y
          UNION ALL SELECT * FROM (SELECT account_id, score, accepted_at FROM bests WHERE statistic = @s AND score < @sc
            ORDER BY score DESC, accepted_at, account_id LIMIT @lim) z
        ) p JOIN accounts a ON a.id = p.account_id
        ORDER BY p.score DESC, p.accepted_at, p.account_id LIMIT @lim
        """;

    // Rows ranked above one best: three ranges of the rank index (higher score; same score accepted
    // earlier; same score and moment, lower account), so no row outside them is read.
    public const string RankQuery = """
        SELECT b.score, b.accepted_at,
          (SELECT COUNT(*) FROM bests x WHERE x.statistic = @s AND x.score > b.score)
          + (SELECT COUNT(*) FROM bests x WHERE x.statistic = @s AND x.score = b.score AND x.accepted_at < b.accepted_at)
          + (SELECT COUNT(*) FROM bests x WHERE x.statistic = @s AND x.score = b.score AND x.accepted_at = b.accepted_at AND x.account_id < b.account_id)
        FROM bests b WHERE b.account_id = @a AND b.statistic = @s
        """;

    /// <summary>The account's 1-based rank and best, or null when it has no accepted run under the statistic.</summary>
    public async Task<(long Rank, int Best)?> RankAsync(string statistic, long accountId, CancellationToken cancel)
    {
        if (Index is { } index && index.Statistic == statistic && await index.RankAsync(accountId).ConfigureAwait(false) is (bool ranked, long place, int best))
        {
            return ranked ? (place + 1, best) : null;
        }
        using StandIn _ = await StandInAsync(cancel).ConfigureAwait(false);
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = c.CreateCommand();
        cmd.CommandText = RankQuery;
        Add(cmd, "s", statistic);
        Add(cmd, "a", accountId);
        await using DbDataReader r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await r.ReadAsync(cancel).ConfigureAwait(false))
        {
            return null;
        }
        return (Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture) + 1, r.GetInt32(0));
    }

    /// <summary>An account's best under a statistic: its score and the moment it was accepted.</summary>
    public async Task<(int Score, long AcceptedAt)?> BestAsync(string statistic, long accountId, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT score, accepted_at FROM bests WHERE account_id = @a AND statistic = @s";
        Add(cmd, "a", accountId);
        Add(cmd, "s", statistic);
        await using DbDataReader r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        return await r.ReadAsync(cancel).ConfigureAwait(false) ? (r.GetInt32(0), r.GetInt64(1)) : null;
    }

    /// <summary>Every best under a statistic, streamed (the board's copy is rebuilt from them).</summary>
    public IAsyncEnumerable<(long AccountId, int Score, long AcceptedAt)> AllBestsAsync(string statistic, CancellationToken cancel) =>
        Bests("statistic = @s", statistic, 0, cancel);

    /// <summary>The bests under a statistic accepted from a moment on.</summary>
    public IAsyncEnumerable<(long AccountId, int Score, long AcceptedAt)> BestsSinceAsync(string statistic, long since, CancellationToken cancel) =>
        Bests("statistic = @s AND accepted_at >= @t", statistic, since, cancel);

    private async IAsyncEnumerable<(long, int, long)> Bests(string where, string statistic, long since, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT account_id, score, accepted_at FROM bests WHERE " + where;
        Add(cmd, "s", statistic);
        Add(cmd, "t", since);
        await using DbDataReader r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await r.ReadAsync(cancel).ConfigureAwait(false))
        {
            yield return (r.GetInt64(0), r.GetInt32(1), r.GetInt64(2));
        }
    }

    /// <summary>The replay of an account's best under a statistic.</summary>
    public async Task<byte[]?> BestReplayAsync(string statistic, long accountId, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT r.data FROM bests b JOIN best_replays r ON r.replay_hash = b.replay_hash WHERE b.account_id = @a AND b.statistic = @s";
        Add(cmd, "a", accountId);
        Add(cmd, "s", statistic);
        return await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false) as byte[];
    }

    /// <summary>The database's plan for a query, one line per step.</summary>
    public async Task<List<string>> ExplainAsync(string query, CancellationToken cancel, params (string, object)[] args)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = c.CreateCommand();
        cmd.CommandText = dialect.ExplainPrefix + query;
        foreach ((string n, object v) in args)
        {
            Add(cmd, n, v);
        }
        var lines = new List<string>();
        await using DbDataReader r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await r.ReadAsync(cancel).ConfigureAwait(false))
        {
            lines.Add(Convert.ToString(r.GetValue(r.FieldCount - 1), CultureInfo.InvariantCulture) ?? "");
        }
        return lines;
    }

    private static async Task<int> Exec(DbConnection c, DbTransaction tx, string sql, CancellationToken cancel, params (string, object)[] args)
    {
        await using DbCommand cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach ((string n, object v) in args)
        {
            Add(cmd, n, v);
        }
        return await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    public void Dispose() => standIn.Dispose();

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
