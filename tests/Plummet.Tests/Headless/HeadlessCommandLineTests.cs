/*
 * Checks which options a run without a window accepts, and that the desktop program and the
 * headless one report the same run for the same arguments. The parsing theory compares only the
 * error text. The other theory captures the output of both entry points, each given the same
 * report function, and compares them once Figures has removed the measured values.
 */
using System.Text.Json.Nodes;
using Plummet.Desktop;
using Plummet.Tests.Game;
using Xunit;

namespace Plummet.Tests.Headless;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class HeadlessCommandLineTests
{
    /// <summary>
    /// A null error means the line is accepted, so --frames is enough without --headless. The
    /// replay rule is reported ahead of the seed rule: --replay with --mode daily breaks both and
    /// gets the replay message.
    /// </summary>
    [Theory]
    [InlineData("--frames 500", null)]
    [InlineData("--headless --levels 3 --seed 7 --mode endless", "--levels only works in the main game")]
    [InlineData("--replay a.plummet-replay", null)]
    [InlineData("--replay a.plummet-replay --seed 3", "--replay plays a recorded run: it takes no --levels, --frames, --seed, --mode or --data-dir")]
    [InlineData("--headless", "--headless needs --frames N or --levels N")]
    [InlineData("--frames 0", "--frames needs a positive whole number, got '0'")]
    [InlineData("--seed x --frames 3", "--seed needs a whole number from 0 to 18446744073709551615, got 'x'")]
    [InlineData("--frames 3 --mode balls", "--mode needs main, endless or daily, got 'balls'")]
    [InlineData("--frames 3 --mode daily --seed 9", null)]
    [InlineData("--levels 3 --mode daily --seed 9", null)]
    [InlineData("--frames 3 --mode daily", "--mode daily plays the board of a day's seed: give it with --seed N")]
    [InlineData("--replay a.plummet-replay --mode daily", "--replay plays a recorded run: it takes no --levels, --frames, --seed, --mode or --data-dir")]
    [InlineData("--frames 3 --screenshot a.png", "unknown option '--screenshot' (try --help)")]
    public void The_headless_command_line_takes_only_what_plays_without_a_window(string args, string? error)
    {
        HeadlessCommandLine.Parse(args.Split(' '), out string? got);
        Assert.Equal(error, got);
    }

    [Theory]
    [InlineData("main")]
    [InlineData("endless")]
    [InlineData("daily")]
    public void The_desktop_and_the_headless_executable_print_the_same_run(string mode)
    {
        string[] args = ["--headless", "--seed", "7", "--frames", "600", "--mode", mode];
        var desktop = new StringWriter();
        Assert.Equal(0, Program.Run(args, desktop, TextWriter.Null, HeadlessReport.Run));
        var headless = new StringWriter();
        Assert.Equal(0, HeadlessProgram.Run(HeadlessCommandLine.Parse(args, out _), headless, TextWriter.Null, HeadlessReport.Run));
        Assert.Equal(Figures(desktop.ToString()), Figures(headless.ToString()));
    }

    // The run's figures, without the timings and memory that differ from one run to the next.
    private static string Figures(string line)
    {
        JsonObject o = JsonNode.Parse(line)!.AsObject();
        foreach (string measured in (string[])["wallSeconds", "frameMedianMs", "frameP99Ms", "bytesPerFrame", "peakWorkingSetBytes"])
        {
            // Remove returns false for a missing key, so a renamed or dropped measurement fails
            // here with its name as the message.
            Assert.True(o.Remove(measured), measured);
        }
        // The text keeps the order of the properties, so both reports must also list their figures
        // in the same order.
        return o.ToJsonString();
    }
}
