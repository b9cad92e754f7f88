/*
 * Plays recorded runs in a child process and turns its answers into verdicts. StartAsync makes a
 * scratch folder and starts the process. PlayAsync then writes a header and the replay to its
 * input, polls its processor and wall time while it waits for one line of JSON, and hands that
 * line to Read. Calls to PlayAsync must not overlap: they share the pipes, the run count and the
 * last processor reading without a lock. After each call the caller looks at Usable before sending
 * another run, and DisposeAsync ends the process and removes the folder.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.Json;

namespace Plummet.Server.Verification;

/// <summary>
/// One long-lived verification process: the headless game in its `--verify` mode, held in by
/// <see cref="Containment"/>, playing the runs it is sent one after another. It is watched while
/// it plays: past its processor time or its wall time it is killed, and a process that died or
/// answered nonsense is not used again.
/// </summary>
internal sealed class VerifierWorker : IAsyncDisposable
{
    /// <summary>
    /// Serves both as the text of a refusal and as the prefix Read looks for, so that the game's
    /// own wording is not doubled.
    /// </summary>
    private const string NotAsRecorded = "the replay does not play back as recorded";

    private readonly Process process;
    private readonly string scratch;
    private readonly ILogger log;
    /// <summary>
    /// Runs from the constructor on, because a child whose error pipe fills up would block in the
    /// middle of a run.
    /// </summary>
    private readonly Task drainErrors;
    /// <summary>
    /// The newest five lines at most. The draining task writes them while PlayAsync may read them,
    /// so they are touched only under a lock on the queue itself.
    /// </summary>
    private readonly Queue<string> lastErrors = new();
    /// <summary>
    /// The processor time last read from the process, kept because it may no longer be readable
    /// once the process has ended.
    /// </summary>
    private TimeSpan lastCpu;

    private VerifierWorker(Process process, string scratch, ILogger log)
    {
        this.process = process;
        this.scratch = scratch;
        this.log = log;
        Pid = process.Id;
        drainErrors = Task.Run(DrainErrors);
    }

    public int Pid { get; }

    /// <summary>Runs played so far.</summary>
    public int Runs { get; private set; }

    /// <summary>False once the process faulted, was killed or ended: it is then only disposed of.</summary>
    public bool Usable { get; private set; } = true;

    public static async Task<VerifierWorker> StartAsync(GameCommand game, Containment containment, string folder, TimeSpan cpuLimit, int memoryMegabytes, ILogger log)
    {
        // A fresh name for each worker, so that several can share one parent folder.
        string scratch = Path.Combine(folder, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        (string program, List<string> args, Dictionary<string, string> environment) = game.Command("--verify");
        ProcessStartInfo start = containment.Wrap(program, args, scratch, cpuLimit, memoryMegabytes, environment);
        try
        {
            return new VerifierWorker(await containment.StartAsync(start).ConfigureAwait(false), scratch, log);
        }
        catch
        {
            // No worker exists yet whose DisposeAsync would remove the folder, so a failed start
            // does it here.
            Remove(scratch);
            throw;
        }
    }

    /// <summary>Plays one run and says how it went.</summary>
    public async Task<Verdict> PlayAsync(byte[] replay, VerificationLimits limits, CancellationToken cancel)
    {
        Runs++;
        // The first run of a process waits for the process to start as well.
        TimeSpan allowance = Runs == 1 ? limits.StartAllowance : TimeSpan.FromSeconds(1);
        TimeSpan cpuLimit = limits.MaxCpuTime + allowance;
        // With a MaxCpuTime of 10 s, a second run may use 11 s of processor time and 21 s of wall
        // time. The wall limit is what ends a process that hangs without computing.
        TimeSpan wallLimit = limits.MaxCpuTime * 2 + allowance;
        // The process's total grows over all its runs, so each run is measured from where the
        // total stood before it.
        TimeSpan cpuBefore = Cpu();
        // Three little-endian 32-bit numbers: the replay's length, the frame limit and the
        // processor limit in seconds. The replay follows with no separator, so the length alone
        // marks its end.
        var header = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(header, replay.Length);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), limits.MaxFrames);
        // Rounded up, so that 10.5 s is sent as 11 and the child never gets a tighter limit than
        // the one watched here.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), (int)Math.Ceiling(cpuLimit.TotalSeconds));
        var wall = Stopwatch.StartNew();
        try
        {
            Stream input = process.StandardInput.BaseStream;
            await input.WriteAsync(header, cancel).ConfigureAwait(false);
            await input.WriteAsync(replay, cancel).ConfigureAwait(false);
            await input.FlushAsync(cancel).ConfigureAwait(false);
        }
        catch (IOException)
        {
            // The process is gone (its end is read below).
        }
        // Lets the pending read be ended by the caller's token or, after a kill, by this method.
        using var watch = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        Task<string?> answer = process.StandardOutput.ReadLineAsync(watch.Token).AsTask();
        TimeSpan cpu = TimeSpan.Zero;
        bool overTime = false;
        try
        {
            while (!answer.IsCompleted)
            {
                cpu = Cpu() - cpuBefore;
                if (cpu > cpuLimit || wall.Elapsed > wallLimit)
                {
                    overTime = true;
                    break;
                }
                // Wakes at once for an answer and otherwise looks again after 50 ms. WhenAny does
                // not throw when the delay is cancelled, so the next line has to.
                await Task.WhenAny(answer, Task.Delay(50, cancel)).ConfigureAwait(false);
                cancel.ThrowIfCancellationRequested();
            }
        }
        finally
        {
            // Reached without an answer when the run is over time or the caller cancelled. The
            // process cannot be kept: its late line would be read as the answer to the next run.
            if (!answer.IsCompleted)
            {
                Kill();
                await watch.CancelAsync().ConfigureAwait(false);
            }
        }
        string? line = null;
        try
        {
            line = await answer.ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
        }
        // Tested before the missing line, since a killed process leaves no line either and would
        // otherwise count as a crash.
        if (overTime)
        {
            Log.Killed(log, Pid, Math.Round(wall.Elapsed.TotalSeconds, 1));
            return Verdict.Refused($"the replay takes longer to play than the {limits.MaxCpuTime.TotalSeconds:0.#} s a verification may use") with { Cost = cpu };
        }
        if (line == null)
        {
            // The process ended without answering: the kernel's limit on processor time, or a crash.
            Usable = false;
            int code = await ExitCode().ConfigureAwait(false);
            cpu = Cpu() - cpuBefore;
            // A process ended by a signal is reported as 128 plus the signal's number, here 152 or
            // 137. Either counts as over time only if the processor time bears it out: a 137 after
            // 1 s of 10 is a crash.
            if (code is 128 + 24 or 128 + 9 && cpu >= limits.MaxCpuTime)
            {
                return Verdict.Refused($"the replay takes longer to play than the {limits.MaxCpuTime.TotalSeconds:0.#} s a verification may use") with { Cost = cpu };
            }
            Log.WorkerFailed(log, Pid, code, Errors());
            return Verdict.Crashed("the game crashed while verifying the run") with { Cost = cpu };
        }
        return Read(line) with { Cost = cpu };
    }

    /// <summary>
    /// Codes 1 and 2 are verdicts on the replay and leave the process usable; an answer that does
    /// not have the expected form ends its use.
    /// </summary>
    private Verdict Read(string line)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(line);
            JsonElement r = doc.RootElement;
            // The run's own processor time, measured in the process: what the account is charged.
            TimeSpan cost = TimeSpan.FromMilliseconds(r.GetProperty("cpuMs").GetDouble());
            string why = r.TryGetProperty("error", out JsonElement e) ? e.GetString() ?? "" : "";
            switch (r.GetProperty("code").GetInt32())
            {
                case 0:
                    break;
                case 1:
                    // A reason that already opens with the standard text is kept whole; any other,
                    // say "score 10", is put after it and a colon.
                    return Verdict.Refused(why.StartsWith(NotAsRecorded, StringComparison.Ordinal) ? why : NotAsRecorded + (why.Length > 0 ? ": " + why : "")) with { Cost = cost };
                case 2:
                    return Verdict.Refused("the replay cannot be read" + (why.Length > 0 ? ": " + why : "")) with { Cost = cost };
                default:
                    // Caught below, so an unknown code is treated just like malformed JSON.
                    throw new FormatException("an exit code the game does not give");
            }
            JsonElement f = r.GetProperty("figures");
            return new Verdict(true, f.GetProperty("score").GetInt32(), f.GetProperty("levels").GetInt32(), f.GetProperty("ending").GetString() ?? "", null) { Cost = cost };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Usable = false;
            Log.NoFigures(log, e, Pid);
            return Verdict.Crashed("the game printed no figures for the run");
        }
    }

    private TimeSpan Cpu()
    {
        try
        {
            lastCpu = process.TotalProcessorTime;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Ended between two looks: the last look stands.
        }
        return lastCpu;
    }

    /// <summary>
    /// The output can close before the process has ended, hence the wait. After 5 s it is killed
    /// and -1 returned, which matches no signal code and so is reported as a crash.
    /// </summary>
    private async Task<int> ExitCode()
    {
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
            return process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            Kill();
            return -1;
        }
    }

    private void Kill()
    {
        // Cleared first, so that it holds even if the process turns out to be gone already.
        Usable = false;
        try
        {
            // The process is ours and known by its id: end exactly that one.
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    private async Task DrainErrors()
    {
        try
        {
            while (await process.StandardError.ReadLineAsync().ConfigureAwait(false) is string line)
            {
                lock (lastErrors)
                {
                    lastErrors.Enqueue(line);
                    // Checked after adding, so the sixth line pushes out the first.
                    if (lastErrors.Count > 5)
                    {
                        lastErrors.Dequeue();
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    private string Errors()
    {
        lock (lastErrors)
        {
            return string.Join(" | ", lastErrors);
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!process.HasExited)
            {
                // A length of 0 ends the process by itself; one that does not is killed.
                try
                {
                    // A whole header of zeros, of the same size as the one PlayAsync sends.
                    await process.StandardInput.BaseStream.WriteAsync(new byte[12]).ConfigureAwait(false);
                    process.StandardInput.Close();
                }
                catch (IOException)
                {
                }
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                try
                {
                    await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    Kill();
                }
            }
            // The task ends when the error pipe closes; the time limit keeps disposal from hanging
            // if something still holds the pipe open.
            await drainErrors.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
        }
        finally
        {
            process.Dispose();
            Remove(scratch);
        }
    }

    /// <summary>
    /// Does nothing for a folder that is not there, and a failed delete does not hide the error or
    /// result of the caller.
    /// </summary>
    private static void Remove(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Swept with the stale folders later.
        }
    }
}
