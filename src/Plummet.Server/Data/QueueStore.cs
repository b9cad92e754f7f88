using System.Data.Common;
using System.Globalization;

namespace Plummet.Server.Data;

/// <summary>A run stored for verification, as its sender left it.</summary>
internal sealed record QueuedRun(long Id, long AccountId, string Statistic, int ClaimedScore, byte[] ReplayHash, byte[] TicketNonce, byte[] Replay, int Attempts);

/// <summary>Where a stored run stands: "checking", "accepted" or "refused", with the refusal's reason and the verified score.</summary>
internal sealed record RunState(long Id, long AccountId, string State, string? Reason, int? Score);

/// <summary>The queries of the verification queue (queued_runs, verification_costs), for both databases.</summary>
internal sealed class QueueStore(DbDataSource source, Dialect dialect)
{
    public const string Checking = "checking";
    public const string Accepted = "accepted";
    public const string Refused = "refused";

    /// <summary>
    /// Stores a run to be verified, unless the queue holds <paramref name="capacity"/> runs waiting
    /// or the account <paramref name="perAccount"/> runs being checked (counted under a lock of the
    /// account's, so a burst of its runs cannot all slip in). Full when refused for room; a null id
    /// when a stored run already holds its replay or its ticket.
    /// </summary>
    public async Task<(bool Full, long? Id)> EnqueueAsync(long accountId, string statistic, int claimed, byte[] hash, byte[] nonce, byte[] replay, long now,
        long capacity, long perAccount, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbTransaction tx = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await using (DbCommand lockAccount = Command(c, dialect.AccountLock, ("a", accountId)))
        {
            lockAccount.Transaction = tx;
            await lockAccount.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await using (DbCommand count = Command(c, """
            SELECT (SELECT COUNT(*) FROM queued_runs WHERE state = 'checking' AND (claimed_until IS NULL OR claimed_until < @now)),
                   (SELECT COUNT(*) FROM queued_runs WHERE state = 'checking' AND account_id = @a)
            """, ("now", now), ("a", accountId)))
        {
            count.Transaction = tx;
            await using DbDataReader r = await count.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            await r.ReadAsync(cancel).ConfigureAwait(false);
            if (Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture) >= capacity || Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture) >= perAccount)
            {
                return (true, null);
            }
        }
        object? id;
        await using (DbCommand cmd = Command(c, """
            INSERT INTO queued_runs (account_id, statistic, claimed_score, replay_hash, ticket_nonce, replay, submitted_at, state, due_at)
            VALUES (@a, @s, @sc, @h, @n, @r, @at, 'checking', @at) ON CONFLICT DO NOTHING RETURNING id
            """, ("a", accountId), ("s", statistic), ("sc", claimed), ("h", hash), ("n", nonce), ("r", replay), ("at", now)))
        {
            cmd.Transaction = tx;
            id = await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        }
        // Committed before the sender is answered: the run outlives any process from here on.
        await tx.CommitAsync(cancel).ConfigureAwait(false);
        return (false, id is null or DBNull ? null : Convert.ToInt64(id, CultureInfo.InvariantCulture));
    }

    /// <summary>The stored run with this replay, or with this ticket.</summary>
    public Task<RunState?> ByReplayAsync(byte[] hash, CancellationToken cancel) => One("replay_hash = @k", hash, cancel);

    public Task<RunState?> ByTicketAsync(byte[] nonce, CancellationToken cancel) => One("ticket_nonce = @k", nonce, cancel);

    public Task<RunState?> ByIdAsync(long id, CancellationToken cancel) => One("id = @k", id, cancel);

    private async Task<RunState?> One(string where, object key, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = Command(c, "SELECT id, account_id, state, reason, score FROM queued_runs WHERE " + where, ("k", key));
        await using DbDataReader r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await r.ReadAsync(cancel).ConfigureAwait(false))
        {
            return null;
        }
        return new RunState(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetInt32(4));
    }

    /// <summary>Runs waiting for a verifier, claimed ones not counted.</summary>
    public async Task<long> WaitingAsync(long now, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = Command(c, "SELECT COUNT(*) FROM queued_runs WHERE state = 'checking' AND (claimed_until IS NULL OR claimed_until < @now)", ("now", now));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    /// <summary>The processor time the account's verifications took since a moment, and when the oldest of them was.</summary>
    public async Task<(long Milliseconds, long? Oldest)> SpentAsync(long accountId, long since, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = Command(c, "SELECT COALESCE(SUM(cpu_ms), 0), MIN(at) FROM verification_costs WHERE account_id = @a AND at > @since",
            ("a", accountId), ("since", since));
        await using DbDataReader r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        await r.ReadAsync(cancel).ConfigureAwait(false);
        return (Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture), r.IsDBNull(1) ? null : Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture));
    }

    /// <summary>Whether any run is due for a verifier: a read, so that idle verifiers never queue for the write lock.</summary>
    public async Task<bool> AnyDueAsync(long now, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = Command(c, "SELECT 1 FROM queued_runs WHERE state = 'checking' AND due_at <= @now AND (claimed_until IS NULL OR claimed_until < @now) LIMIT 1",
            ("now", now));
        return await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false) is not (null or DBNull);
    }

    /// <summary>
    /// Claims the next run to verify until <paramref name="until"/>: among the accounts with a run
    /// due and time left in their hour's budget, the one least served (fewest runs being verified
    /// now, then the least processor time this hour), and its oldest run. Null when none is due.
    /// </summary>
    public async Task<QueuedRun?> ClaimAsync(string worker, long now, long until, long since, long budgetMs, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = Command(c, $"""
            UPDATE queued_runs SET claimed_by = @w, claimed_until = @until, attempts = attempts + 1
            WHERE id = (
                SELECT q.id FROM queued_runs q
                WHERE q.state = 'checking' AND q.due_at <= @now AND (q.claimed_until IS NULL OR q.claimed_until < @now)
                  AND (SELECT COALESCE(SUM(x.cpu_ms), 0) FROM verification_costs x WHERE x.account_id = q.account_id AND x.at > @since) < @budget
                ORDER BY
                  (SELECT COUNT(*) FROM queued_runs o WHERE o.account_id = q.account_id AND o.state = 'checking' AND o.claimed_until >= @now),
                  (SELECT COALESCE(SUM(x.cpu_ms), 0) FROM verification_costs x WHERE x.account_id = q.account_id AND x.at > @since),
                  q.id
                LIMIT 1{dialect.SkipLocked})
              AND state = 'checking' AND (claimed_until IS NULL OR claimed_until < @now)
            RETURNING id, account_id, statistic, claimed_score, replay_hash, ticket_nonce, replay, attempts
            """, ("w", worker), ("until", until), ("now", now), ("since", since), ("budget", budgetMs));
        await using DbDataReader r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await r.ReadAsync(cancel).ConfigureAwait(false))
        {
            return null;
        }
        return new QueuedRun(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt32(3), (byte[])r.GetValue(4), (byte[])r.GetValue(5), (byte[])r.GetValue(6), r.GetInt32(7));
    }

    /// <summary>Holds a claim longer while its run plays; false when the claim was lost (it ran out and another verifier took the run).</summary>
    public async Task<bool> RenewAsync(long id, string worker, long until, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = Command(c, "UPDATE queued_runs SET claimed_until = @until WHERE id = @id AND claimed_by = @w AND state = 'checking'",
            ("until", until), ("id", id), ("w", worker));
        return await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) > 0;
    }

    public async Task ChargeAsync(long accountId, long at, long cpuMs, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = Command(c, "INSERT INTO verification_costs (account_id, at, cpu_ms) VALUES (@a, @at, @ms)", ("a", accountId), ("at", at), ("ms", cpuMs));
        await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>Lets go of a run the server could not verify, to be tried again from <paramref name="dueAt"/>.</summary>
    public async Task PutOffAsync(long id, string worker, long dueAt, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = Command(c, "UPDATE queued_runs SET claimed_by = NULL, claimed_until = NULL, due_at = @due WHERE id = @id AND claimed_by = @w AND state = 'checking'",
            ("due", dueAt), ("id", id), ("w", worker));
        await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>Sets a run's verdict; its replay is no longer needed here (a best's is kept with the bests).</summary>
    public async Task DecideAsync(long id, string state, string? reason, int? score, long now, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = Command(c, """
            UPDATE queued_runs SET state = @st, reason = @r, score = @sc, verified_at = @at, replay = NULL, claimed_by = NULL, claimed_until = NULL
            WHERE id = @id AND state = 'checking'
            """, ("st", state), ("r", reason is { Length: > 300 } ? reason[..300] : reason), ("sc", score), ("at", now), ("id", id));
        await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>Forgets the processor time older than an hour's budget looks back.</summary>
    public async Task ForgetCostsAsync(long before, CancellationToken cancel)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using DbCommand cmd = Command(c, "DELETE FROM verification_costs WHERE at < @b", ("b", before));
        await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    private static DbCommand Command(DbConnection c, string sql, params (string Name, object? Value)[] args)
    {
        DbCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach ((string n, object? v) in args)
        {
            Store.Add(cmd, n, v);
        }
        return cmd;
    }
}
