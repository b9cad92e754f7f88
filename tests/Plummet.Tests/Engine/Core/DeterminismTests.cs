/*
 * Checks that a replay's state hash depends on its seed and not on the process that computes it.
 * The same seed is run twice here and once in a separate dotnet process, and a different seed must
 * give a different hash.
 */
using System.Diagnostics;
using Plummet.Replay;
using Xunit;

namespace Plummet.Tests.Engine;

public class DeterminismTests
{
    [Fact]
    public void The_same_seed_and_input_give_the_same_state_in_this_process_and_in_another()
    {
        string first = ReplayRun.Hash(seed: 42, ReplayRun.DefaultFrames);
        string second = ReplayRun.Hash(seed: 42, ReplayRun.DefaultFrames);
        string otherProcess = RunReplayProcess(seed: 42, ReplayRun.DefaultFrames);
        string otherSeed = ReplayRun.Hash(seed: 43, ReplayRun.DefaultFrames);

        Assert.Equal(first, second);
        Assert.Equal(first, otherProcess);
        // The hash does depend on the run: another seed rains boxes elsewhere.
        Assert.NotEqual(first, otherSeed);
    }

    private static string RunReplayProcess(ulong seed, int frames)
    {
        // The replay program must lie next to the test assembly, and dotnet must be startable by
        // name.
        string dll = Path.Combine(AppContext.BaseDirectory, "Plummet.Replay.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        // Invariant formatting keeps the arguments the same whatever the machine's culture.
        info.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add(frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using Process p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        // Has to come before ExitCode is read, which throws while the process is still running.
        Assert.True(p.WaitForExit(120_000), "the replay process did not finish");
        Assert.True(p.ExitCode == 0, $"replay exited with {p.ExitCode}: {errors}");
        // Drops the line end around the printed hash, which would otherwise make the comparison
        // fail.
        return output.Trim();
    }
}
