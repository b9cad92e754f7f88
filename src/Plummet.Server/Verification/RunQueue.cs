using System.Diagnostics;
using Plummet.Server.Data;

namespace Plummet.Server.Verification;

/// <summary>What became of a run handed to the queue.</summary>
internal enum Queued
{
    Stored,
    Busy,
    OverBudget,
    ReplayStored,
    TicketStored,
}

/// <summary>
/// The durable verification queue: a run is stored in the database before its sender is
/// answered, and verifiers (in this process or in others on the same database) claim runs from
/// it, one at a time each, and record the verdict. Between accounts the runs are served fairly:
/// the account least served goes first, with its oldest run, so one account's flood delays
/// another's run by at most one verification per verifier. Each account has a budget of
/// processor time an hour; its runs wait while it is spent, and a new run past it is turned away
/// at once as a transient refusal. A claim is renewed while its run plays; one left by a process
/// that died runs out and the run is claimed again, so a kill loses no run. A run the server
/// could not verify is put off and tried again, never refused for it, unless its own playback
/// keeps crashing while other runs verify (<see cref="RunFaults"/>). (Daily runs are still verified
/// while their sender waits, by <see cref="VerificationQueue"/>.)
/// </summary>
internal sealed class RunQueue : IAsyncDisposable
{
    private static readonly TimeSpan Window = TimeSpan.FromHours(1);

    private readonly QueueStore queue;
    private readonly RunVerdicts verdicts;
    private readonly Func<IReplayVerifier> verifier;
    private readonly VerificationLimits limits;
    private readonly TimeProvider clock;
    private readonly QueueSettings settings;
    private readonly ILogger log;
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly string name = Environment.MachineName + ":" + Environment.ProcessId + ":" + Guid.NewGuid().ToString("N")[..8];
    private readonly RunFaults faults = new();
    private Task[] workers = [];
    private int waiting;

    public RunQueue(QueueStore queue, RunVerdicts verdicts, Func<IReplayVerifier> verifier, VerificationLimits limits, QueueSettings settings, TimeProvider clock, ILogger<RunQueue> log)
    {
        this.queue = queue;
        this.verdicts = verdicts;
        this.verifier = verifier;
        this.limits = limits;
        this.settings = settings;
        this.clock = clock;
        this.log = log;
    }

    /// <summary>Verifiers in this process (none in the api role).</summary>
    public int Workers => workers.Length - 1;

    public Operation.ServerMetrics? Metrics { get; init; }

    /// <summary>Runs waiting for a verifier, as last counted (every few seconds).</summary>
    public int Waiting => Volatile.Read(ref waiting);

    /// <summary>Starts this process's verifiers, and the count of runs waiting.</summary>
    public void Start(int count)
    {
        workers = [.. Enumerable.Range(0, Math.Max(0, count)).Select(i => Task.Run(() => Work(name + "/" + i))), Task.Run(CountWaiting)];
    }

    private async Task CountWaiting()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                Volatile.Write(ref waiting, (int)Math.Min(int.MaxValue, await queue.WaitingAsync(Now(), stop.Token).ConfigureAwait(false)));
                await Task.Delay(TimeSpan.FromSeconds(5), stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
            {
                // The database is away: the last count stands until it is back.
            }
        }
    }

    /// <summary>Stores a run for verification, unless the queue, this account's share of it or its budget is full.</summary>
    public async Task<(Queued What, long Id)> EnqueueAsync(long accountId, string statistic, int claimed, byte[] hash, byte[] nonce, byte[] replay, CancellationToken cancel)
    {
        long now = Now();
        if ((await queue.SpentAsync(accountId, now - (long)Window.TotalMilliseconds, cancel).ConfigureAwait(false)).Milliseconds >= settings.BudgetMs)
        {
            return (Queued.OverBudget, 0);
        }
        (bool full, long? stored) = await queue.EnqueueAsync(accountId, statistic, claimed, hash, nonce, replay, now, settings.Capacity, settings.PerAccount, cancel).ConfigureAwait(false);
        if (full)
        {
            return (Queued.Busy, 0);
        }
        if (stored is long id)
        {
            wake.Release();
            return (Queued.Stored, id);
        }
        // Another request stored the same replay, or a run with the same ticket, first.
        return await queue.ByReplayAsync(hash, cancel).ConfigureAwait(false) is RunState same
            ? (Queued.ReplayStored, same.Id)
            : (Queued.TicketStored, 0);
    }

    /// <summary>When the oldest verification of the hour stops counting against an account's budget.</summary>
    public async Task<TimeSpan> BudgetRetryAsync(long accountId, CancellationToken cancel)
    {
        long now = Now();
        (_, long? oldest) = await queue.SpentAsync(accountId, now - (long)Window.TotalMilliseconds, cancel).ConfigureAwait(false);
        return oldest is long at
            ? TimeSpan.FromSeconds(Math.Max(1, Math.Ceiling(TimeSpan.FromMilliseconds(at + Window.TotalMilliseconds - now).TotalSeconds)))
            : TimeSpan.FromSeconds(1);
    }

    private async Task Work(string worker)
    {
        var lastSweep = Stopwatch.StartNew();
        while (!stop.IsCancellationRequested)
        {
            QueuedRun? run = null;
            try
            {
                long now = Now();
                run = await queue.AnyDueAsync(now, stop.Token).ConfigureAwait(false)
                    ? await queue.ClaimAsync(worker, now, now + settings.ClaimMs, now - (long)Window.TotalMilliseconds, settings.BudgetMs, stop.Token).ConfigureAwait(false)
                    : null;
                if (run == null)
                {
                    if (lastSweep.Elapsed > TimeSpan.FromMinutes(10))
                    {
                        await queue.ForgetCostsAsync(now - (long)Window.TotalMilliseconds, stop.Token).ConfigureAwait(false);
                        lastSweep.Restart();
                    }
                    // Woken by a run stored here; runs stored by other processes are found at the next look.
                    await wake.WaitAsync(settings.Poll, stop.Token).ConfigureAwait(false);
                    continue;
                }
                await Verify(worker, run).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // The database went away or the verifier failed: the claim runs out and the run is taken again.
                Log.QueueFault(log, run?.Id ?? 0, e.GetType().Name, e.Message);
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(1), stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private async Task Verify(string worker, QueuedRun run)
    {
        using var playing = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        Task renewing = Renew(worker, run.Id, playing);
        Verdict v;
        long started = Stopwatch.GetTimestamp();
        try
        {
            v = await verifier().VerifyAsync(run.Replay, limits, playing.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // The server stops: the claim runs out and another verifier takes the run.
            throw;
        }
        catch (OperationCanceledException)
        {
            // The claim was lost to another verifier: its verdict stands, not this one's.
            return;
        }
        catch (Exception e)
        {
            // Whatever went wrong was the server's: the run keeps its chance.
            Log.QueueFault(log, run.Id, e.GetType().Name, e.Message);
            v = Verdict.Unverified("the run could not be verified (" + e.GetType().Name + ")") with { Cost = Stopwatch.GetElapsedTime(started) };
        }
        finally
        {
            await playing.CancelAsync().ConfigureAwait(false);
            await renewing.ConfigureAwait(false);
        }
        long now = Now();
        await queue.ChargeAsync(run.AccountId, now, (long)Math.Ceiling(v.Cost.TotalMilliseconds), CancellationToken.None).ConfigureAwait(false);
        if (v.Crash && faults.Crashed(run.ReplayHash))
        {
            v = Verdict.Refused($"the server's checker failed on this run {RunFaults.Limit} times while it verified other runs, so it cannot be ranked ({v.Reason})") with { Cost = v.Cost };
        }
        Metrics?.Verified(v);
        if (v.Transient)
        {
            if (!v.Crash)
            {
                faults.Failed(run.ReplayHash);
            }
            Log.Unverified(log, run.AccountId, v.Reason ?? "");
            // Put off for a while that grows with each attempt, up to the server's retry time.
            double seconds = Math.Min(settings.Retry.TotalSeconds, Math.Pow(2, Math.Min(run.Attempts, 16)));
            await queue.PutOffAsync(run.Id, worker, now + (long)(seconds * 1000), CancellationToken.None).ConfigureAwait(false);
            return;
        }
        faults.Worked(run.ReplayHash);
        await verdicts.RecordAsync(run, v, CancellationToken.None).ConfigureAwait(false);
    }

    // The claim is held while the run plays; a claim found lost stops the playing.
    private async Task Renew(string worker, long id, CancellationTokenSource playing)
    {
        var every = TimeSpan.FromMilliseconds(Math.Max(100, settings.ClaimMs / 3));
        try
        {
            while (true)
            {
                await Task.Delay(every, playing.Token).ConfigureAwait(false);
                long now = Now();
                if (!await queue.RenewAsync(id, worker, now + settings.ClaimMs, playing.Token).ConfigureAwait(false))
                {
                    await playing.CancelAsync().ConfigureAwait(false);
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
        {
            // The database is away: the run plays on; if the claim runs out meanwhile, the verdict is recorded once all the same.
            Log.QueueFault(log, id, e.GetType().Name, e.Message);
        }
    }

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        await Task.WhenAll(workers).ConfigureAwait(false);
        stop.Dispose();
        wake.Dispose();
    }
}

/// <summary>The queue's bounds: runs waiting in all and per account, an account's hour of processor time, how long a claim holds, how often a verifier looks.</summary>
internal sealed record QueueSettings(int Capacity, int PerAccount, long BudgetMs, long ClaimMs, TimeSpan Poll, TimeSpan Retry);
