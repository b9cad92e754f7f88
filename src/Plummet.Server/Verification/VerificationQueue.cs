using System.Threading.Channels;

namespace Plummet.Server.Verification;

/// <summary>
/// Runs verifications at most one per core, from a queue of bounded length. A replay that finds
/// the queue full is turned away at once (the client keeps it and sends it again later).
/// </summary>
internal sealed class VerificationQueue : IAsyncDisposable
{
    private readonly Channel<Job> jobs;
    private readonly Task[] workers;
    private readonly IReplayVerifier verifier;

    public VerificationQueue(IReplayVerifier verifier, int workers, int capacity)
    {
        this.verifier = verifier;
        jobs = Channel.CreateBounded<Job>(new BoundedChannelOptions(capacity) { FullMode = BoundedChannelFullMode.Wait });
        this.workers = Enumerable.Range(0, Math.Max(1, workers)).Select(_ => Task.Run(Work)).ToArray();
        Workers = this.workers.Length;
    }

    public int Workers { get; }

    /// <summary>The verdict, or null when the queue is full.</summary>
    public Task<Verdict>? TryVerify(byte[] replay, VerificationLimits limits, CancellationToken cancel)
    {
        var job = new Job(replay, limits, new TaskCompletionSource<Verdict>(TaskCreationOptions.RunContinuationsAsynchronously), cancel);
        return jobs.Writer.TryWrite(job) ? job.Done.Task : null;
    }

    private async Task Work()
    {
        await foreach (Job job in jobs.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            if (job.Cancel.IsCancellationRequested)
            {
                job.Done.TrySetCanceled(job.Cancel);
                continue;
            }
            try
            {
                job.Done.TrySetResult(await verifier.VerifyAsync(job.Replay, job.Limits, job.Cancel).ConfigureAwait(false));
            }
            catch (OperationCanceledException) when (job.Cancel.IsCancellationRequested)
            {
                job.Done.TrySetCanceled(job.Cancel);
            }
            catch (Exception e)
            {
                job.Done.TrySetException(e);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        jobs.Writer.TryComplete();
        await Task.WhenAll(workers).ConfigureAwait(false);
    }

    private sealed record Job(byte[] Replay, VerificationLimits Limits, TaskCompletionSource<Verdict> Done, CancellationToken Cancel);
}
