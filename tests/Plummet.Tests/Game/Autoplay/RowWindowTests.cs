/*
 * Checks that the game keeps the rows near the ball awake and lets those far below sleep, so that
 * the physics load does not depend on the level's length. Both tests set the length, start the
 * real game through GameRig, and let the bot play it frame by frame while they look at the blocks
 * or count the bodies.
 */
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Autoplay;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class RowWindowTests
{
    public RowWindowTests() => GlobalScript.ResetForTests();

    private static List<GameObject> Blocks(GameEngine engine)
    {
        GameObject root = engine.Scene.RootObjects.First(o => o.GetComponent<RowWindow>() != null);
        return root.Transform.Children.Select(c => c.GameObject).ToList();
    }

    [Fact]
    public void Rows_far_below_the_ball_sleep_and_wake_one_by_one_as_the_ball_comes_down()
    {
        // Set before GameRig.Start, which loads the scene.
        GlobalScript.levelLength = 40;
        GameEngine engine = GameRig.Start(8);
        var bot = new AutoPlayer(engine);
        var input = new InputFrame();
        GameObject ball = engine.Scene.FindWithTag("Player")!;
        float lowest = ball.Transform.Position.Y;
        int loads = engine.SceneLoadCount;
        int checkedFrames = 0;
        for (int f = 0; f < 1500 && engine.SceneLoadCount == loads && !GlobalScript.finished; f++)
        {
            bot.Frame(input);
            engine.Frame(0.02f, input);
            // The window follows the lowest point reached, not the present height, so a ball that
            // bounces up sends no row back to sleep.
            lowest = MathF.Min(lowest, ball.Transform.Position.Y);
            foreach (GameObject block in Blocks(engine))
            {
                if (block.IsDestroyed)
                {
                    continue;
                }
                float y = block.Transform.Position.Y;
                // With the ball down to -10, blocks below -36.5 must sleep and have no body, and
                // those above -33.5 must be awake. The 3 units between are left unchecked, as rows
                // there may be about to wake.
                if (y < lowest - 24 - 2.5f)
                {
                    Assert.False(block.ActiveSelf, $"block at y {y} awake with the ball down to {lowest}");
                    Assert.Null(block.Transform.Body);
                }
                else if (y > lowest - 24 + 0.5f)
                {
                    Assert.True(block.ActiveSelf, $"block at y {y} asleep with the ball down to {lowest}");
                }
            }
            checkedFrames++;
        }
        // Guards against a pass without proof: a ball that stayed near the top would never have
        // called for new rows.
        Assert.True(lowest < -60, $"the ball only got down to {lowest}");
        Assert.True(checkedFrames > 300);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(40)]
    [InlineData(400)]
    public void The_bodies_in_play_do_not_grow_with_the_length_of_the_level(int segments)
    {
        GlobalScript.levelLength = segments;
        GameEngine engine = GameRig.Start(8);
        var bot = new AutoPlayer(engine);
        var input = new InputFrame();
        int worst = 0;
        for (int f = 0; f < 400 && !GlobalScript.finished; f++)
        {
            bot.Frame(input);
            engine.Frame(0.02f, input);
            // Keeps the peak over the run. One upper bound has to hold for 4 segments and for 400.
            worst = Math.Max(worst, engine.Scene.Physics.BodyCount);
        }
        // About 14 rows of 8 blocks are awake, plus the ball, the finish and debris.
        Assert.InRange(worst, 10, 400);
        Assert.True(8 * GlobalScript.totalLength > 80);
    }
}
