/*
 * Checks the per-frame rules that remove, break or shift a block according to where it stands
 * relative to the ball. Board sets up one ball and one block with the landing and fire rules
 * switched off, and each test then turns on the condition it needs before running frames. After
 * sorts the result into an Outcome by whether the block is gone and whether debris was left. Tests
 * needing a shared material build their own scene instead.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Obstacles;

/// <summary>The board tidying every block does late in each frame, around a ball held at a fixed place.</summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class CleanupTests
{
    public CleanupTests() => GlobalScript.ResetForTests();

    /// <summary>
    /// Shatters means destroyed with debris, Vanishes destroyed without any.
    /// </summary>
    public enum Outcome { Stays, Shatters, Vanishes }

    private static (GameEngine Engine, HeadlessRunner Run, JumpingScript Ball, GameObject Block) Board(Vector3 ballAt, Vector3 blockAt)
    {
        JumpingScript? ball = null;
        GameObject? block = null;
        (GameEngine engine, HeadlessRunner run) = ObstacleRig.Start(s =>
        {
            ball = ObstacleRig.Ball(s, ballAt);
            block = ObstacleRig.Block(s, blockAt, "obs1");
        });
        // By default nothing applies: landed far below nothing, not burning.
        ball!.ground = 1000;
        ball.onFire = false;
        return (engine, run, ball, block!);
    }

    private static Outcome After(GameEngine engine, HeadlessRunner run, GameObject block)
    {
        run.Frames(3);
        if (!block.IsDestroyed)
        {
            return Outcome.Stays;
        }
        // The board holds a single block, so any debris found must have come from it.
        return ObstacleRig.AllBursts(engine.Scene) > 0 ? Outcome.Shatters : Outcome.Vanishes;
    }

    [Theory]
    [InlineData(0f, 0f, false, Outcome.Stays)]         // exactly at the landing height
    [InlineData(0f, 0.0001f, false, Outcome.Shatters)] // a hair above it
    [InlineData(0f, -2f, false, Outcome.Stays)]        // a row still below the ball
    [InlineData(0f, 2f, true, Outcome.Stays)]          // lost: passed rows stay whole
    [InlineData(0f, 6f, true, Outcome.Vanishes)]       // lost: far above still goes
    public void Passed_rows_shatter_while_the_run_is_not_lost(float ground, float blockY, bool lost, Outcome expected)
    {
        // At 2 above the ball the block is within the height limit of 5, so only the landing rule
        // could take it. At 6 it is past that limit and goes even when the run is lost.
        var (engine, run, ball, block) = Board(Vector3.Zero, new Vector3(2, blockY, 0));
        ball.ground = ground;
        GlobalScript.lost = lost;

        Assert.Equal(expected, After(engine, run, block));
    }

    [Theory]
    [InlineData(2f, 0f, 0f, Outcome.Shatters)]      // block.y = ball.y is inside
    [InlineData(2f, 0.99f, 0f, Outcome.Shatters)]
    [InlineData(2f, 1f, 0f, Outcome.Stays)]         // ball.y + 1 is outside
    [InlineData(2f, -0.01f, 0f, Outcome.Stays)]
    [InlineData(4.99f, 0.5f, 0f, Outcome.Shatters)]
    [InlineData(5f, 0.5f, 0f, Outcome.Stays)]       // |dx| = 5 is outside
    [InlineData(-5f, 0.5f, 0f, Outcome.Stays)]
    [InlineData(-4.99f, 0.5f, 0f, Outcome.Shatters)]
    [InlineData(2f, 0.5f, 3f, Outcome.Shatters)]    // rising
    [InlineData(2f, 0.5f, -0.5f, Outcome.Stays)]    // still falling
    public void A_burning_ball_sweeps_the_blocks_just_above_its_centre_as_it_rises(float dx, float dy, float vy, Outcome expected)
    {
        var (engine, run, ball, block) = Board(new Vector3(0, -20, 0), new Vector3(dx, -20 + dy, 0));
        // The window runs from the ball's height up to, but not including, 1 above it, and less
        // than 5 to either side. The ball must not be moving down: a vertical speed of 0 still
        // sweeps, -0.5 does not.
        ball.onFire = true;
        ball.rb!.velocity = new Vector3(0, vy, 0);

        // Read the sweep in the frame it happens, before the ball has moved on.
        run.Frame();
        run.Frame();
        // No case is more than 1 above the ball, so the height rule cannot be the cause and a
        // destroyed block counts as shattered; the burst count below confirms it.
        Assert.Equal(expected, block.IsDestroyed ? Outcome.Shatters : Outcome.Stays);
        if (expected == Outcome.Shatters)
        {
            Assert.Equal(1, ObstacleRig.AllBursts(engine.Scene));
        }
    }

    [Fact]
    public void Without_fire_the_sweep_window_does_nothing()
    {
        // The block is 1 across and 0.5 up, inside the window, so the missing fire is the only
        // thing that spares it.
        var (engine, run, _, block) = Board(new Vector3(0, -20, 0), new Vector3(1, -19.5f, 0));

        Assert.Equal(Outcome.Stays, After(engine, run, block));
    }

    [Fact]
    public void A_swept_block_turns_red_on_its_own_material_only()
    {
        var shared = new Material("theme", Color.FromHex("#457B9D"));
        JumpingScript? ball = null;
        GameObject? swept = null;
        GameObject? other = null;
        (_, HeadlessRunner run) = ObstacleRig.Start(s =>
        {
            ball = ObstacleRig.Ball(s, Vector3.Zero);
            swept = ObstacleRig.Block(s, new Vector3(1, 0.5f, 0), look: shared);
            // Three below the ball, this block is outside the window and keeps the shared material
            // for comparison.
            other = ObstacleRig.Block(s, new Vector3(1, -3f, 0), look: shared);
        });
        ball!.ground = 1000;
        ball.onFire = true;

        run.Frame();

        MeshRenderer sweptLook = swept!.GetComponent<MeshRenderer>()!;
        // The swept block gets a material of its own before it is coloured; painting the shared
        // one would turn every block using it red.
        Assert.True(sweptLook.HasOwnMaterial);
        Assert.Equal(new Color(1, 0, 0, 1), sweptLook.sharedMaterial.color);
        Assert.Equal(Color.FromHex("#457B9D"), shared.color);
        Assert.Same(shared, other!.GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    [Theory]
    [InlineData(5f, Outcome.Stays)]       // exactly 5 above stays
    [InlineData(5.01f, Outcome.Vanishes)] // beyond: removed without debris
    [InlineData(40f, Outcome.Vanishes)]
    public void Blocks_far_above_the_ball_go_without_debris(float above, Outcome expected)
    {
        // The landing height is still 1000 and the ball is not burning, so only the distance above
        // the ball can remove the block.
        var (engine, run, _, block) = Board(new Vector3(0, -30, 0), new Vector3(1, -30 + above, 0));

        Assert.Equal(expected, After(engine, run, block));
    }

    [Theory]
    [InlineData(0f, 8f, 8f)]          // exactly 8 to the side: no move
    [InlineData(0f, -8f, -8f)]
    [InlineData(0f, 8.01f, -5.99f)]   // 14 towards the ball
    [InlineData(0f, -8.01f, 5.99f)]
    [InlineData(0f, 9f, -5f)]
    [InlineData(3f, 12f, -2f)]
    [InlineData(0f, 30f, 2f)]         // moves 14 each frame until within 8
    public void The_board_wraps_round_the_ball(float ballX, float blockX, float expectedX)
    {
        // The block is below the ball, so no removal rule applies. More than 8 to the side moves
        // it 14 towards the ball, once a frame: 30 becomes 16, then 2, and the third frame leaves
        // it alone.
        var (_, run, _, block) = Board(new Vector3(ballX, 0, 0), new Vector3(blockX, -3, 0.5f));

        run.Frames(3);

        Assert.False(block.IsDestroyed);
        // Compared to three decimals because 8.01 - 14 is not exact in floating point; y and z
        // must not change at all.
        Assert.Equal(expectedX, block.Transform.Position.X, 3);
        Assert.Equal(-3f, block.Transform.Position.Y);
        Assert.Equal(0.5f, block.Transform.Position.Z);
    }

    [Fact]
    public void A_block_removed_for_height_still_wraps_in_the_same_frame()
    {
        // This block meets both rules: 6 above is past the limit of 5, and 9 across is past 8.
        var (_, run, _, block) = Board(Vector3.Zero, new Vector3(9, 6, 0));

        run.Frame();

        Assert.True(block.IsDestroyed);
        // The position can still be read after destruction, and 9 - 14 = -5 shows that removal did
        // not cut the frame's tidying short.
        Assert.Equal(-5f, block.Transform.Position.X, 3);
    }
}
