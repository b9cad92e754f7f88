using System.Security.Cryptography;
using Plummet.Engine;

namespace Plummet.Ranking;

/// <summary>
/// The runs waiting for the server, in the leaderboard file, and the one loop that sends them:
/// oldest due first, one at a time. A run the server ranks at once leaves; one it takes for
/// checking stays, asked about again with a growing wait (and at once at sign-in) until it is
/// accepted or refused; a refused run leaves with its replay kept in the refused folder and the
/// reason beside it; one the server could not take now waits as long as it asks, or longer each
/// time, up to five minutes. A ticket is fetched first whenever none is held. Nothing is sent
/// while there is no account, or the server no longer knows it.
/// </summary>
internal sealed class RunOutbox : IDisposable
{
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromMinutes(5);

    private readonly ClientStore store;
    private readonly LeaderboardApi api;
    private readonly AccountSession account;
    private readonly HeldTicket tickets;
    private readonly string refusedFolder;
    private readonly Action<string> say;
    private readonly Func<Task> ranked;
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private Task? loop;
    private int rounds;

    /// <param name="say">Writes a line to the game's log (from any thread).</param>
    /// <param name="ranked">Runs in the background after a run was accepted (the list is read again).</param>
    public RunOutbox(ClientStore store, LeaderboardApi api, AccountSession account, HeldTicket tickets, string refusedFolder, Action<string> say, Func<Task> ranked)
    {
        this.store = store;
        this.api = api;
        this.account = account;
        this.tickets = tickets;
        this.refusedFolder = refusedFolder;
        this.say = say;
        this.ranked = ranked;
    }

    public CancellationToken Stopping => stop.Token;

    /// <summary>Runs still waiting for the server (read in the background; for tests and the log).</summary>
    public int Queued => store.Queued();

    /// <summary>Rounds of the send loop so far (for tests: a round that sent nothing has passed).</summary>
    public int Rounds => Volatile.Read(ref rounds);

    public void Start() => loop = Task.Run(Loop);

    /// <summary>Something may be due: the loop looks now rather than in a few seconds.</summary>
    public void Wake() => wake.Release();

    /// <summary>Every waiting run is due now (a launch, a sign-in): runs being checked are asked about at once.</summary>
    public void AllDue()
    {
        store.AllDue();
        Wake();
    }

    /// <summary>Queues a run in the leaderboard file. Writes to disk: called off the game thread.</summary>
    public void Queue(string statistic, int score, byte[] replay, string ticket)
    {
        try
        {
            store.Enqueue(SHA256.HashData(replay), statistic, score, replay, ticket);
            Wake();
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            say("could not queue the run for the leaderboard: " + e.Message);
        }
    }

    private async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            Interlocked.Increment(ref rounds);
            QueuedRun? run = null;
            try
            {
                bool hasAccount = account.HasAccount;
                if (hasAccount && tickets.Wanted)
                {
                    await FetchTicket().ConfigureAwait(false);
                }
                run = hasAccount ? store.NextDue(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) : null;
                if (run == null)
                {
                    await wake.WaitAsync(UntilDue(hasAccount), stop.Token).ConfigureAwait(false);
                    continue;
                }
                await Send(run).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                // Offline, a full disk, or an answer of the wrong shape: this run waits and the loop goes on.
                if (!LeaderboardApi.IsOffline(e))
                {
                    say("the leaderboard upload failed: " + ServerText.Clean(e.Message, ServerText.LineLength));
                }
                try
                {
                    if (run != null)
                    {
                        Postpone(run);
                    }
                    else
                    {
                        await Task.Delay(TimeSpan.FromSeconds(1), stop.Token).ConfigureAwait(false);
                    }
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception again) when (ClientStore.IsStoreFault(again))
                {
                    await Task.Delay(TimeSpan.FromSeconds(5), stop.Token).ConfigureAwait(false);
                }
            }
        }
    }

    // The run goes up, or, once the server took it for checking, is asked about.
    private async Task Send(QueuedRun run)
    {
        Session s = await account.Ensure(createAccount: false, stop.Token).ConfigureAwait(false);
        RunAnswer answer = run.Run is long id
            ? await api.RunState(s.Token, id, stop.Token).ConfigureAwait(false)
            : await api.SubmitRun(s.Token, run.Statistic, run.Score, run.Replay, run.Ticket, stop.Token).ConfigureAwait(false);
        switch (answer.Verdict)
        {
            case RunVerdict.Accepted:
                store.Remove(run.Hash);
                await ranked().ConfigureAwait(false);
                break;
            case RunVerdict.Checking:
                store.Checking(run.Hash, answer.Run!.Value, Due(run.Run == null ? 1 : run.Attempts + 1, answer.RetryAfter));
                break;
            case RunVerdict.Refused:
                string why = answer.Reason ?? "the leaderboard refused the run";
                KeepRefused(run, why);
                say($"the leaderboard refused a run of score {run.Score}: {why}");
                store.Remove(run.Hash);
                break;
            case RunVerdict.Unknown:
                // The server lost the run it was checking (another server's database, a restore): it goes up again.
                store.Checking(run.Hash, null, 0);
                break;
            case RunVerdict.SignIn:
                // A token past its time, or an account the server no longer has: the secret tells
                // (a refused one stops the sending), and a fresh token sends the run again soon.
                await account.Forget(stop.Token).ConfigureAwait(false);
                await account.Ensure(createAccount: false, stop.Token).ConfigureAwait(false);
                Postpone(run, TimeSpan.FromSeconds(1));
                break;
            default:
                Postpone(run, answer.RetryAfter);
                break;
        }
    }

    // Until the next run falls due (a run being checked is asked about on time), five seconds at most.
    private TimeSpan UntilDue(bool hasAccount)
    {
        TimeSpan most = TimeSpan.FromSeconds(5);
        if (!hasAccount || store.NextDueAt() is not long at)
        {
            return most;
        }
        long ms = at - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        return ms <= 0 ? TimeSpan.FromMilliseconds(50) : TimeSpan.FromMilliseconds(Math.Min(ms, most.TotalMilliseconds));
    }

    private async Task FetchTicket()
    {
        try
        {
            Session s = await account.Ensure(createAccount: false, stop.Token).ConfigureAwait(false);
            (Plummet.Engine.RunTicket? t, System.Net.HttpStatusCode status) = await api.Ticket(s.Token, stop.Token).ConfigureAwait(false);
            if (status == System.Net.HttpStatusCode.Unauthorized)
            {
                await account.Forget(stop.Token).ConfigureAwait(false);
            }
            else if (t != null)
            {
                tickets.Offer(t);
            }
        }
        catch (Exception e) when (LeaderboardApi.IsOffline(e))
        {
            // No ticket for now: the next run plays unranked unless one arrives before it starts.
        }
    }

    private void Postpone(QueuedRun run, TimeSpan? asked = null) => store.Postpone(run.Hash, Due(run.Attempts, asked));

    // As long as the server asks (an hour at most), or twice as long as the last time, up to five minutes.
    private static long Due(int attempts, TimeSpan? asked)
    {
        double seconds = asked is TimeSpan a && a > TimeSpan.Zero
            ? Math.Min(a.TotalSeconds, TimeSpan.FromHours(1).TotalSeconds)
            : Math.Min(MaxBackoff.TotalSeconds, Math.Pow(2, Math.Min(attempts, 16)));
        return DateTimeOffset.UtcNow.AddSeconds(seconds).ToUnixTimeMilliseconds();
    }

    // A refused run stays watchable: its replay goes to the refused folder with the reason beside it.
    private void KeepRefused(QueuedRun run, string why)
    {
        try
        {
            RefusedRuns.Keep(refusedFolder, run.Replay, run.Score, why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            say("could not keep the refused run's replay: " + e.Message);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            loop?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        stop.Dispose();
        wake.Dispose();
    }
}
