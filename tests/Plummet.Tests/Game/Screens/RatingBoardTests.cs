/*
 * Checks the rating board: which answer fills how many stars, opens the store page, and sets the
 * countdown kept in the player's lives. ShowBoard builds a small game scene with a player record
 * and the hidden board, then shows it. Each test taps a button and compares the board, the player
 * component and the record read back through SystemSave. Star answers leave the board up for a
 * moment, while "never" and "later" remove it at once.
 */
using Plummet.Engine;
using Plummet.Game;
using Xunit;
using static Plummet.Tests.Game.Screens.ScreensTestKit;

namespace Plummet.Tests.Game.Screens;

[Collection(GlobalStateCollection.Name)]
public class RatingBoardTests
{
    /// <summary>
    /// Ends in the app identifier that ShowBoard passes by default, so the two have to change
    /// together.
    /// </summary>
    private const string StorePage = "market://details?id=com.plummet.game";

    public RatingBoardTests() => GlobalScript.ResetForTests();

    /// <summary>A game scene with the ball (and its player record) and the rating board, shown as the player component would.</summary>
    private static (GameEngine Engine, HeadlessRunner Run, GameObject Board, PlayerScript Player) ShowBoard(string? appIdentifier = "com.plummet.game")
    {
        EngineServices services = EngineServices.Headless();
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
        run.Frame();
        // The board must start hidden; it becomes active only when something shows it, as the next
        // line does.
        Assert.False(board!.ActiveSelf);
        board.SetActive(true);
        run.Frame();
        return (engine, run, board, player!);
    }

    private static Image Stars(GameObject board) => board.GetComponent<RatingScriptStarts>()!.stars!;

    /// <summary>
    /// Star n fills n fifths of the image, so Star3 gives 0.6, and the store opens from three stars
    /// up. "later" sets the countdown to 70, every other answer to 10000.
    /// </summary>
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
        Image stars = Stars(board);
        Assert.Equal(0, stars.fillAmount);

        Tap(run, Find(board, button)!);

        Assert.Equal(fill, stars.fillAmount, 5);
        Assert.Equal(lives, player.lives);
        // The saved record is read back separately, since a change to the component alone would be
        // lost with the scene.
        Assert.Equal(lives, SystemSave.loadData()!.lives);
        Assert.Equal(opensStore ? new[] { StorePage } : Array.Empty<string>(), urls.Opened);
        if (afterAFifthOfASecond)
        {
            // The filled stars stay in view for 0.2 s, then the board goes.
            Assert.False(board.IsDestroyed);
            // Nine frames after the tap the board is still there; the tenth removes it.
            run.Frames(9);
            Assert.False(board.IsDestroyed);
            run.Frame();
        }
        Assert.True(board.IsDestroyed);
        // The board already counts as destroyed; one more frame runs before the canvas is checked
        // for leftover children.
        run.Frame();
        Assert.Equal(0, Find(engine.Scene, "Canvas").Transform.ChildCount);
    }

    [Fact]
    public void A_later_pressed_while_the_stars_show_is_the_answer_that_is_saved_last()
    {
        (GameEngine engine, HeadlessRunner run, GameObject board, PlayerScript player) = ShowBoard();

        Tap(run, Find(board, "Star4")!);
        Assert.False(board.IsDestroyed);
        // This tap falls within the ten frames that Star4 leaves the board up, so 70 replaces the
        // 10000 saved a moment before.
        Tap(run, Find(board, "later")!);

        Assert.True(board.IsDestroyed);
        Assert.Equal(70, player.lives);
        Assert.Equal(70, SystemSave.loadData()!.lives);
        Assert.Single(((RecordingUrlOpener)engine.Services.Urls).Opened);
        // The first answer's pending removal finds the board already gone.
        run.Seconds(0.5f);
        Assert.Equal(70, SystemSave.loadData()!.lives);
    }

    [Fact]
    public void The_board_keeps_the_rest_of_the_save_record()
    {
        (_, HeadlessRunner run, GameObject board, PlayerScript player) = ShowBoard();
        // Changed after the board is shown, so the saved record must take the values the player
        // holds when the answer is given.
        player.level = 12;
        player.highScore = 4321;

        Tap(run, Find(board, "never")!);

        PlayerData saved = SystemSave.loadData()!;
        Assert.Equal((12, 4321, 10000), (saved.level, saved.highScore, saved.lives));
    }
}
