/*
 * Checks how command-line words become DesktopOptions or an error text, and which JSON fields a
 * headless run reports. The parsing tests need only CommandLine.Parse, which hands back the
 * options and puts the error, or null, in its out parameter. The reporting test instead plays 300
 * frames with HeadlessReport, once in the endless scene and once with the default one, and
 * compares the property names of the two results.
 */
using System.Text.Json;
using Plummet.Desktop;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Endless;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class EndlessCommandLineTests
{
    [Theory]
    [InlineData("--mode endless", true, null)]
    [InlineData("--mode main", false, null)]
    [InlineData("--mode endless --autoplay", true, null)]
    [InlineData("--mode endless --headless --frames 10", true, null)]
    [InlineData("--mode endless --headless --levels 2", true, "--levels only works in the main game")]
    [InlineData("--mode", false, "--mode needs main, endless, daily or balls, got ''")]
    [InlineData("--mode forever", false, "--mode needs main, endless, daily or balls, got 'forever'")]
    [InlineData("--mode daily --headless --frames 10 --seed 4", false, null)]
    [InlineData("--mode daily --headless --frames 10", false, "--mode daily plays the board of a day's seed: give it with --seed N")]
    [InlineData("--mode daily --autoplay --seed 4", false, null)]
    [InlineData("--mode daily --seed 4 --ghost a.plummet-replay", false, null)]
    [InlineData("--ghost a.plummet-replay --headless --frames 10", false, "--ghost needs a window; it cannot be used with --headless")]
    [InlineData("--ghost a.plummet-replay --mode endless", true, "--ghost races a run of the game's levels: it takes no --replay, --demo or --mode endless or balls")]
    [InlineData("--ghost", false, "--ghost needs a replay file")]
    [InlineData("--mode endless --demo", true, "--demo and --mode endless cannot be used together")]
    [InlineData("--mode balls --headless --frames 10", false, "--mode balls opens the ball-selection screen in the window: it takes no --headless, --autoplay, --demo or --replay")]
    public void The_mode_option(string line, bool endless, string? error)
    {
        // Splitting on one space stands in for the shell, so a row must not hold double spaces or
        // a path with a space in it. "--mode" alone becomes a single argument, and the missing
        // value is reported as ''.
        DesktopOptions o = CommandLine.Parse(line.Split(' '), out string? problem);
        Assert.Equal(error, problem);
        // A row that expects an error stops here, so its endless column is not checked.
        if (error == null)
        {
            Assert.Equal(endless, o.Endless);
            Assert.Equal(endless ? SceneIndex.Endless : SceneIndex.Game, o.StartScene);
        }
    }

    [Fact]
    public void The_balls_mode_opens_on_the_ball_selection_screen() =>
        Assert.Equal(SceneIndex.BallSelection, CommandLine.Parse(["--mode", "balls"], out _).StartScene);

    [Fact]
    public void An_endless_line_adds_its_mode_and_the_pieces_met_and_the_main_line_keeps_its_fields()
    {
        EndlessRun.Forget();
        GlobalScript.ResetForTests();
        HeadlessResult endless = HeadlessReport.Run(new HeadlessOptions { Seed = 7, Frames = 300, Scene = SceneIndex.Endless });
        using JsonDocument e = JsonDocument.Parse(endless.ToJson());
        Assert.Equal("endless", e.RootElement.GetProperty("mode").GetString());
        // Both sequences are compared in order, so "met" must list its templates in the order of
        // EndlessExtras.Kinds, including those with a count of zero.
        Assert.Equal(
            EndlessExtras.Kinds.Select(k => k.Template),
            e.RootElement.GetProperty("met").EnumerateObject().Select(p => p.Name));

        HeadlessResult main = HeadlessReport.Run(new HeadlessOptions { Seed = 7, Frames = 300 });
        using JsonDocument m = JsonDocument.Parse(main.ToJson());
        // This is an exact, ordered list: adding, renaming or moving a field of the main line
        // fails here, as would "mode" or "met" leaking into it.
        Assert.Equal(
            ["seed", "frames", "levels", "losses", "score", "best", "simSeconds", "stateHash", "wallSeconds", "frameMedianMs", "frameP99Ms", "bytesPerFrame", "peakWorkingSetBytes"],
            m.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Throws<ArgumentException>(() => HeadlessGame.Start(new HeadlessOptions { Levels = 2, Scene = SceneIndex.Endless }));
    }
}
