namespace Plummet.Server.Verification;

/// <summary>
/// Runs verifications at most one per core, taking the accounts that wait in turn: each account's
/// runs wait in a line of their own, and the workers serve the lines one after another, so one
/// account's flood delays another's run by at most one verification per worker. Each account has
/// a budget of processor time an hour; a run past it, or one that finds its account's line or the
/// whole queue full, is turned away at once as a transient refusal (the client keeps it and sends
/// it again later).
/// </summary>
internal sealed class VerificationQueue : IAsyncDisposable
{
    /// <summary>The reason given to a run whose account has used its hour's verification time.</summary>
    public const string OverBudget = "this account's runs have used their verification time for the hour";

    private static readonly TimeSpan Window = TimeSpan.FromHours(1);

    private readonly IReplayVerifier verifier;
    private readonly TimeProvider clock;
    private readonly int capacity;
    private readonly int perAccount;
    private readonly TimeSpan budget;
    private readonly Lock gate = new();
    private readonly Dictionary<long, Queue<Job>> lines = new();
    private readonly LinkedList<long> turns = new();
    private readonly Dictionary<long, Queue<(DateTimeOffset At, TimeSpan Cost)>> spent = new();
    private DateTimeOffset swept;
    private readonly SemaphoreSlim ready = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task[] workers;
    private int waiting;

    public VerificationQueue(IReplayVerifier verifier, int workers, int capacity, int perAccount = 4, TimeSpan? budget = null, TimeProvider? clock = null)
    {
        this.verifier = verifier;
        this.capacity = Math.Max(1, capacity);
        this.perAccount = Math.Max(1, perAccount);
        this.budget = budget ?? TimeSpan.FromMinutes(10);
        this.clock = clock ?? TimeProvider.System;
        this.workers = Enumerable.Range(0, Math.Max(1, workers)).Select(_ => Task.Run(Work)).ToArray();
        Workers = this.workers.Length;
    }

    public int Workers { get; }

    /// <summary>Accounts whose verifications of the last hour are still counted.</summary>
    internal int AccountsCharged
    {
        get
        {
            lock (gate)
            {
                return spent.Count;
            }
        }
    }

    public Operation.ServerMetrics? Metrics { get; init; }

    public int Waiting => Volatile.Read(ref waiting);

    /// <summary>The verdict, or null when the queue (or this account's line in it) is full.</summary>
    public Task<Verdict>? TryVerify(long accountId, byte[] replay, VerificationLimits limits, CancellationToken cancel)
    {
        var job = new Job(accountId, replay, limits, new TaskCompletionSource<Verdict>(TaskCreationOptions.RunContinuationsAsynchronously), cancel);
        lock (gate)
        {
            Sweep();
            if (Used(accountId) >= budget)
            {
                return Task.FromResult(Verdict.Unverified(OverBudget));
            }
            if (waiting >= capacity)
            {
                return null;
            }
            if (!lines.TryGetValue(accountId, out Queue<Job>? line))
            {
                lines[accountId] = line = new Queue<Job>();
            }
            if (line.Count >= perAccount)
            {
                return null;
            }
            if (line.Count == 0)
            {
                turns.AddLast(accountId);
            }
            line.Enqueue(job);
            waiting++;
        }
        ready.Release();
        return job.Done.Task;
    }

    /// <summary>When the oldest verification of the hour stops counting against an account's budget.</summary>
    public TimeSpan BudgetRetry(long accountId)
    {
        lock (gate)
        {
            return spent.TryGetValue(accountId, out var costs) && costs.Count > 0
                ? TimeSpan.FromSeconds(Math.Max(1, Math.Ceiling((costs.Peek().At + Window - clock.GetUtcNow()).TotalSeconds)))
                : TimeSpan.FromSeconds(1);
        }
    }

    // The processor time an account's verifications took in the last hour.
    private TimeSpan Used(long accountId)
    {
        if (!spent.TryGetValue(accountId, out var costs))
        {
            return TimeSpan.Zero;
        }
        Expire(costs, clock.GetUtcNow() - Window);
        TimeSpan total = TimeSpan.Zero;
        foreach ((_, TimeSpan cost) in costs)
        {
            total += cost;
        }
        return total;
    }

    private static void Expire(Queue<(DateTimeOffset At, TimeSpan Cost)> costs, DateTimeOffset since)
    {
        while (costs.Count > 0 && costs.Peek().At < since)
        {
            costs.Dequeue();
        }
    }

    // Every account's costs go an hour after they were charged, whether or not the account sends
    // again: a minute's sweep on any submit keeps the table to the accounts of the last hour.
    private void Sweep()
    {
        DateTimeOffset now = clock.GetUtcNow();
        if (now - swept < TimeSpan.FromMinutes(1))
        {
            return;
        }
        swept = now;
        List<long>? idle = null;
        foreach ((long account, var costs) in spent)
        {
            Expire(costs, now - Window);
            if (costs.Count == 0)
            {
                (idle ??= new()).Add(account);
            }
        }
        foreach (long account in idle ?? [])
        {
            spent.Remove(account);
        }
    }

    private Job? Next()
    {
        lock (gate)
        {
            if (turns.First is not { } first)
            {
                return null;
            }
            long account = first.Value;
            turns.RemoveFirst();
            Queue<Job> line = lines[account];
            Job job = line.Dequeue();
            waiting--;
            if (line.Count > 0)
            {
                // The account goes to the back: every other account waiting is served first.
                turns.AddLast(account);
            }
            else
            {
                lines.Remove(account);
            }
            return job;
        }
    }

    private async Task Work()
    {
        while (true)
        {
            try
            {
                await ready.WaitAsync(stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (Next() is not Job job)
            {
                continue;
            }
            if (job.Cancel.IsCancellationRequested)
            {
                job.Done.TrySetCanceled(job.Cancel);
                continue;
            }
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                Verdict v = await verifier.VerifyAsync(job.Replay, job.Limits, job.Cancel).ConfigureAwait(false);
                Charge(job.AccountId, v.Cost);
                Metrics?.Verified(v);
                job.Done.TrySetResult(v);
            }
            catch (OperationCanceledException) when (job.Cancel.IsCancellationRequested)
            {
                // A submission given up half way still took the time it took: without this, a
                // client that hangs up early could keep the verifiers busy at no cost to its budget.
                Charge(job.AccountId, System.Diagnostics.Stopwatch.GetElapsedTime(started));
                job.Done.TrySetCanceled(job.Cancel);
            }
            catch (Exception e)
            {
                // Whatever went wrong was the server's: the run keeps its chance.
                job.Done.TrySetResult(Verdict.Unverified("the run could not be verified (" + e.GetType().Name + ")"));
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        await Task.WhenAll(workers).ConfigureAwait(false);
        lock (gate)
        {
            foreach (Queue<Job> line in lines.Values)
            {
                foreach (Job job in line)
                {
                    job.Done.TrySetResult(Verdict.Unverified("the server stopped before the run was verified"));
                }
            }
            lines.Clear();
            turns.Clear();
        }
        stop.Dispose();
        ready.Dispose();
    }

    private sealed record Job(long AccountId, byte[] Replay, VerificationLimits Limits, TaskCompletionSource<Verdict> Done, CancellationToken Cancel);

    private void Charge(long accountId, TimeSpan cost)
    {
        lock (gate)
        {
            Sweep();
            if (!spent.TryGetValue(accountId, out var costs))
            {
                spent[accountId] = costs = new Queue<(DateTimeOffset, TimeSpan)>();
            }
            costs.Enqueue((clock.GetUtcNow(), cost));
        }
    }
}
