using Plummet.Desktop;
using Xunit;

namespace Plummet.Tests.Desktop;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        DesktopOptions o = CommandLine.Parse(
            ["--data-dir", "saves", "--seed", "42", "--fullscreen", "--size", "720x1280", "--frames", "120", "--screenshot", "a.png", "--demo"],
            out string? error);

        Assert.Null(error);
        Assert.Equal("saves", o.DataDir);
        Assert.Equal(42UL, o.Seed);
        Assert.True(o.Fullscreen);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal(120, o.Frames);
        Assert.Equal("a.png", o.Screenshot);
        Assert.True(o.Demo);
    }

    [Fact]
    public void No_options_give_a_portrait_window_and_a_fresh_seed()
    {
        DesktopOptions o = CommandLine.Parse([], out string? error);

        Assert.Null(error);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.False(o.Fullscreen);
        Assert.Null(o.Seed);
        Assert.Equal(0, o.Frames);
    }

    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unknown option 'play'", "play")]
    [InlineData("--seed needs", "--seed")]
    [InlineData("--seed needs", "--seed", "-3")]
    [InlineData("--seed needs", "--seed", "abc")]
    [InlineData("--size needs", "--size", "540")]
    [InlineData("--size needs", "--size", "0x960")]
    [InlineData("--size needs", "--size", "540x960x2")]
    [InlineData("--size needs", "--size", "99999x960")]
    [InlineData("--frames needs", "--frames", "0")]
    [InlineData("--frames needs", "--frames", "--demo")]
    [InlineData("--screenshot needs", "--screenshot")]
    [InlineData("--data-dir needs", "--data-dir", "--seed", "1")]
    [InlineData("cannot be used together", "--windowed", "--fullscreen")]
    [InlineData("--replay needs", "--replay")]
    [InlineData("--replay plays a recorded run", "--replay", "a.plummet-replay", "--autoplay")]
    [InlineData("--replay plays a recorded run", "--replay", "a.plummet-replay", "--seed", "3")]
    public void A_bad_option_or_value_gives_one_line_saying_what_is_wrong(string expected, params string[] args)
    {
        CommandLine.Parse(args, out string? error);

        Assert.NotNull(error);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }
}
