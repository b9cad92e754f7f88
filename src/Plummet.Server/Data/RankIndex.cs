using System.Globalization;
using StackExchange.Redis;

namespace Plummet.Server.Data;

/// <summary>
/// The board's order kept in Redis, so that a rank, the players around it and a page at any depth
/// are found in logarithmic time. The database stays the one source of truth: every best is
/// written there first and copied here after, a missing or stale copy is rebuilt from it, and
/// while Redis cannot answer the database does.
///
/// One statistic's board is a sorted set whose members all have score 0 and sort by their bytes:
/// a member is the best's score (inverted), the moment it was accepted and the account, each in
/// fixed-width digits, so byte order is the board's order (higher score first, then earlier, then
/// the lower account). A hash gives each account its member; a marker key says the set is
/// complete. Everything an answer needs is read by one script, so an answer sees one state.
/// </summary>
internal sealed class RankIndex(IConnectionMultiplexer redis, string statistic)
{
    public const int MemberLength = 42;

    private const int Batch = 5_000;

    // A read, a sync or a rebuild that finds the index unusable answers this, and the database serves.
    private const long NotBuilt = -2;

    private static readonly TimeSpan PauseAfterFault = TimeSpan.FromSeconds(2);

    private readonly RedisKey board = $"plummet:{{{statistic}}}:board";
    private readonly RedisKey members = $"plummet:{{{statistic}}}:members";
    private readonly RedisKey built = $"plummet:{{{statistic}}}:built";
    private readonly RedisKey rebuilding = $"plummet:{{{statistic}}}:rebuilding";
    private long pausedUntil;

    public string Statistic => statistic;

    /// <summary>Whether the last call found Redis at fault; cleared by the next that succeeds.</summary>
    public bool Faulted { get; private set; }

    public static string Member(int score, long acceptedAt, long accountId) => string.Create(CultureInfo.InvariantCulture,
        $"{(uint)(int.MaxValue - (long)score):D10}{acceptedAt:D13}{accountId:D19}");

    public static (int Score, long AcceptedAt, long AccountId) Parse(string member) => (
        (int)(int.MaxValue - long.Parse(member.AsSpan(0, 10), CultureInfo.InvariantCulture)),
        long.Parse(member.AsSpan(10, 13), CultureInfo.InvariantCulture),
        long.Parse(member.AsSpan(23, 19), CultureInfo.InvariantCulture));

    private const string RankScript = """
        if redis.call('EXISTS', KEYS[3]) == 0 then return -2 end
        local m = redis.call('HGET', KEYS[2], ARGV[1])
        if not m then return -1 end
        return {redis.call('ZRANK', KEYS[1], m), m}
        """;

    private const string PageScript = """
        if redis.call('EXISTS', KEYS[3]) == 0 then return -2 end
        return {tonumber(ARGV[1]), unpack(redis.call('ZRANGE', KEYS[1], ARGV[1], ARGV[1] + ARGV[2] - 1))}
        """;

    // The page after a place on the board: whoever holds it now, the entries that sort after it.
    private const string AfterScript = """
        if redis.call('EXISTS', KEYS[3]) == 0 then return -2 end
        local from = redis.call('ZLEXCOUNT', KEYS[1], '-', '[' .. ARGV[1])
        return {from, unpack(redis.call('ZRANGE', KEYS[1], from, from + ARGV[2] - 1))}
        """;

    // Copies one account's best: ARGV account, member ('' for none), force. Bests only rise, so
    // without force a copy that is not higher than the one held is late and left out.
    private const string SyncScript = """
        if redis.call('EXISTS', KEYS[3]) == 0 then return 0 end
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        local new = ARGV[2]
        if old == new then return 1 end
        if ARGV[3] ~= '1' and old and (new == '' or tonumber(string.sub(new, 1, 10)) >= tonumber(string.sub(old, 1, 10))) then return 1 end
        if old then redis.call('ZREM', KEYS[1], old) end
        if new == '' then redis.call('HDEL', KEYS[2], ARGV[1]) else
          redis.call('ZADD', KEYS[1], 0, new)
          redis.call('HSET', KEYS[2], ARGV[1], new)
        end
        return 1
        """;

    /// <summary>The account's 0-based place and best; null when Redis cannot say (the database answers instead).</summary>
    public async Task<(bool Ranked, long Place, int Best)?> RankAsync(long accountId)
    {
        RedisResult? r = await Run(RankScript, [Id(accountId)]).ConfigureAwait(false);
        if (r == null || r.Resp2Type == ResultType.Integer && (long)r == NotBuilt)
        {
            return null;
        }
        if (r.Resp2Type == ResultType.Integer)
        {
            return (false, 0, 0);
        }
        RedisResult[] a = (RedisResult[])r!;
        return (true, (long)a[0], Parse((string)a[1]!).Score);
    }

    /// <summary>The 0-based place of the first entry and the entries; null when Redis cannot say.</summary>
    public Task<(long From, List<(int Score, long AcceptedAt, long AccountId)> Entries)?> PageAsync(long offset, int limit) =>
        Entries(PageScript, [offset, limit]);

    public Task<(long From, List<(int Score, long AcceptedAt, long AccountId)> Entries)?> AfterAsync(int score, long acceptedAt, long accountId, int limit) =>
        Entries(AfterScript, [Member(score, acceptedAt, accountId), limit]);

    private async Task<(long, List<(int, long, long)>)?> Entries(string script, RedisValue[] args)
    {
        RedisResult? r = await Run(script, args).ConfigureAwait(false);
        if (r == null)
        {
            return null;
        }
        if (r.Resp2Type == ResultType.Integer)
        {
            return null;
        }
        RedisResult[] a = (RedisResult[])r!;
        var list = new List<(int, long, long)>(a.Length - 1);
        for (int i = 1; i < a.Length; i++)
        {
            list.Add(Parse((string)a[i]!));
        }
        return ((long)a[0], list);
    }

    /// <summary>
    /// Copies an account's best (null: it has none) from the database. False when Redis could not
    /// take it: the caller keeps it for later. Force replaces even a higher best (a removal).
    /// </summary>
    public async Task<bool> SyncAsync(long accountId, (int Score, long AcceptedAt)? best, bool force = false)
    {
        string member = best is (int s, long at) ? Member(s, at, accountId) : "";
        return await Run(SyncScript, [Id(accountId), member, force ? "1" : "0"], ignorePause: true).ConfigureAwait(false) != null;
    }

    /// <summary>Whether the index is complete; null when Redis cannot be asked.</summary>
    public async Task<bool?> BuiltAsync()
    {
        try
        {
            bool b = await redis.GetDatabase().KeyExistsAsync(built).ConfigureAwait(false);
            Faulted = false;
            return b;
        }
        catch (Exception e) when (IsFault(e))
        {
            Faulted = true;
            return null;
        }
    }

    /// <summary>
    /// Builds the index afresh from every best the database streams, into keys of its own that
    /// then replace the live ones at once. Only one server rebuilds at a time; false when another
    /// one is, or Redis failed.
    /// </summary>
    public async Task<bool> RebuildAsync(IAsyncEnumerable<(long AccountId, int Score, long AcceptedAt)> bests, CancellationToken cancel)
    {
        IDatabase db = redis.GetDatabase();
        string token = Guid.NewGuid().ToString("N");
        RedisKey newBoard = $"plummet:{{{statistic}}}:board:{token}";
        RedisKey newMembers = $"plummet:{{{statistic}}}:members:{token}";
        try
        {
            if (!await db.StringSetAsync(rebuilding, token, TimeSpan.FromMinutes(5), When.NotExists).ConfigureAwait(false))
            {
                return false;
            }
            // Batches go out while the next ones are read, a few at a time.
            var inFlight = new Queue<Task>();
            var entries = new List<SortedSetEntry>(Batch);
            var owners = new List<HashEntry>(Batch);
            async Task Flush()
            {
                if (entries.Count > 0)
                {
                    inFlight.Enqueue(db.SortedSetAddAsync(newBoard, [.. entries]));
                    inFlight.Enqueue(db.HashSetAsync(newMembers, [.. owners]));
                    entries.Clear();
                    owners.Clear();
                }
                while (inFlight.Count > 16)
                {
                    await inFlight.Dequeue().ConfigureAwait(false);
                }
            }
            await foreach ((long account, int score, long at) in bests.WithCancellation(cancel).ConfigureAwait(false))
            {
                string m = Member(score, at, account);
                entries.Add(new SortedSetEntry(m, 0));
                owners.Add(new HashEntry(Id(account), m));
                if (entries.Count == Batch)
                {
                    await Flush().ConfigureAwait(false);
                }
            }
            await Flush().ConfigureAwait(false);
            await Task.WhenAll(inFlight).ConfigureAwait(false);
            // An empty board has no keys to rename: the marker alone says it is complete.
            bool any = await db.KeyExistsAsync(newBoard).ConfigureAwait(false);
            ITransaction swap = db.CreateTransaction();
            _ = swap.KeyDeleteAsync([board, members]);
            if (any)
            {
                _ = swap.KeyRenameAsync(newBoard, board, When.Always);
                _ = swap.KeyRenameAsync(newMembers, members, When.Always);
            }
            _ = swap.StringSetAsync(built, token);
            bool done = await swap.ExecuteAsync().ConfigureAwait(false);
            Faulted = false;
            return done;
        }
        catch (Exception e) when (IsFault(e))
        {
            Faulted = true;
            return false;
        }
        finally
        {
            try
            {
                await db.KeyDeleteAsync([newBoard, newMembers]).ConfigureAwait(false);
                await db.ScriptEvaluateAsync("if redis.call('GET', KEYS[1]) == ARGV[1] then redis.call('DEL', KEYS[1]) end", [rebuilding], [token]).ConfigureAwait(false);
            }
            catch (Exception e) when (IsFault(e))
            {
                // The lock expires by itself; the scratch keys are left to the next rebuild's clean-up.
            }
        }
    }

    /// <summary>Drops the marker, so that every server rebuilds from the database.</summary>
    public async Task InvalidateAsync() => await redis.GetDatabase().KeyDeleteAsync(built).ConfigureAwait(false);

    private async Task<RedisResult?> Run(string script, RedisValue[] args, bool ignorePause = false)
    {
        // After a fault Redis is left alone for a moment: reads go to the database at once rather
        // than each waiting for its own time-out.
        if (!ignorePause && Environment.TickCount64 < Interlocked.Read(ref pausedUntil))
        {
            return null;
        }
        try
        {
            RedisResult r = await redis.GetDatabase().ScriptEvaluateAsync(script, [board, members, built], args).ConfigureAwait(false);
            Faulted = false;
            return r;
        }
        catch (Exception e) when (IsFault(e))
        {
            Faulted = true;
            Interlocked.Exchange(ref pausedUntil, Environment.TickCount64 + (long)PauseAfterFault.TotalMilliseconds);
            return null;
        }
    }

    private static RedisValue Id(long accountId) => accountId.ToString(CultureInfo.InvariantCulture);

    private static bool IsFault(Exception e) => e is RedisException or TimeoutException or ObjectDisposedException;
}

/// <summary>The board's copy cannot answer and the database is already answering as many reads as it is let: a transient refusal (503).</summary>
internal sealed class BoardBusyException() : Exception("the board is being rebuilt; ask again in a moment");
