/*
 * Plays daily runs through the headless game and checks that the board depends on the day's seed
 * alone, that attempts repeat it, and that the player's own figures and save file come through
 * untouched. Boards are compared as sorted lists of text, one entry per block. Saves go to
 * temporary folders deleted in finally blocks, while GlobalScript, SystemSave and DailyRun are
 * static, so tests that enter a daily directly or replay one reset that state themselves.
 */
using Plummet.Engine;
using Plummet.Game;
using Xunit;
using Xunit.Abstractions;

namespace Plummet.Tests.Game.Daily;

/// <summary>The daily drop played headless: the day's board from its seed alone, every attempt from a fresh profile.</summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class DailyRunTests(ITestOutputHelper output)
{
    private const ulong Day = 0xDA11_5EEDUL;

    // Every block of the level as it is built, inactive rows too, by tag and position.
    private static List<string> Blocks(Scene scene)
    {
        var blocks = new List<string>();
        foreach (GameObject root in scene.RootObjects)
        {
            Walk(root, blocks);
        }
        // Sorting takes the order of objects in the scene out of the comparison; only tags and
        // positions count.
        blocks.Sort(StringComparer.Ordinal);
        return blocks;
    }

    private static void Walk(GameObject o, List<string> into)
    {
        if (o.Tag is "obs1" or "obs2" or "deadly")
        {
            // The R format keeps a float's full precision and the invariant culture fixes the
            // decimal sign, so even a tiny shift of a block makes two boards differ.
            into.Add(FormattableString.Invariant($"{o.Tag} {o.Transform.Position.X:R} {o.Transform.Position.Y:R} {o.Transform.Position.Z:R}"));
        }
        foreach (Transform child in o.Transform.Children)
        {
            Walk(child.GameObject, into);
        }
    }

    // The board as built, and the level number it shows.
    private static (List<string> Blocks, int Level) FirstBoard(HeadlessOptions options)
    {
        using HeadlessGame run = HeadlessGame.Start(options);
        // One steered frame is played before the board is read. The level is static, so it is read
        // here, before a later run can overwrite it.
        run.Steer();
        run.Advance();
        return (Blocks(run.Engine.Scene), GlobalScript.level);
    }

    [Fact]
    public void Two_players_of_the_same_day_get_the_same_board_whatever_their_own_progress()
    {
        string folder = Directory.CreateTempSubdirectory("plummet-daily-").FullName;
        try
        {
            // One player well into the game (level 9, a best of 5000), one on a fresh machine.
            File.WriteAllBytes(Path.Combine(folder, "playerData.file"), NrbfSaveWriter.Encode(new PlayerData(9, 0, 0, 5000, 3)));
            byte[] saved = File.ReadAllBytes(Path.Combine(folder, "playerData.file"));
            (List<string> seasoned, int seasonedLevel) = FirstBoard(new HeadlessOptions { Seed = Day, Frames = 1, Daily = true, DataFolder = folder });
            (List<string> fresh, int freshLevel) = FirstBoard(new HeadlessOptions { Seed = Day, Frames = 1, Daily = true });
            (List<string> otherDay, _) = FirstBoard(new HeadlessOptions { Seed = Day + 1, Frames = 1, Daily = true });
            // Without the daily the seasoned player plays their own level 9.
            (_, int mainLevel) = FirstBoard(new HeadlessOptions { Seed = Day, Frames = 1, DataFolder = folder });
            output.WriteLine($"{fresh.Count} blocks");

            // Two empty lists would also be equal, so a minimum count comes first.
            Assert.True(fresh.Count > 20, $"{fresh.Count} blocks");
            Assert.Equal(fresh, seasoned);
            Assert.NotEqual(fresh, otherDay);
            // The 9 shows that the saved file was really read; without it, equal daily boards
            // would say nothing about progress being ignored.
            Assert.Equal((1, 1, 9), (seasonedLevel, freshLevel, mainLevel));
            // The daily never wrote the player's own record.
            Assert.Equal(saved, File.ReadAllBytes(Path.Combine(folder, "playerData.file")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Every_attempt_starts_fresh_on_the_days_board_and_replays_to_its_score()
    {
        // Runs pass through Encode and Decode before they are kept, so the checks and the playback
        // below use what survives the replay format.
        var runs = new List<ReplayFile>();
        var firstBoards = new List<List<string>>();
        using (HeadlessGame game = HeadlessGame.Start(new HeadlessOptions
        {
            Seed = Day,
            Frames = 12_000,
            Daily = true,
            RunRecorded = r => runs.Add(ReplayFile.Decode(r.Encode())),
        }))
        {
            // Each attempt's board as it is built, before the ball or the wrap has moved a block.
            // The first is built as the game starts.
            int attempts = DailyRun.Attempts;
            // The handler below is attached only after Start has returned, so it cannot see a
            // scene loaded during Start.
            if (attempts > 0)
            {
                firstBoards.Add(Blocks(game.Engine.Scene));
            }
            game.Engine.SceneLoaded += scene =>
            {
                // A scene load that leaves the attempt count unchanged adds no board, which keeps
                // the list at one board per attempt.
                if (DailyRun.Attempts != attempts)
                {
                    attempts = DailyRun.Attempts;
                    firstBoards.Add(Blocks(scene));
                }
            };
            while (game.Running)
            {
                game.Steer();
                game.Advance();
            }
            game.Finish();
        }
        foreach (ReplayFile r in runs)
        {
            output.WriteLine($"{r.Start.Mode} level {r.Start.Level} score {r.Start.Score}: {r.Outcome}");
        }

        Assert.True(runs.Count >= 2, $"{runs.Count} attempts");
        Assert.All(runs, r =>
        {
            Assert.Equal((RunStart.DailyMode, 1, 1, 0, 0), (r.Start.Mode, r.Start.Level, r.Start.Lvl, r.Start.Score, r.Start.HighScore));
            Assert.Null(r.Start.PlayerFile);
            Assert.Null(r.Start.LevelFile);
            // The random state is the one the day's seed gives at the start, not one carried on
            // from the previous attempt. That is what lets the boards repeat.
            Assert.Equal(GameEngine.StartRandom(Day).Random, r.Start.Engine.Random);
        });
        Assert.Equal(runs.Count, firstBoards.Count);
        Assert.All(firstBoards, b => Assert.Equal(firstBoards[0], b));
        // First throws when no run was lost, so the test also demands at least one attempt that
        // ended in a loss.
        ReplayFile scored = runs.First(r => r.Outcome.Lost);
        Assert.True(scored.Outcome.Score > 0);

        // Clears what the live game left in static fields, so that the playback has to reach the
        // outcome from the replay.
        GlobalScript.ResetForTests();
        using var playback = new ReplayPlayback(scored);
        Assert.Equal(scored.Outcome, playback.PlayToEnd());
        Assert.Null(playback.Disagreement());
    }

    [Fact]
    public void Leaving_the_daily_gives_the_player_back_their_figures_and_saves()
    {
        string folder = Directory.CreateTempSubdirectory("plummet-daily-").FullName;
        string scratch = Path.Combine(folder, "daily");
        try
        {
            GlobalScript.ResetForTests();
            var engine = new GameEngine(new EngineSettings { Seed = 1, Services = EngineServices.Headless(folder) });
            PlummetGame.Install(engine);
            (GlobalScript.level, GlobalScript.score, GlobalScript.highScore, GlobalScript.lvl, GlobalScript.levelLength) = (12, 700, 9000, 8, 8);
            // Taken before Enter, because inside the daily the same property points into the
            // scratch folder.
            string playerPath = SystemSave.PlayerDataPath;

            DailyRun.Enter(engine, Day, new FolderStorage(scratch));
            engine.LoadScene(SceneIndex.Game);
            // The daily's own figures are checked after a frame in the loaded scene, so Leave has
            // real changes to undo.
            engine.Frame(0.02f, new InputFrame());
            Assert.Equal((1, 0, 0, 1), (GlobalScript.level, GlobalScript.score, GlobalScript.highScore, GlobalScript.lvl));
            Assert.StartsWith(Path.GetFullPath(scratch), SystemSave.PlayerDataPath);

            DailyRun.Leave(engine);
            Assert.False(DailyRun.Inside);
            Assert.Equal((12, 700, 9000, 8, 8), (GlobalScript.level, GlobalScript.score, GlobalScript.highScore, GlobalScript.lvl, GlobalScript.levelLength));
            Assert.Equal(playerPath, SystemSave.PlayerDataPath);
            // The folder began empty, so a file here would mean that the daily or leaving it had
            // saved to the player's path.
            Assert.False(File.Exists(playerPath));
        }
        finally
        {
            // Runs even when an assertion fails between Enter and Leave, so an open daily is not
            // carried into the next test.
            DailyRun.Forget();
            GlobalScript.ResetForTests();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_headless_line_of_a_daily_run_says_its_mode_and_is_the_days_first_attempt()
    {
        GlobalScript.ResetForTests();
        HeadlessResult daily = HeadlessReport.Run(new HeadlessOptions { Seed = Day, Frames = 300, Daily = true });
        // Run straight after the first with no reset between, yet it must give the same score and
        // state hash: the earlier run must not count as a previous attempt.
        HeadlessResult again = HeadlessReport.Run(new HeadlessOptions { Seed = Day, Frames = 300, Daily = true });
        using var line = System.Text.Json.JsonDocument.Parse(daily.ToJson());
        Assert.Equal("daily", line.RootElement.GetProperty("mode").GetString());
        Assert.Equal((daily.Score, daily.StateHash), (again.Score, again.StateHash));
    }
}
