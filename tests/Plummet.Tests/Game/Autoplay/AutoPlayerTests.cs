/*
 * Lets the AutoPlayer bot play the real game and checks its progress, its repeatability, its
 * restart after a loss and the report of a run. FreshRun resets the static GlobalScript and then
 * calls HeadlessReport.Run, so each such run starts from the same state. Two tests go around it:
 * one calls HeadlessGame.Run twice with no reset in between, and one steps bot and engine itself
 * to watch the pointer.
 */
using Plummet.Engine;
using Plummet.Game;
using Xunit;
using Xunit.Abstractions;

namespace Plummet.Tests.Game.Autoplay;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps others in it from changing
/// the static game state halfway through a run.
/// </summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class AutoPlayerTests
{
    private readonly ITestOutputHelper output;

    /// <summary>
    /// xUnit creates a new instance for each test and each theory case, so this reset comes before
    /// every one of them.
    /// </summary>
    public AutoPlayerTests(ITestOutputHelper output)
    {
        this.output = output;
        GlobalScript.ResetForTests();
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    [InlineData(4UL)]
    public void The_bot_finishes_the_first_levels_mostly_without_dying(ulong seed)
    {
        HeadlessResult r = FreshRun(new HeadlessOptions { Seed = seed, Levels = 6 });
        output.WriteLine(r.ToJson());
        Assert.Equal(6, r.Levels);
        Assert.InRange(r.Losses, 0, 2);
        // The reported best is the player's best as the game holds it, never behind the live score.
        Assert.True(r.Best >= r.Score, $"best {r.Best} is behind the score {r.Score}");
    }

    [Fact]
    public void The_same_seed_and_options_give_the_same_run_and_another_seed_another()
    {
        var options = new HeadlessOptions { Seed = 9, Frames = 3000 };
        HeadlessResult a = FreshRun(options);
        HeadlessResult b = FreshRun(options);
        HeadlessResult c = FreshRun(new HeadlessOptions { Seed = 10, Frames = 3000 });
        output.WriteLine(a.ToJson());
        output.WriteLine(c.ToJson());
        // The tuples hold simulated figures. Wall time, frame times and memory are left out
        // because they differ between two runs of the same seed.
        Assert.Equal((a.Frames, a.Levels, a.Losses, a.Score, a.Best, a.SimulatedSeconds), (b.Frames, b.Levels, b.Losses, b.Score, b.Best, b.SimulatedSeconds));
        // A run that finished no level would make the comparison with another seed say little.
        Assert.True(a.Levels > 0);
        Assert.NotEqual((a.Levels, a.Score, a.Best), (c.Levels, c.Score, c.Best));
    }

    [Fact]
    public void Two_runs_in_one_process_give_the_same_outcome_whatever_the_first_left_behind()
    {
        var options = new HeadlessOptions { Seed = 9, Frames = 3000 };
        HeadlessOutcome first = HeadlessGame.Run(options);
        // The first run leaves a higher level, a score and a lost or finished flag in the global state.
        Assert.True(first.Levels > 0);
        // Calls HeadlessGame.Run directly, because the reset in FreshRun would wipe the leftovers
        // this test is about.
        HeadlessOutcome second = HeadlessGame.Run(options);
        Assert.Equal(first, second);
    }

    [Fact]
    public void After_a_loss_the_bot_presses_the_restart_button_with_the_pointer_and_the_level_reloads()
    {
        GameEngine engine = GameRig.Start(4);
        var bot = new AutoPlayer(engine) { Blunder = true };
        var input = new InputFrame();
        int loadsBefore = engine.SceneLoadCount;
        Button? pressed = null;
        bool pressedRestart = false;
        // The loop stops at the first scene load, or after 3000 frames of 0.02 s, a minute of game
        // time, if none comes.
        for (int f = 0; f < 3000 && engine.SceneLoadCount == loadsBefore; f++)
        {
            bot.Frame(input);
            // The button is looked up before the engine's frame, since the frame that handles the
            // press may reload the scene and take the button with it. Testing lost keeps out
            // presses made while steering.
            if (GlobalScript.lost && input.MouseButton)
            {
                pressed = engine.Scene.UiInput.ButtonAt(input.MousePosition);
                pressedRestart = pressed?.gameObject.GetComponent<restart>() != null;
            }
            engine.Frame(0.02f, input);
        }
        Assert.Equal(1, bot.Losses);
        Assert.Equal(1, bot.RestartPresses);
        Assert.Equal(0, bot.FallbackClicks);
        Assert.NotNull(pressed);
        Assert.True(pressedRestart, "the pointer was pressed over another button");
        Assert.Equal(loadsBefore + 1, engine.SceneLoadCount);
        // A restart after a loss: the next level starts easy again and is not counted as a finish.
        Assert.Equal(0, bot.LevelsFinished);
        Assert.Equal(4, GlobalScript.difficulty);
    }

    [Fact]
    public void A_headless_run_needs_a_limit_and_prints_one_json_line_with_every_figure()
    {
        // Neither Frames nor Levels is set here, so the run would have no end and is refused.
        Assert.Throws<ArgumentException>(() => FreshRun(new HeadlessOptions { Seed = 1 }));
        HeadlessResult r = FreshRun(new HeadlessOptions { Seed = 1, Frames = 200 });
        string json = r.ToJson();
        Assert.DoesNotContain('\n', json);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        foreach (string key in new[] { "seed", "frames", "levels", "losses", "score", "best", "simSeconds", "stateHash", "wallSeconds", "frameMedianMs", "frameP99Ms", "bytesPerFrame", "peakWorkingSetBytes" })
        {
            Assert.True(doc.RootElement.TryGetProperty(key, out _), key);
        }
        Assert.Equal(200, doc.RootElement.GetProperty("frames").GetInt64());
        // 200 frames of 0.02 s make 4 simulated seconds.
        Assert.Equal(4.0, doc.RootElement.GetProperty("simSeconds").GetDouble(), 3);
    }

    // A headless run is a fresh launch of the app: the process-wide game state starts at its launch values.
    private static HeadlessResult FreshRun(HeadlessOptions options)
    {
        GlobalScript.ResetForTests();
        return HeadlessReport.Run(options);
    }
}
