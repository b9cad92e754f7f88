namespace Plummet.Server.Verification;

/// <summary>
/// Plays runs in warm verification processes (<see cref="VerifierWorker"/>): a process plays runs
/// back to back, the game's process-wide state put back to a fresh launch's between them, so a
/// verification costs the run's playing rather than a process's start. A process is replaced
/// after a fault, a time-out or a fixed number of runs. A run the game says does not play back
/// as recorded is refused; a process that crashed, or a run the server could not hand over, is
/// a fault of the server's, and the run keeps its chance.
/// </summary>
internal sealed class VerifierPool : IReplayVerifier, IAsyncDisposable
{
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "plummet-verify");

    private readonly GameCommand game;
    private readonly Containment containment;
    private readonly int memoryMegabytes;
    private readonly int runsPerWorker;
    private readonly TimeSpan kernelCpu;
    private readonly ILogger<VerifierPool> log;
    private readonly Lock gate = new();
    private readonly Stack<VerifierWorker> idle = new();
    private bool disposed;

    public VerifierPool(GameCommand game, Containment containment, ServerOptions options, ILogger<VerifierPool> log)
    {
        this.game = game;
        this.containment = containment;
        memoryMegabytes = options.VerifierMemoryMegabytes;
        runsPerWorker = Math.Max(1, options.RunsPerVerifier);
        // The kernel's limit for the process's whole life; each run moves its own soft limit below it.
        kernelCpu = TimeSpan.FromSeconds((options.MaxCpuSeconds + 1) * runsPerWorker + options.StartSeconds);
        this.log = log;
        Directory.CreateDirectory(Folder);
        // A server killed mid-verification leaves its scratch folders; an hour later no server still needs them.
        foreach (DirectoryInfo stale in new DirectoryInfo(Folder).EnumerateDirectories().Where(f => f.LastWriteTimeUtc < DateTime.UtcNow.AddHours(-1)))
        {
            try
            {
                stale.Delete(recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another server's folder, or one in use: left for a later sweep.
            }
        }
    }

    public async Task<Verdict> VerifyAsync(byte[] replay, VerificationLimits limits, CancellationToken cancel)
    {
        // The replay was read and checked before it was queued: only the game reads it again, in playback.
        VerifierWorker worker;
        try
        {
            worker = Take() ?? await VerifierWorker.StartAsync(game, containment, Folder, kernelCpu, memoryMegabytes, log).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.WorkerFailed(log, 0, -1, e.Message);
            return Verdict.Unverified("the server could not start the game to verify the run");
        }
        Verdict v;
        try
        {
            v = await worker.PlayAsync(replay, limits, cancel).ConfigureAwait(false);
        }
        catch
        {
            await worker.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        await Give(worker).ConfigureAwait(false);
        return v;
    }

    private VerifierWorker? Take()
    {
        lock (gate)
        {
            return idle.Count > 0 ? idle.Pop() : null;
        }
    }

    // Back to the idle ones, or replaced: after a fault, a kill, or its share of runs.
    private async Task Give(VerifierWorker worker)
    {
        if (worker.Usable && worker.Runs < runsPerWorker)
        {
            lock (gate)
            {
                if (!disposed)
                {
                    idle.Push(worker);
                    return;
                }
            }
        }
        await worker.DisposeAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        VerifierWorker[] all;
        lock (gate)
        {
            disposed = true;
            all = [.. idle];
            idle.Clear();
        }
        foreach (VerifierWorker w in all)
        {
            await w.DisposeAsync().ConfigureAwait(false);
        }
    }
}
