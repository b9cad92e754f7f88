using System.Collections.Concurrent;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Desktop;

/// <summary>
/// Keeps finished runs away from the game thread: writing a run's replay files and handing it to
/// the leaderboard (what the game's <see cref="RunKeeping"/> does) take tens of milliseconds of
/// disk and database work, so a worker does them, in the order the runs ended, from a short queue.
/// A run that finds the queue full (the disk has stalled for several runs in a row) is said in the
/// log and not kept, rather than holding up play.
/// Closing waits a bounded time for the runs still queued.
/// </summary>
internal sealed class RunKeeper : IDisposable
{
    public const int QueueLength = 8;

    private readonly BlockingCollection<(ReplayFile Run, RunTicket? Ticket)> queue = new(QueueLength);
    private readonly Action<ReplayFile, RunTicket?> keep;
    private readonly Action<string> logError;
    private readonly Thread worker;
    private int overflowed;

    /// <summary>The game's keeping of runs (see <see cref="RunKeeping"/>) for the data folder's replays and the leaderboard, on the worker.</summary>
    public static RunKeeper ForDataFolder(string dataFolder, IRankingService ranking, Action<string> logError) =>
        new(new RunKeeping(new ReplayLibrary(dataFolder), ranking, logError).Keep, logError);

    /// <param name="keep">Writes one run; runs on the worker, one run at a time. What it throws is logged and the next run goes on.</param>
    public RunKeeper(Action<ReplayFile> keep, Action<string> logError)
        : this((run, _) => keep(run), logError)
    {
    }

    /// <param name="keep">Writes one run with the ticket it started from; runs on the worker, one run at a time.</param>
    public RunKeeper(Action<ReplayFile, RunTicket?> keep, Action<string> logError)
    {
        this.keep = keep;
        this.logError = logError;
        worker = new Thread(Work) { IsBackground = true, Name = "run keeper" };
        worker.Start();
    }

    /// <summary>Runs queued and not yet taken by the worker (for tests).</summary>
    public int Waiting => queue.Count;

    /// <summary>Hands a finished run to the worker; never waits. False when the queue was full or closed.</summary>
    public bool Add(ReplayFile run, RunTicket? ticket = null)
    {
        bool added;
        try
        {
            added = queue.TryAdd((run, ticket));
        }
        catch (InvalidOperationException)
        {
            // Closed already: the window is going and the run came too late to be kept.
            added = false;
        }
        if (!added && Interlocked.Exchange(ref overflowed, 1) == 0)
        {
            logError($"could not keep a run's replay: {QueueLength} runs were still waiting to be written");
        }
        return added;
    }

    /// <summary>Takes no more runs and waits up to <paramref name="wait"/> for the queued ones; true when all were written.</summary>
    public bool Finish(TimeSpan wait)
    {
        if (!queue.IsAddingCompleted)
        {
            queue.CompleteAdding();
        }
        return worker.Join(wait);
    }

    private void Work()
    {
        foreach ((ReplayFile run, RunTicket? ticket) in queue.GetConsumingEnumerable())
        {
            try
            {
                keep(run, ticket);
            }
            catch (Exception e)
            {
                // The worker outlives any one run's fault: the next run is written as usual.
                logError("could not keep a run's replay: " + e.Message);
            }
        }
    }

    public void Dispose()
    {
        Finish(TimeSpan.Zero);
        if (!worker.IsAlive)
        {
            queue.Dispose();
        }
    }
}
