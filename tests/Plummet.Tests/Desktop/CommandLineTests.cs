/*
 * Checks the parser that turns arguments into options and an error text, which is null on success,
 * and two options that the program answers without opening a window. The parsing tests call the
 * parser directly. Those that run the whole program pass a callback that throws, so reaching it
 * fails the test. The version test also ties the number to the build file, the game version in
 * replays and the crash report.
 */
using Plummet.Desktop;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Desktop;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Options with values and plain flags are mixed, so one that took a word too many or too
        // few would upset those after it.
        DesktopOptions o = CommandLine.Parse(
            ["--data-dir", "saves", "--seed", "42", "--fullscreen", "--size", "720x1280", "--frames", "120", "--screenshot", "a.png", "--demo"],
            out string? error);

        Assert.Null(error);
        Assert.Equal("saves", o.DataDir);
        Assert.Equal(42UL, o.Seed);
        Assert.True(o.Fullscreen);
        Assert.Equal((720, 1280), (o.Width!.Value, o.Height!.Value));
        Assert.Equal(120, o.Frames);
        Assert.Equal("a.png", o.Screenshot);
        Assert.True(o.Demo);
    }

    [Fact]
    public void No_options_leave_the_window_to_the_saved_settings_and_give_a_fresh_seed()
    {
        DesktopOptions o = CommandLine.Parse([], out string? error);

        Assert.Null(error);
        // Null marks an option as not given, which is different from a value of false or zero and
        // lets the saved settings decide.
        Assert.Null(o.Width);
        Assert.Null(o.Fullscreen);
        Assert.Null(o.Seed);
        // Zero stands for no frame count given, which is why an explicit "--frames 0" is refused
        // as an error below.
        Assert.Equal(0, o.Frames);
    }

    /// <summary>
    /// Each row gives a part of the message, then the arguments. A following option does not count
    /// as a value, so "--seed --demo" reports a missing value. The clash of --size with --headless
    /// is tried in both orders, because it must be found whichever comes first. Sizes are refused
    /// for a missing or third number, and for widths of 0, 179 and 99999.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unknown option 'play'", "play")]
    [InlineData("--seed needs a value (a whole number)", "--seed")]
    [InlineData("--seed needs a value", "--seed", "--demo")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--size needs a value", "--size")]
    [InlineData("--levels needs a value", "--headless", "--levels")]
    [InlineData("--steering needs a value", "--steering")]
    [InlineData("unknown steering 'touch'; one of: TouchScript, swipeDetector", "--steering", "touch")]
    [InlineData("--size needs a window; it cannot be used with --headless", "--headless", "--frames", "9", "--size", "540x960")]
    [InlineData("--size needs a window; it cannot be used with --headless", "--size", "540x960", "--frames", "9", "--headless")]
    [InlineData("--screenshot needs a window", "--headless", "--levels", "1", "--screenshot", "a.png")]
    [InlineData("--fullscreen needs a window", "--fullscreen", "--headless", "--levels", "1")]
    [InlineData("--windowed needs a window", "--headless", "--windowed", "--levels", "1")]
    [InlineData("--demo needs a window", "--headless", "--levels", "1", "--demo")]
    [InlineData("--seed needs", "--seed", "-3")]
    [InlineData("--seed needs", "--seed", "abc")]
    [InlineData("--size needs", "--size", "540")]
    [InlineData("--size needs", "--size", "0x960")]
    [InlineData("--size needs", "--size", "540x960x2")]
    [InlineData("--size needs", "--size", "99999x960")]
    [InlineData("--frames needs", "--frames", "0")]
    [InlineData("--frames needs a value", "--frames", "--demo")]
    [InlineData("--size needs", "--size", "179x960")]
    [InlineData("--screenshot needs", "--screenshot")]
    [InlineData("--data-dir needs", "--data-dir", "--seed", "1")]
    [InlineData("cannot be used together", "--windowed", "--fullscreen")]
    [InlineData("--replay needs", "--replay")]
    [InlineData("--write-icons needs a folder", "--write-icons")]
    [InlineData("--replay plays a recorded run", "--replay", "a.plummet-replay", "--autoplay")]
    [InlineData("--replay plays a recorded run", "--replay", "a.plummet-replay", "--seed", "3")]
    public void A_bad_option_or_value_gives_one_line_saying_what_is_wrong(string expected, params string[] args)
    {
        CommandLine.Parse(args, out string? error);

        Assert.NotNull(error);
        Assert.Contains(expected, error);
        // The message has to fit on one line, so a line break anywhere in it fails the test.
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void Windowed_overrides_a_saved_full_screen_and_steering_opens_the_demo()
    {
        // False is a definite choice that overrides the saved setting; null would leave it in
        // force.
        Assert.False(CommandLine.Parse(["--windowed"], out _).Fullscreen);

        DesktopOptions o = CommandLine.Parse(["--steering", "CylinderRotatScript", "--verbose"], out string? error);

        Assert.Null(error);
        // The arguments do not contain --demo: naming a steering style turns the demo on by
        // itself.
        Assert.True(o.Demo);
        Assert.True(o.Verbose);
        Assert.Equal("CylinderRotatScript", o.Steering);
    }

    [Fact]
    public void The_version_comes_from_the_build()
    {
        Assert.True(CommandLine.Parse(["--version"], out _).Version);
        Assert.Matches(@"^\d+\.\d+\.\d+$", AppVersion.Text);
        // This value would pass the pattern above, so it is ruled out separately.
        Assert.NotEqual("0.0.0", AppVersion.Text);
        // One place: Directory.Build.props, read back the way every reader of the version gets it.
        string? dir = AppContext.BaseDirectory;
        // Climbs from the test's output folder until the build file turns up. The base folder ends
        // in a separator, so the first step only strips that. GetDirectoryName gives null above
        // the root, which ends the search and fails the check after the loop.
        while (dir != null && !File.Exists(Path.Combine(dir, "Directory.Build.props")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        Assert.NotNull(dir);
        Assert.Contains($"<Version>{AppVersion.Text}</Version>", File.ReadAllText(Path.Combine(dir, "Directory.Build.props")), StringComparison.Ordinal);
        // Only the beginning is compared, so the game version may carry something after the three
        // numbers.
        Assert.StartsWith(AppVersion.Text, Plummet.Game.RunStart.CurrentGameVersion, StringComparison.Ordinal);
        Assert.Equal(Plummet.Game.RunStart.CurrentGameVersion, CrashReport.Version());
        var output = new StringWriter();
        // The exit code must be 0 and the version must go to the normal output; the error writer
        // discards what it gets.
        Assert.Equal(0, Program.Run(["--version"], output, TextWriter.Null, _ => throw new InvalidOperationException()));
        Assert.Equal("plummet " + AppVersion.Text, output.ToString().Trim());
    }

    [Fact]
    public void The_hidden_icon_option_writes_the_icon_files_without_a_window()
    {
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-icons-")).FullName;
        try
        {
            var output = new StringWriter();
            Assert.Equal(0, Program.Run(["--write-icons", folder], output, TextWriter.Null, _ => throw new InvalidOperationException()));
            Assert.Contains(folder, output.ToString(), StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(folder, IconWriter.IcoName)));
            Assert.True(File.Exists(Path.Combine(folder, IconWriter.IcnsName)));
            // The option works but is kept out of the help text, so adding it there fails this
            // test.
            Assert.DoesNotContain("--write-icons", CommandLine.Usage, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when a check above fails, so the icon files do not pile up in the scratch
            // area.
            Directory.Delete(folder, recursive: true);
        }
    }
}
