/*
 * Checks that adding shaterDown to a block replaces it, one frame later, with at most one burst of
 * debris chosen by the block's name and tag. ObstacleRig builds the scene and counts bursts,
 * either of one debris name or in total, so a test can tell a wrong burst from a surplus one. The
 * first tests add the component by hand with tidy off; the last leaves tidy on and lets the
 * clean-up make the requests, which is where duplicates arise in play.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Obstacles;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class ShatterTests
{
    public ShatterTests() => GlobalScript.ResetForTests();

    /// <summary>
    /// The name is looked at first: "Fire" gives cubesFire whatever the tag, even an empty one.
    /// Otherwise obs1 and deadly share cubes3, and obs2 gives cubes. Matching is case-sensitive for
    /// both, so "fire" falls through to its tag and "OBS1" finds nothing. A null debris means the
    /// block still goes, but leaves no burst.
    /// </summary>
    [Theory]
    [InlineData("cube", "obs1", "cubes3")]
    [InlineData("cube", "obs2", "cubes")]
    [InlineData("cube", "deadly", "cubes3")]
    [InlineData("Fire", "obs1", "cubesFire")]   // the name wins over the tag
    [InlineData("Fire", "obs2", "cubesFire")]
    [InlineData("Fire", "", "cubesFire")]
    [InlineData("fire", "obs1", "cubes3")]      // names compare exactly
    [InlineData("cube", "", null)]              // untagged: gone without debris
    [InlineData("cube", "Finish", null)]
    [InlineData("cube", "OBS1", null)]
    public void A_shattered_block_bursts_into_the_debris_of_its_name_then_tag(string name, string tag, string? debris)
    {
        GameObject? block = null;
        (GameEngine engine, HeadlessRunner run) = ObstacleRig.Start(s =>
            block = ObstacleRig.Block(s, new Vector3(3, -4, 0), tag, name, tidy: false));

        block!.AddComponent<shaterDown>();
        run.Frame();

        Assert.True(block.IsDestroyed);
        // A second frame gives a late or repeated burst the chance to show up in the counts below.
        run.Frame();
        Assert.True(block.IsDestroyed);
        if (debris == null)
        {
            Assert.Equal(0, ObstacleRig.AllBursts(engine.Scene));
            return;
        }
        GameObject burst = Assert.Single(ObstacleRig.Bursts(engine.Scene, debris));
        // The total is checked beside the named burst, so a second burst of another kind would
        // fail here.
        Assert.Equal(1, ObstacleRig.AllBursts(engine.Scene));
        Assert.Equal(new Vector3(3, -4, 0), burst.Transform.Position);
        Assert.Equal(Quaternion.Identity, burst.Transform.Rotation);
    }

    [Fact]
    public void The_burst_appears_where_the_block_was_and_is_removed_one_and_a_half_seconds_later()
    {
        GameObject? block = null;
        (GameEngine engine, HeadlessRunner run) = ObstacleRig.Start(s =>
            block = ObstacleRig.Block(s, new Vector3(-2, 6, 0), "obs2", tidy: false));

        shaterDown shatter = block!.AddComponent<shaterDown>();
        run.Frame();
        Assert.Equal(new Vector3(-2, 6, 0), shatter.pos);
        GameObject burst = Assert.Single(ObstacleRig.Bursts(engine.Scene, "cubes"));
        // The burst's centre is the block's; its fragments sit around it.
        Vector3 centre = burst.Transform.Children.Aggregate(Vector3.Zero, (a, c) => a + c.Position) / burst.Transform.ChildCount;
        Assert.True(Vector3.Distance(centre, new Vector3(-2, 6, 0)) < 0.05f, $"burst centred at {centre}");

        // The burst survives 1.42 s after the frame that made it, and is gone by 1.52 s, which
        // brackets the 1.5 s lifetime without depending on the exact frame.
        run.Seconds(1.42f);
        Assert.False(burst.IsDestroyed);
        run.Seconds(0.1f);
        Assert.True(burst.IsDestroyed);
    }

    [Fact]
    public void Two_shatter_requests_on_one_block_in_one_frame_make_one_burst()
    {
        GameObject? block = null;
        (GameEngine engine, HeadlessRunner run) = ObstacleRig.Start(s =>
            block = ObstacleRig.Block(s, new Vector3(0, -2, 0), "obs1", tidy: false));

        // Both components exist before the frame runs, so each gets its turn on the same block,
        // and the second must not add a burst of its own.
        block!.AddComponent<shaterDown>();
        block.AddComponent<shaterDown>();
        run.Frames(3);

        Assert.Single(ObstacleRig.Bursts(engine.Scene, "cubes3"));
        Assert.Equal(1, ObstacleRig.AllBursts(engine.Scene));
    }

    [Fact]
    public void A_passed_row_requested_every_frame_and_swept_by_fire_at_once_still_bursts_once()
    {
        JumpingScript? ball = null;
        GameObject? block = null;
        (GameEngine engine, HeadlessRunner run) = ObstacleRig.Start(s =>
        {
            ball = ObstacleRig.Ball(s, Vector3.Zero);
            block = ObstacleRig.Block(s, new Vector3(1, 0.5f, 0), "obs1");
        });
        // With ground at 0 the block's row counts as passed, and onFire adds the fire sweep, so
        // the same block is requested for two reasons at once.
        ball!.ground = 0;
        ball.onFire = true;

        // Frame 1: the clean-up asks twice (passed row and fire sweep); the shatter runs in frame 2,
        // during which the clean-up asks twice more before the block goes.
        run.Frames(4);

        Assert.True(block!.IsDestroyed);
        Assert.Single(ObstacleRig.Bursts(engine.Scene, "cubes3"));
        Assert.Equal(1, ObstacleRig.AllBursts(engine.Scene));
    }
}
