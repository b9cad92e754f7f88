/*
 * Loads the real endless scene, runs one frame and has BoardRows index the board found on "Obs",
 * then asks how it judges single pieces and the blocks of the top row. The judgements covered are
 * a piece's kind, its half width and whether it lies in the ball's plane. The constructor clears
 * GlobalScript and EndlessRun, since both hold static state.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Endless;

/// <summary>How the bot judges each piece endless chunks carry, on the real templates.</summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class BotPieceTests
{
    public BotPieceTests()
    {
        GlobalScript.ResetForTests();
        EndlessRun.Forget();
    }

    [Theory]
    [InlineData("cube1", "Breakable")]
    [InlineData("cube2", "Solid")]
    [InlineData("cube3", "Deadly")]
    [InlineData("coin", "Open")]
    [InlineData("thunder", "Open")]
    [InlineData("cubeSpring", "Solid")]
    [InlineData("mill", "Deadly")]
    [InlineData("bullet", "Deadly")]
    [InlineData("bird", "Deadly")]
    [InlineData("pushWall", "Solid")]
    [InlineData("flyingCube", "Solid")]
    [InlineData("cubeGlass", "Solid")]
    [InlineData("mashrom", "Solid")]
    [InlineData("tumbleCube", "Breakable")]
    [InlineData("bobCube", "Breakable")]
    [InlineData("riser", "Breakable")]
    [InlineData("slowRiser", "Breakable")]
    [InlineData("crate", "Solid")]
    public void The_bot_judges_every_piece_by_what_the_ball_meets_on_it(string template, string expected)
    {
        var engine = new GameEngine(new EngineSettings { Seed = 4 });
        PlummetGame.Install(engine);
        engine.LoadScene(SceneIndex.Endless);
        new HeadlessRunner(engine).Frame();
        Scene s = engine.Scene;
        var rows = new BoardRows();
        // Indexing must succeed before the questions below are asked, and it comes after a frame
        // has run in the scene.
        Assert.True(rows.TryIndex(s.RootObjects.First(o => o.Name == "Obs").GetComponent<EndlessBoard>()));

        // The piece is created after the indexing, so its kind and width are judged from the
        // object handed in, not from a row filed earlier.
        GameObject piece = s.Instantiate(engine.Templates.Load(template), new Vector3(3, -40, 0), Quaternion.Identity);
        Assert.Equal(expected, rows.Kind(piece).ToString());
        // Its reach covers its widest collider: at least a block's half width, more for a mill's arms.
        float reach = rows.HalfWidth(piece);
        // The shared upper limit holds for each template; the mill must also exceed 1, which a
        // plain block's half width would not satisfy.
        Assert.InRange(reach, 0, 2.5f);
        if (template == "mill")
        {
            Assert.True(reach > 1, $"a mill reaches {reach}");
        }
    }

    [Fact]
    public void The_arcs_bowed_ends_are_off_the_balls_plane_and_its_middle_on_it()
    {
        var engine = new GameEngine(new EngineSettings { Seed = 4 });
        PlummetGame.Install(engine);
        engine.LoadScene(SceneIndex.Endless);
        new HeadlessRunner(engine).Frame();
        EndlessBoard board = engine.Scene.RootObjects.First(o => o.Name == "Obs").GetComponent<EndlessBoard>()!;
        var rows = new BoardRows();
        Assert.True(rows.TryIndex(board));
        // Blocks bowed back more than a block's half depth and the ball's radius are passed behind.
        Assert.Equal(
            [-2f, -1, 0, 1, 2],
            board.Row(0).Where(b => rows.InPlane(b, 0.25f)).Select(b => b.Transform.Position.X).Order());
    }
}
