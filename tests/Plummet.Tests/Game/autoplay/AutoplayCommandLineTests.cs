/*
 * Checks how the desktop command line turns autoplay and headless options into settings, or into
 * an exact error message when a value is missing or malformed or the options don't belong
 * together.
 */
using Plummet.Desktop;
using Xunit;

namespace Plummet.Tests.Game.Autoplay;

public class AutoplayCommandLineTests
{
    [Theory]
    [InlineData("--headless --frames 500", true, false, 500, 0, null)]
    [InlineData("--headless --levels 3 --seed 7", true, false, 0, 3, null)]
    [InlineData("--headless --levels 3 --frames 900", true, false, 900, 3, null)]
    [InlineData("--autoplay", false, true, 0, 0, null)]
    [InlineData("--headless", true, false, 0, 0, "--headless needs --frames N or --levels N")]
    [InlineData("--levels 2", false, false, 0, 2, "--levels only works with --headless")]
    [InlineData("--headless --levels 0", true, false, 0, 0, "--levels needs a positive whole number, got '0'")]
    [InlineData("--headless --levels", true, false, 0, 0, "--levels needs a value (a positive whole number)")]
    public void Autoplay_and_headless_options(string line, bool headless, bool autoplay, int frames, int levels, string? error)
    {
        DesktopOptions o = CommandLine.Parse(line.Split(' '), out string? problem);
        Assert.Equal(error, problem);
        // Options are compared only for accepted lines; in the error rows the flags and counts go
        // unchecked, such as the 2 levels listed for "--levels 2" without headless.
        if (error == null)
        {
            Assert.Equal((headless, autoplay, frames, levels), (o.Headless, o.Autoplay, o.Frames, o.Levels));
        }
    }
}
