/*
 * Checks that an open rating board keeps the ball still, and that once the bot has answered it the
 * board goes away and the ball falls again.
 */
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Game.Play;
using Xunit;

namespace Plummet.Tests.Game.Autoplay;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class RatingAnswerTests
{
    public RatingAnswerTests() => GlobalScript.ResetForTests();

    [Fact]
    public void The_rating_board_holds_the_ball_until_the_bot_answers_later_and_play_goes_on()
    {
        // A player at level 5 whose rating countdown has run out: the board comes up at once.
        var rig = new PlayRig(beforeStart: folder => PlayRig.WriteRecord(folder, level: 5, lives: 0));
        GameObject board = rig.Named("RateBoard");
        Assert.True(board.ActiveInHierarchy);
        float y = rig.Ball.Transform.Position.Y;
        // The bot does not exist yet, so nothing answers the board and the height must stay
        // exactly the same.
        rig.Run.Frames(50);
        Assert.Equal(y, rig.Ball.Transform.Position.Y);

        var bot = new AutoPlayer(rig.Engine);
        for (int i = 0; i < 300; i++)
        {
            bot.Frame(rig.Run.Input);
            rig.Run.Frame();
        }

        Assert.Equal(1, bot.RatingAnswers);
        Assert.True(board.IsDestroyed);
        // The answer starts the countdown over: the record's lives go from the 0 written above to
        // 70.
        Assert.Equal(70, rig.ReadRecord()!.lives);
        Assert.True(rig.Ball.Transform.Position.Y < y - 4, "the ball never got going after the answer");
    }
}
