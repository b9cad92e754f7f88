/*
 * Drives endless mode through the engine and through its saved best. One test walks a player from
 * the main game into endless mode, through a loss and a restart, and back, comparing the main
 * game's statics and record file along the way. Two tests point EndlessRecord at a scratch folder
 * and feed it damaged or unreadable files, and the last checks what the endless scene contains.
 * GlobalScript, EndlessRun, EndlessRecord and the RegularFile hook are all reached statically, so
 * state has to be reset between tests.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Game.Play;
using Xunit;

namespace Plummet.Tests.Game.Endless;

/// <summary>Endless mode in the installed game: how it is reached and left, and what a loss there leaves alone.</summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class EndlessModeTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this also runs before each row of the
    /// theory.
    /// </summary>
    public EndlessModeTests()
    {
        GlobalScript.ResetForTests();
        EndlessRun.Forget();
    }

    /// <summary>
    /// Call this right after asking for a load and before running any frame: the load count is
    /// taken on entry, and a load already finished would never be seen as new. The count matters on
    /// a restart, where the build index is Endless before and after and would match at once on its
    /// own.
    /// </summary>
    private static void UntilScene(PlayRig rig, int buildIndex)
    {
        int loads = rig.Engine.SceneLoadCount;
        Assert.True(rig.Run.Until(() => rig.Engine.SceneLoadCount > loads && rig.Scene.BuildIndex == buildIndex, 20), $"scene {buildIndex} never loaded");
        rig.Run.Frame();
    }

    private static void Click(PlayRig rig, string button) => rig.Named(button).GetComponent<Button>()!.Click();

    [Fact]
    public void An_endless_loss_keeps_the_main_progress_and_saves_its_own_best_and_back_resumes_the_main_run()
    {
        string folder = ScratchFolders.Make("plummet-endless-");
        Directory.CreateDirectory(folder);
        // The record is written before the rig is made on the same folder, so the game starts with
        // level 5 and a best of 900.
        PlayRig.WriteRecord(folder, level: 5, lives: 2, highScore: 900);
        var rig = new PlayRig(folder: folder);
        // A main run under way: its score, best to beat and difficulty streak.
        GlobalScript.score = 120;
        GlobalScript.difficulty = 6;
        GlobalScript.noDeath = true;
        int preHigh = GlobalScript.preHighScore;
        // These bytes are the yardstick for the whole endless visit: the player file must still
        // match them exactly after the loss and after the restart.
        byte[] record = File.ReadAllBytes(rig.PlayerFile);

        // From the ball-selection screen, with the mouse.
        rig.Engine.LoadScene(SceneIndex.BallSelection);
        UntilScene(rig, SceneIndex.BallSelection);
        Click(rig, "EndlessButton");
        UntilScene(rig, SceneIndex.Endless);

        // Endless scores from zero at the player's level, against the endless best (none yet).
        Assert.Equal(0, GlobalScript.score);
        Assert.Equal(0, rig.Player.highScore);
        Assert.Equal("endless", rig.Player.levelTxt!.text);
        // Every best on the screen is endless's own: none yet, not the main game's 900.
        Assert.Equal(("BEST   " + ProgressBarScript.NoBest, ProgressBarScript.NoBest), Bests(rig));
        // 350 beats the endless best of 0 but not the main best of 900, so it must show up in
        // endless.json and nowhere in the main game.
        GlobalScript.score = 350;
        rig.Die();
        Assert.True(GlobalScript.lost);
        Assert.Equal((6, true), (GlobalScript.difficulty, GlobalScript.noDeath));
        Assert.Equal(record, File.ReadAllBytes(rig.PlayerFile));
        Assert.Equal(350, EndlessRecord.LoadBest());
        // This pins the text on disk, with no space after the colon, as well as the value.
        Assert.Contains("\"best\":350", File.ReadAllText(Path.Combine(folder, "endless.json")));

        // Restart replays endless mode and still leaves the main game alone.
        rig.Named("RestartButton").GetComponent<restart>()!.RestartGame();
        UntilScene(rig, SceneIndex.Endless);
        Assert.Equal((6, true), (GlobalScript.difficulty, GlobalScript.noDeath));
        Assert.Equal(record, File.ReadAllBytes(rig.PlayerFile));
        Assert.Equal(350, rig.Player.highScore);
        Assert.Equal(("BEST   350", "350"), Bests(rig));

        // Back goes to the main game with its run as it was.
        rig.Player.showButton();
        Click(rig, "BackButton");
        UntilScene(rig, SceneIndex.Game);
        // The score is 120 again, not the 350 reached in endless mode, so the main run's score has
        // to be put back on the way out.
        Assert.Equal(120, GlobalScript.score);
        Assert.Equal(900, GlobalScript.highScore);
        Assert.Equal(preHigh, GlobalScript.preHighScore);
        Assert.Equal("level 5", rig.Player.levelTxt!.text);
        Assert.Equal(("BEST   900", "900"), Bests(rig));
    }

    // The score board's best line and the HUD's best.
    private static (string Board, string Hud) Bests(PlayRig rig) =>
        (rig.Named("SBHighScore").GetComponent<Text>()!.text, rig.Named("HighScoreTxt").GetComponent<Text>()!.text);

    /// <summary>
    /// The rows are broken in different ways: cut short, not JSON, negative, past int.MaxValue
    /// (5000000000 against 2147483647), a string, a fraction, trailing text, a property name in the
    /// wrong case, and an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"best\":")]
    [InlineData("not json at all")]
    [InlineData("{\"best\":-5}")]
    [InlineData("{\"best\":5000000000}")]
    [InlineData("{\"best\":\"50000\"}")]
    [InlineData("{\"best\":50000.5}")]
    [InlineData("{\"best\":50000} and more")]
    [InlineData("{\"Best\":50000}")]
    [InlineData("[50000]")]
    public void A_damaged_endless_best_reads_as_zero_and_is_kept_aside_before_a_new_best_replaces_it(string content)
    {
        string folder = ScratchFolders.Make("plummet-endless-");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "endless.json");
        File.WriteAllText(path, content);
        var log = new DebugLog();
        EndlessRecord.Use(new FolderStorage(folder), log);
        Assert.Equal(0, EndlessRecord.LoadBest());
        Assert.Single(log.Recent, l => l.Level == LogLevel.Error && l.Text.StartsWith("endless best unreadable", StringComparison.Ordinal));
        // The copy must exist after loading alone, before any save could replace the damaged file.
        Assert.Equal(content, File.ReadAllText(path + EndlessRecord.DamagedSuffix));
        EndlessRecord.SaveBest(42);
        Assert.Equal(42, EndlessRecord.LoadBest());
        Assert.Equal(content, File.ReadAllText(path + EndlessRecord.DamagedSuffix));
        Assert.False(File.Exists(Path.Combine(folder, "endless.json.tmp")));
    }

    [Fact]
    public void A_best_with_a_byte_order_mark_reads_and_one_that_cannot_be_read_is_never_written_over()
    {
        string folder = ScratchFolders.Make("plummet-endless-");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "endless.json");
        // EF BB BF is the UTF-8 byte order mark, which some editors put in front of the text; the
        // best behind it must still be read.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"best\":50000}"u8]);
        var log = new DebugLog();
        EndlessRecord.Use(new FolderStorage(folder), log);
        Assert.Equal(50000, EndlessRecord.LoadBest());

        // The hook is static, so it fails only reads of this path and is cleared in the finally
        // block even when the assertion throws.
        RegularFile.BeforeRead = p =>
        {
            if (p == path)
            {
                throw new UnauthorizedAccessException("Permission denied");
            }
        };
        try
        {
            Assert.Equal(0, EndlessRecord.LoadBest());
        }
        finally
        {
            RegularFile.BeforeRead = null;
        }
        // Both scores beat the 0 that the failed load returned but not the 50000 on disk. Reads
        // work again by now, yet neither save may replace the file.
        EndlessRecord.SaveBest(5027);
        EndlessRecord.SaveBest(6000);
        Assert.Equal(50000, EndlessRecord.LoadBest());
        // One failed load and two saves leave two errors between them, not three.
        Assert.Equal(2, log.Recent.Count(l => l.Level == LogLevel.Error));
        // A file that could not be read is not treated as damaged, so no copy is set aside.
        Assert.False(File.Exists(path + EndlessRecord.DamagedSuffix));
    }

    [Fact]
    public void Endless_mode_builds_the_arc_the_strip_and_the_game_screens_without_a_finish_line()
    {
        var engine = new GameEngine(new EngineSettings { Seed = 3 });
        PlummetGame.Install(engine);
        engine.LoadScene(SceneIndex.Endless);
        new HeadlessRunner(engine).Frame();
        Scene s = engine.Scene;
        GameObject strip = s.RootObjects.First(o => o.Name == "Obs");
        Assert.NotNull(strip.GetComponent<AddObs>());
        Assert.NotNull(strip.GetComponent<CObsAL>());
        Assert.NotNull(strip.GetComponent<ObjectLoader>());
        EndlessBoard board = strip.GetComponent<EndlessBoard>()!;
        Assert.Equal(EndlessStrip.ArcY, board.RowY(0));
        Assert.Equal(11, board.Row(0).Count);
        Assert.Equal(-21, strip.GetComponent<AddObs>()!.range);
        Assert.DoesNotContain(s.RootObjects, o => o.Name == "FinishLine" || o.Tag == "Finish");
        Assert.Null(s.FindWithTag("Finish"));
        Assert.True(s.FindWithTag("Player")!.GetComponent<PlayerScript>()!.endless);
        Assert.Equal(new Vector3(0, EndlessStrip.BallStartY, 0).X, s.FindWithTag("Player")!.Transform.Position.X);

        // The start hint shows while the ball drops in, and goes once it has come down to 0.
        GameObject hint = s.RootObjects.First(o => o.Name == "Canvas").Transform.Children.First(c => c.GameObject.Name == "StartHint").GameObject;
        Assert.True(hint.ActiveSelf);
        var run = new HeadlessRunner(engine);
        Assert.True(run.Until(() => s.FindWithTag("Player")!.Transform.Position.Y <= 0, 100));
        // One more frame gives the hint its chance to react after the frame in which the ball
        // reached 0.
        run.Frame();
        Assert.False(hint.ActiveSelf);
    }
}
