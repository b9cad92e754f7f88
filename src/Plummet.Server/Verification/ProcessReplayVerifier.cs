using System.Diagnostics;
using System.Text.Json;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Server.Verification;

/// <summary>
/// Plays each replay in a process of its own with the game's headless playback. The game's state
/// is process-wide, so one process per replay keeps verifications apart; a process that goes over
/// its CPU time is killed.
/// </summary>
internal sealed class ProcessReplayVerifier : IReplayVerifier
{
    private const string NotAsRecorded = "the replay does not play back as recorded";

    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "plummet-verify");

    private readonly GameCommand game;
    private readonly ILogger<ProcessReplayVerifier> log;

    public ProcessReplayVerifier(GameCommand game, ILogger<ProcessReplayVerifier> log)
    {
        this.game = game;
        this.log = log;
        Directory.CreateDirectory(Folder);
        // A server killed mid-verification leaves its replay file; an hour later no server still needs it.
        foreach (FileInfo stale in new DirectoryInfo(Folder).EnumerateFiles().Where(f => f.LastWriteTimeUtc < DateTime.UtcNow.AddHours(-1)))
        {
            try
            {
                stale.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another server's file, or one in use: left for a later sweep.
            }
        }
    }

    public async Task<Verdict> VerifyAsync(byte[] replay, VerificationLimits limits, CancellationToken cancel)
    {
        // The level the first level is built at, read as the game reads it (the player record first).
        int startLevel;
        try
        {
            startLevel = RunStartLevel.Of(ReplayFile.Decode(replay).Start);
        }
        catch (ReplayFormatException e)
        {
            return Verdict.Refused("the replay cannot be read: " + e.Message);
        }
        string file = Path.Combine(Folder, Guid.NewGuid().ToString("N") + ".plummet-replay");
        await File.WriteAllBytesAsync(file, replay, cancel).ConfigureAwait(false);
        try
        {
            return await Run(file, startLevel, limits, cancel).ConfigureAwait(false);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private async Task<Verdict> Run(string file, int startLevel, VerificationLimits limits, CancellationToken cancel)
    {
        ProcessStartInfo start = game.StartInfo("--headless", "--replay", file);
        using var p = new Process { StartInfo = start };
        p.Start();
        int pid = p.Id;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(cancel);
        Task<string> stderr = p.StandardError.ReadToEndAsync(cancel);
        var wall = Stopwatch.StartNew();
        TimeSpan wallLimit = limits.MaxCpuTime * 2 + limits.StartAllowance;
        bool overTime = false;
        try
        {
            while (!p.HasExited)
            {
                TimeSpan cpu;
                try
                {
                    cpu = p.TotalProcessorTime;
                }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
                {
                    // The process ended between the two looks: its figures are read below.
                    break;
                }
                if (cpu > limits.MaxCpuTime + limits.StartAllowance || wall.Elapsed > wallLimit)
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
        if (overTime)
        {
            return Verdict.Refused($"the replay takes longer to play than the {limits.MaxCpuTime.TotalSeconds:0.#} s a verification may use");
        }
        string output = await stdout.ConfigureAwait(false);
        string errors = (await stderr.ConfigureAwait(false)).Trim();
        string why = Unprefixed(LastLine(errors), file);
        switch (p.ExitCode)
        {
            case 0:
                break;
            case 1:
                return Verdict.Refused(why.StartsWith(NotAsRecorded, StringComparison.Ordinal) ? why : NotAsRecorded + (why.Length > 0 ? ": " + why : ""));
            case 2:
                return Verdict.Refused("the replay cannot be read" + (why.Length > 0 ? ": " + why : ""));
            default:
                Log.WorkerFailed(log, pid, p.ExitCode, errors);
                return Verdict.Refused("the replay could not be verified");
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(LastLine(output));
            JsonElement r = doc.RootElement;
            int score = r.GetProperty("score").GetInt32();
            int levels = r.GetProperty("levels").GetInt32();
            string ending = r.GetProperty("ending").GetString() ?? "";
            return new Verdict(true, score, startLevel + levels, ending, null);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.NoFigures(log, e, pid);
            return Verdict.Refused("the replay could not be verified");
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
