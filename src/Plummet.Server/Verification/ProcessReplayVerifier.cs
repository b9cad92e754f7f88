using System.Diagnostics;
using System.Text.Json;
using Plummet.Game;

namespace Plummet.Server.Verification;

/// <summary>
/// Plays each replay in a process of its own with the game's headless playback, held in by
/// <see cref="Containment"/>. The game's state is process-wide, so one process per replay keeps
/// verifications apart; a process that goes over its processor time is killed (by the server,
/// and by the kernel if the server misses it). A run the game says does not play back as
/// recorded is refused; a process that crashed, or a replay the server could not even write
/// down, is a fault of the server's, and the run may be sent again.
/// </summary>
internal sealed class ProcessReplayVerifier : IReplayVerifier
{
    private const string NotAsRecorded = "the replay does not play back as recorded";

    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "plummet-verify");

    private readonly GameCommand game;
    private readonly Containment containment;
    private readonly int memoryMegabytes;
    private readonly ILogger<ProcessReplayVerifier> log;

    public ProcessReplayVerifier(GameCommand game, Containment containment, ServerOptions options, ILogger<ProcessReplayVerifier> log)
    {
        this.game = game;
        this.containment = containment;
        memoryMegabytes = options.VerifierMemoryMegabytes;
        this.log = log;
        Directory.CreateDirectory(Folder);
        // A server killed mid-verification leaves its scratch folder; an hour later no server still needs it.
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
        string scratch = Path.Combine(Folder, Guid.NewGuid().ToString("N"));
        string file = Path.Combine(scratch, "run" + ReplayFile.Extension);
        try
        {
            Directory.CreateDirectory(scratch);
            await using (var f = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                await f.WriteAsync(replay, cancel).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Remove(scratch);
            return Verdict.Unverified("the server could not store the run for playback");
        }
        try
        {
            return await Run(file, scratch, limits, cancel).ConfigureAwait(false);
        }
        finally
        {
            Remove(scratch);
        }
    }

    private async Task<Verdict> Run(string file, string scratch, VerificationLimits limits, CancellationToken cancel)
    {
        TimeSpan cpuLimit = limits.MaxCpuTime + limits.StartAllowance;
        (string program, List<string> args, Dictionary<string, string> environment) = game.Command("--headless", "--replay", file);
        ProcessStartInfo start = containment.Wrap(program, args, scratch, cpuLimit, memoryMegabytes, environment);
        Process p;
        try
        {
            p = await containment.StartAsync(start).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.WorkerFailed(log, 0, -1, e.Message);
            return Verdict.Unverified("the server could not start the game to verify the run");
        }
        using (p)
        {
            return await Watch(p, file, limits, cpuLimit, cancel).ConfigureAwait(false);
        }
    }

    private async Task<Verdict> Watch(Process p, string file, VerificationLimits limits, TimeSpan cpuLimit, CancellationToken cancel)
    {
        int pid = p.Id;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(cancel);
        Task<string> stderr = p.StandardError.ReadToEndAsync(cancel);
        var wall = Stopwatch.StartNew();
        TimeSpan wallLimit = limits.MaxCpuTime * 2 + limits.StartAllowance;
        TimeSpan cpu = TimeSpan.Zero;
        bool overTime = false;
        try
        {
            while (!p.HasExited)
            {
                try
                {
                    cpu = p.TotalProcessorTime;
                }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
                {
                    // The process ended between the two looks: its figures are read below.
                    break;
                }
                if (cpu > cpuLimit || wall.Elapsed > wallLimit)
                {
                    overTime = true;
                    break;
                }
                try
                {
                    await p.WaitForExitAsync(cancel).WaitAsync(TimeSpan.FromMilliseconds(50), cancel).ConfigureAwait(false);
                }
                catch (TimeoutException)
                {
                }
            }
        }
        finally
        {
            if (!p.HasExited)
            {
                // The process is ours and known by its id: end exactly that one.
                p.Kill(entireProcessTree: true);
                Log.Killed(log, pid, Math.Round(wall.Elapsed.TotalSeconds, 1));
            }
        }
        await p.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
        try
        {
            cpu = p.TotalProcessorTime;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Gone already: the last look stands.
        }
        string output = await stdout.ConfigureAwait(false);
        string errors = (await stderr.ConfigureAwait(false)).Trim();
        // The kernel's own limit on processor time ends the process with SIGXCPU or SIGKILL.
        overTime |= p.ExitCode is 128 + 24 or 128 + 9 && cpu >= cpuLimit - TimeSpan.FromSeconds(1);
        Verdict v = overTime
            ? Verdict.Refused($"the replay takes longer to play than the {limits.MaxCpuTime.TotalSeconds:0.#} s a verification may use")
            : Read(p.ExitCode, pid, output, errors, file);
        return v with { Cost = cpu };
    }

    private Verdict Read(int exitCode, int pid, string output, string errors, string file)
    {
        string why = Unprefixed(LastLine(errors), file);
        switch (exitCode)
        {
            case 0:
                break;
            case 1:
                return Verdict.Refused(why.StartsWith(NotAsRecorded, StringComparison.Ordinal) ? why : NotAsRecorded + (why.Length > 0 ? ": " + why : ""));
            case 2:
                return Verdict.Refused("the replay cannot be read" + (why.Length > 0 ? ": " + why : ""));
            default:
                Log.WorkerFailed(log, pid, exitCode, errors);
                return Verdict.Crashed("the game crashed while verifying the run");
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(LastLine(output));
            JsonElement r = doc.RootElement;
            int score = r.GetProperty("score").GetInt32();
            int levels = r.GetProperty("levels").GetInt32();
            string ending = r.GetProperty("ending").GetString() ?? "";
            return new Verdict(true, score, levels, ending, null);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.NoFigures(log, e, pid);
            return Verdict.Crashed("the game printed no figures for the run");
        }
    }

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

    // The game names the file it played, a name of ours that means nothing to the player.
    private static string Unprefixed(string line, string file)
    {
        string prefix = "plummet: " + file + ": ";
        return line.StartsWith(prefix, StringComparison.Ordinal) ? line[prefix.Length..] : line;
    }

    private static string LastLine(string text)
    {
        string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "" : lines[^1];
    }
}
