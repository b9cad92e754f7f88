/*
 * Drives the rating board through a headless engine and checks what each answer leaves behind: the
 * lives countdown on the player and in the save record, the opened link, the stopped clock and the
 * board's removal. ShowBoard builds a small scene and returns with the board showing; the tests
 * then tap buttons or press keys and step frames. Only the layout test uses the play rig instead.
 * Settings and script globals are static, so they are reset between tests.
 */
using Plummet.Engine;
using Plummet.Game;
using Xunit;
using static Plummet.Tests.Game.Screens.ScreensTestKit;

namespace Plummet.Tests.Game.Screens;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class RatingBoardTests
{
    /// <summary>
    /// The link expected for ShowBoard's default identifier; change one and the other has to
    /// follow.
    /// </summary>
    private const string StorePage = "market://details?id=com.plummet.game";

    /// <summary>
    /// xUnit constructs the class anew for each test case, so every theory row starts from reset
    /// script globals.
    /// </summary>
    public RatingBoardTests() => GlobalScript.ResetForTests();

    /// <summary>A game scene with the ball (and its player record) and the rating board, shown as the player component would.</summary>
    private static (GameEngine Engine, HeadlessRunner Run, GameObject Board, PlayerScript Player) ShowBoard(string? appIdentifier = "com.plummet.game")
    {
        EngineServices services = EngineServices.Headless();
        // The identifier goes in through a second services object that reuses the headless
        // storage, ads, vibration, ranking and URL opener, so the tests can still cast Urls to the
        // recording opener.
        services = new EngineServices { Storage = services.Storage, Ads = services.Ads, Vibration = services.Vibration, Ranking = services.Ranking, Urls = services.Urls, AppIdentifier = appIdentifier };
        GameObject? board = null;
        PlayerScript? player = null;
        (GameEngine engine, HeadlessRunner run) = Start(s =>
        {
            GameObject ball = s.CreateObject("Player");
            ball.Tag = "Player";
            player = ball.AddComponent<PlayerScript>();
            board = RatingBoardBuilder.Build(s, s.CreateObject("Canvas").Transform);
        }, services: services);
        // The first frame runs with the board as built, which must be inactive; switching it on
        // and running one more frame gives the state the tests start from.
        run.Frame();
        Assert.False(board!.ActiveSelf);
        board.SetActive(true);
        run.Frame();
        return (engine, run, board, player!);
    }

    private static Image Stars(GameObject board) => board.GetComponent<RatingScriptStarts>()!.stars!;

    [Theory]
    [InlineData("Star1", 0.2f, false, 10000, true)]
    [InlineData("Star2", 0.4f, false, 10000, true)]
    [InlineData("Star3", 0.6f, true, 10000, true)]
    [InlineData("Star4", 0.8f, true, 10000, true)]
    [InlineData("Star5", 1.0f, true, 10000, true)]
    [InlineData("never", 0f, false, 10000, false)]
    [InlineData("later", 0f, false, 70, false)]
    public void An_answer_saves_the_countdown_and_takes_the_board_away(string button, float fill, bool opensStore, int lives, bool afterAFifthOfASecond)
    {
        (GameEngine engine, HeadlessRunner run, GameObject board, PlayerScript player) = ShowBoard();
        var urls = (RecordingUrlOpener)engine.Services.Urls;
        // Fetched before the tap because "never" and "later" have destroyed the board by the time
        // the fill is read.
        Image stars = Stars(board);
        Assert.Equal(0, stars.fillAmount);

        Tap(run, Find(board, button)!);

        Assert.Equal(fill, stars.fillAmount, 5);
        Assert.Equal(lives, player.lives);
        Assert.Equal(lives, SystemSave.loadData()!.lives);
        Assert.Equal(opensStore ? new[] { StorePage } : Array.Empty<string>(), urls.Opened);
        if (afterAFifthOfASecond)
        {
            // The filled stars stay in view for 0.2 s, then the board goes.
            Assert.False(board.IsDestroyed);
            // Nine frames after the tap the board is still there and the tenth removes it: 0.2 s
            // at 0.02 s a frame.
            run.Frames(9);
            Assert.False(board.IsDestroyed);
            run.Frame();
        }
        Assert.True(board.IsDestroyed);
        run.Frame();
        Assert.Equal(0, Find(engine.Scene, "Canvas").Transform.ChildCount);
    }

    [Fact]
    public void A_later_pressed_while_the_stars_show_is_the_answer_that_is_saved_last()
    {
        (GameEngine engine, HeadlessRunner run, GameObject board, PlayerScript player) = ShowBoard();

        Tap(run, Find(board, "Star4")!);
        Assert.False(board.IsDestroyed);
        // Star4 has already saved 10000 and opened the store page; the second answer must
        // overwrite the countdown with 70, open nothing more and remove the board without the 0.2
        // s wait.
        Tap(run, Find(board, "later")!);

        Assert.True(board.IsDestroyed);
        Assert.Equal(70, player.lives);
        Assert.Equal(70, SystemSave.loadData()!.lives);
        Assert.Single(((RecordingUrlOpener)engine.Services.Urls).Opened);
        // The first answer's pending removal finds the board already gone.
        run.Seconds(0.5f);
        Assert.Equal(70, SystemSave.loadData()!.lives);
    }

    /// <summary>
    /// A missing identifier falls back to the project page, which needs a web scheme: the file
    /// address and the one without a scheme open nothing, and neither do two empty strings. Star2
    /// opens nothing even with a usable page. The countdown of 10000 is saved in each row, link or
    /// no link.
    /// </summary>
    [Theory]
    [InlineData("org.example.game", null, "Star3", "market://details?id=org.example.game")]
    [InlineData(null, "https://example.org/p", "Star4", "https://example.org/p")]
    [InlineData(null, null, "Star5", null)]
    [InlineData(null, "https://example.org/p", "Star2", null)]
    [InlineData("", "", "Star5", null)]
    [InlineData(null, "file:///etc/passwd", "Star5", null)]
    [InlineData(null, "example.org/p", "Star5", null)]
    public void A_good_rating_links_to_the_store_page_or_else_the_project_page_and_never_to_a_made_up_one(string? appIdentifier, string? projectPage, string button, string? opened)
    {
        GameSettings.ProjectPage = projectPage;
        (GameEngine engine, HeadlessRunner run, GameObject board, _) = ShowBoard(appIdentifier);

        Tap(run, Find(board, button)!);

        Assert.Equal(opened == null ? [] : new[] { opened }, ((RecordingUrlOpener)engine.Services.Urls).Opened);
        Assert.Equal(10000, SystemSave.loadData()!.lives);
    }

    [Fact]
    public void While_the_board_shows_game_time_stands_still_and_later_lets_it_run_in_the_same_frame()
    {
        (GameEngine engine, HeadlessRunner run, GameObject board, _) = ShowBoard();
        Assert.True(engine.Time.timeStopped);
        double time = engine.Time.time;
        run.Frames(50);
        Assert.Equal(time, engine.Time.time);

        Tap(run, Find(board, "later")!);

        Assert.True(board.IsDestroyed);
        Assert.False(engine.Time.timeStopped);
        run.Frame();
        Assert.True(engine.Time.time > time);
    }

    [Fact]
    public void A_star_answer_lets_time_run_at_once_and_the_board_goes_a_fifth_of_a_second_later()
    {
        (GameEngine engine, HeadlessRunner run, GameObject board, _) = ShowBoard();

        Tap(run, Find(board, "Star3")!);
        Assert.False(engine.Time.timeStopped);
        Assert.False(board.IsDestroyed);
        run.Seconds(0.2f);

        Assert.True(board.IsDestroyed);
        Assert.Equal(10000, SystemSave.loadData()!.lives);
    }

    [Fact]
    public void Keys_answer_the_board_later_by_default_and_the_arrows_reach_the_stars()
    {
        (GameEngine engine, HeadlessRunner run, GameObject board, PlayerScript player) = ShowBoard();
        Assert.Same(Find(board, "later")!.GetComponent<Button>(), engine.Scene.FocusedButton);

        foreach (Key k in new[] { Key.Up, Key.Right })
        {
            run.Input.SetKey(k, true);
            run.Frame();
            // Releasing the key for a frame makes Up and Right two separate presses.
            run.Input.ClearKeys();
            run.Frame();
        }
        Assert.StartsWith("Star", engine.Scene.FocusedButton!.gameObject.Name);

        // Back gives the "later" answer, 70, even with a star focused.
        run.Input.SetKey(Key.Back, true);
        run.Frame();
        Assert.True(board.IsDestroyed);
        Assert.Equal(70, player.lives);
    }

    [Fact]
    public void The_board_sits_clear_of_the_game_over_buttons()
    {
        var rig = new Plummet.Tests.Game.Play.PlayRig();
        (float _, float boardTop, float _, float boardHeight) = rig.Named("RateBoard").GetComponent<Image>()!.ScreenRect;
        foreach (string name in new[] { "RestartButton", "RankingButton", "BagButton" })
        {
            (float _, float top, float _, float _) = rig.Named(name).GetComponent<UiElement>()!.ScreenRect;
            // Screen y grows downwards, so top plus height is the board's lower edge; a button
            // that just touches it fails too.
            Assert.True(top > boardTop + boardHeight, name + " is under the board");
        }
    }

    [Fact]
    public void The_board_keeps_the_rest_of_the_save_record()
    {
        (_, HeadlessRunner run, GameObject board, PlayerScript player) = ShowBoard();
        // Set only on the live player after the board is up, so the saved values show that the
        // answer writes the player's current fields along with the countdown.
        player.level = 12;
        player.highScore = 4321;

        Tap(run, Find(board, "never")!);

        PlayerData saved = SystemSave.loadData()!;
        Assert.Equal((12, 4321, 10000), (saved.level, saved.highScore, saved.lives));
    }
}
