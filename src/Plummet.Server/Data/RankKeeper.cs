using System.Collections.Concurrent;
using System.Data.Common;

namespace Plummet.Server.Data;

/// <summary>
/// Keeps the Redis copy of the board (<see cref="RankIndex"/>) in step with the database: copies
/// each new best after its commit, notes the ones Redis could not take and copies them again, and
/// rebuilds the whole copy from the database when it is missing (Redis restarted empty) or too
/// much was missed. Once a minute it copies again every best of the last minutes, which also
/// covers a server that died between a commit and its copy.
/// </summary>
internal sealed class RankKeeper : BackgroundService
{
    private const int MaxMissed = 100_000;

    private static readonly TimeSpan Tick = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan ReconcileEvery = TimeSpan.FromMinutes(1);

    // Clocks of servers on one database drift a little, and a commit lands after its moment was taken.
    private static readonly TimeSpan Slack = TimeSpan.FromSeconds(30);

    private readonly RankIndex index;
    private readonly Store store;
    private readonly ILogger<RankKeeper> log;
    private readonly ConcurrentDictionary<long, byte> missed = new();
    private volatile bool overflow;

    public RankKeeper(RankIndex index, Store store, ILogger<RankKeeper> log)
    {
        this.index = index;
        this.store = store;
        this.log = log;
        store.Index = index;
        store.BestChanged = BestChangedAsync;
    }

    private async Task BestChangedAsync(long accountId, string statistic)
    {
        if (statistic != index.Statistic)
        {
            return;
        }
        bool copied = false;
        try
        {
            copied = await index.SyncAsync(accountId, await store.BestAsync(statistic, accountId, CancellationToken.None).ConfigureAwait(false)).ConfigureAwait(false);
        }
        catch (DbException)
        {
            // Read again by the next round.
        }
        if (!copied)
        {
            Miss(accountId);
        }
    }

    private void Miss(long accountId)
    {
        if (missed.Count < MaxMissed)
        {
            missed.TryAdd(accountId, 0);
        }
        else
        {
            overflow = true;
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        DateTimeOffset reconciled = DateTimeOffset.UtcNow;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                bool? built = await index.BuiltAsync().ConfigureAwait(false);
                if (built == false || (built == true && overflow))
                {
                    await RebuildAsync(stop).ConfigureAwait(false);
                    reconciled = DateTimeOffset.UtcNow;
                }
                else if (built == true)
                {
                    foreach (long account in missed.Keys)
                    {
                        missed.TryRemove(account, out _);
                        await BestChangedAsync(account, index.Statistic).ConfigureAwait(false);
                    }
                    if (DateTimeOffset.UtcNow - reconciled > ReconcileEvery)
                    {
                        DateTimeOffset since = reconciled - Slack;
                        reconciled = DateTimeOffset.UtcNow;
                        await CopyAsync(since, stop).ConfigureAwait(false);
                    }
                }
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                // Whatever failed, the copy is only a copy: the reads fall back, and the next round tries again.
                Log.RankCopyFailed(log, e.Message);
            }
            try
            {
                await Task.Delay(Tick, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task RebuildAsync(CancellationToken stop)
    {
        DateTimeOffset started = DateTimeOffset.UtcNow;
        missed.Clear();
        overflow = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (await index.RebuildAsync(store.AllBestsAsync(index.Statistic, stop), stop).ConfigureAwait(false))
        {
            // Bests recorded while the copy was read may have been missed by it.
            await CopyAsync(started - Slack, stop).ConfigureAwait(false);
            Log.RanksRebuilt(log, index.Statistic, clock.Elapsed.TotalSeconds);
        }
    }

    private async Task CopyAsync(DateTimeOffset since, CancellationToken stop)
    {
        await foreach ((long account, int score, long at) in store.BestsSinceAsync(index.Statistic, since.ToUnixTimeMilliseconds(), stop).ConfigureAwait(false))
        {
            if (!await index.SyncAsync(account, (score, at)).ConfigureAwait(false))
            {
                Miss(account);
            }
        }
    }
}
