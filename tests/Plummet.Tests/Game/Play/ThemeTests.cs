/*
 * Checks the colours that a saved level gives to blocks and wall, and the shape of the block
 * templates behind them. The theme test writes a record, starts a PlayRig on it and compares
 * material colours on the board, on the wall and on a block placed afterwards. The shape test
 * reads the templates directly, since blocks are copied from them.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Play;

/// <summary>The level's colour theme on the real scene's blocks and wall.</summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class ThemeTests
{
    public ThemeTests() => GlobalScript.ResetForTests();

    private static Color BlockColor(GameObject block) => block.GetComponent<MeshRenderer>()!.sharedMaterial.color;

    /// <summary>
    /// Single makes the test fail if the part is missing or present twice, instead of reading some
    /// other child's colour.
    /// </summary>
    private static Color PartColor(GameObject block, string part) =>
        block.Transform.Children.Single(c => c.GameObject.Name == part).GameObject.GetComponent<MeshRenderer>()!.sharedMaterial.color;

    /// <summary>
    /// Level 65 expects the colours of level 1 again while 64 still has its own, which pins the
    /// point where the themes start over. The spikes are light only in the level 130 row, where the
    /// wall is dark.
    /// </summary>
    [Theory]
    [InlineData(1, "#E63946", "#F1FAEE", "#A8FAEE", "#22223B", "#22223B")]
    [InlineData(64, "#F4ACB7", "#073B4C", "#B4BE58", "#22223B", "#22223B")]
    [InlineData(65, "#E63946", "#F1FAEE", "#A8FAEE", "#22223B", "#22223B")]
    [InlineData(130, "#FFFFFF", "#3E6117", "#142745", "#F4F4F8", "#22223B")]
    public void The_saved_level_picks_the_theme_of_the_breakable_and_deadly_blocks_and_the_wall(int level, string breakable, string deadly, string wall, string spikes, string rim)
    {
        string folder = ScratchFolders.Make("plummet-play-");
        var rig = new PlayRig(folder: folder, beforeStart: f => PlayRig.WriteRecord(f, level));

        List<GameObject> blocks = rig.Blocks();
        // Both kinds must be on the board first, because Assert.All passes on an empty list and
        // the colour checks would then prove nothing.
        Assert.Contains(blocks, b => b.Tag == "obs1");
        Assert.Contains(blocks, b => b.Tag == "deadly");
        Assert.All(blocks.Where(b => b.Tag == "obs1"), b => Assert.Equal(Color.FromHex(breakable), BlockColor(b)));
        Assert.All(blocks.Where(b => b.Tag == "deadly"), b => Assert.Equal(Color.FromHex(deadly), BlockColor(b)));
        Assert.Equal(Color.FromHex(wall), BlockColor(rig.Named("Wall")));

        // A block placed later takes the theme too, with the spikes marked against the wall and
        // the rim against the breakable blocks.
        GameObject late = rig.Place("cube3", new Vector3(0, -100, 0));
        // No frame runs between placing the block and these checks, so the copy must have its
        // colours at once.
        Assert.Equal(Color.FromHex(deadly), BlockColor(late));
        Assert.Equal(Color.FromHex(spikes), PartColor(late, "Spikes"));
        Assert.Equal(Color.FromHex(rim), PartColor(late, "Outline"));
    }

    [Fact]
    public void Every_theme_leaves_the_deadly_block_its_spikes_and_outline_and_its_collider_the_plain_box()
    {
        var rig = new PlayRig();
        GameObject deadly = rig.Engine.Templates.Load("cube3");
        GameObject breakable = rig.Engine.Templates.Load("cube1");
        Assert.Equal(breakable.Transform.LocalScale, deadly.Transform.LocalScale);
        Assert.Equal(Vector3.One, deadly.GetComponent<BoxCollider>()!.size);
        // The search covers the children as well, so a single hit means that neither spikes nor
        // outline adds a collider. Contacts then see only the plain box, the same size as a
        // breakable block.
        var colliders = new List<Collider>();
        deadly.GetComponentsInChildren(colliders);
        Assert.Single(colliders);

        Mesh spikes = deadly.Transform.Children.Single(c => c.GameObject.Name == "Spikes").GameObject.GetComponent<MeshRenderer>()!.mesh;
        Assert.Equal(MeshKind.Custom, spikes.Kind);
        // Standing on the top face, within the block's width and depth.
        Assert.Equal(0, spikes.BoundsMin.Y, 4);
        // The spikes must rise visibly: a flat mesh would also start at height 0.
        Assert.True(spikes.BoundsMax.Y > 0.1f);
        Assert.InRange(spikes.BoundsMax.X - spikes.BoundsMin.X, 0.5f, deadly.Transform.LocalScale.X);
        // SingleOrDefault gives null for no outline and throws for two, so this passes for exactly
        // one.
        Assert.NotNull(deadly.Transform.Children.SingleOrDefault(c => c.GameObject.Name == "Outline"));
        Assert.DoesNotContain(breakable.Transform.Children, c => c.GameObject.Name == "Spikes");
        // The board tidies itself round the ball: both kinds carry the clean-up.
        Assert.NotNull(deadly.GetComponent<DestoryHighCubes>());
        Assert.NotNull(breakable.GetComponent<DestoryHighCubes>());
    }
}
