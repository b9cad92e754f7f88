/*
 * Checks that a setting changed in the middle of a run is held back until the next run starts, and
 * that each recorded run still replays to its own outcome. A bot plays on a headless engine while
 * the recorder raises RunStarting, and within this test only that handler writes the steering
 * speed. Runs are collected after an encode and decode round trip, so the playbacks work from what
 * a file would hold. Game state is static, so it is reset before the test and again before each
 * playback.
 */
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Replays;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class RunStartingTests
{
    public RunStartingTests() => GlobalScript.ResetForTests();

    [Fact]
    public void Settings_changed_during_a_run_reach_the_game_only_as_the_next_run_starts_and_every_replay_holds()
    {
        string folder = ScratchFolders.Make("plummet-runstart-");
        var engine = new GameEngine(new EngineSettings { Seed = 7, Services = EngineServices.Headless(folder) });
        PlummetGame.Install(engine);
        var runs = new List<ReplayFile>();
        var recorder = new RunRecorder(engine, r => runs.Add(ReplayFile.Decode(r.Encode())));
        float wanted = 9;
        int starts = 0;
        recorder.RunStarting += () =>
        {
            starts++;
            GameSettings.SteerSpeed = wanted;
        };
        int loads = 0;
        engine.SceneLoaded += _ => loads++;
        engine.LoadScene(SceneIndex.Game);
        var run = new HeadlessRunner(engine);
        var bot = new AutoPlayer(engine);
        // The player turns the speed up at once, in the middle of the first run.
        for (int i = 0; i < 20000 && runs.Count < 2; i++)
        {
            if (i == 100)
            {
                // Only the local changes here; the game's own setting must still read 9, because
                // no new run has started by frame 100.
                wanted = 30;
                Assert.Equal(9, GameSettings.SteerSpeed);
            }
            bot.Frame(run.Input);
            run.Frame();
        }
        recorder.End();

        Assert.True(runs.Count >= 2, $"{runs.Count} runs");
        Assert.Contains(runs, r => r.Outcome.Levels >= 1);
        // One start per run (the last one may have ended before its first frame); the levels a
        // run goes on to load are part of it.
        Assert.InRange(starts, runs.Count, runs.Count + 1);
        Assert.True(loads > starts, $"{loads} loads, {starts} starts");
        Assert.Equal(9, runs[0].Start.SteerSpeed);
        Assert.All(runs.Skip(1), r => Assert.Equal(30, r.Start.SteerSpeed));
        foreach (ReplayFile r in runs)
        {
            GlobalScript.ResetForTests();
            using var playback = new ReplayPlayback(r);
            Assert.Equal(r.Outcome, playback.PlayToEnd());
        }
        Directory.Delete(folder, recursive: true);
    }
}
