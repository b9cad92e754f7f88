/*
 * Tests InstanceBatcher, which groups a scene's visible renderers into one batch per mesh and
 * colour. Board starts an engine with a grid of cubes, alternately red and blue, and one red
 * sphere; the tests change blocks or materials and call Build again on the same batcher. They
 * cover the grouping, the matrix layout, the place of transparent batches, the version that
 * signals changed transforms, and building without allocation.
 */
using System.Numerics;
using Plummet.Desktop;
using Plummet.Engine;
using Plummet.Tests.Engine;
using Xunit;

namespace Plummet.Tests.Desktop;

public class InstanceBatcherTests
{
    /// <summary>
    /// The cubes share two materials, red for even numbers and blue for odd, and the sphere uses
    /// red too, so recolouring red reaches all of its users at once.
    /// </summary>
    private static (GameEngine Engine, List<GameObject> Blocks, Material Red, Material Blue) Board(int count)
    {
        var blocks = new List<GameObject>();
        var red = new Material("red", Color.FromHex("#E63946"));
        var blue = new Material("blue", Color.FromHex("#457B9D"));
        (GameEngine engine, _) = EngineTestKit.Start(s =>
        {
            for (int i = 0; i < count; i++)
            {
                GameObject b = s.CreateObject("block " + i);
                // Eight blocks to a row, with rows 2 units apart going down: block 11 sits at (3,
                // -2, 0).
                b.Transform.Position = new Vector3(i % 8, -2 * (i / 8), 0);
                b.AddComponent(new MeshRenderer(Mesh.Cube, i % 2 == 0 ? red : blue));
                blocks.Add(b);
            }
            s.CreateObject("ball").AddComponent(new MeshRenderer(Mesh.Sphere, red));
        });
        return (engine, blocks, red, blue);
    }

    [Fact]
    public void A_board_of_thousands_of_blocks_makes_one_batch_per_mesh_and_colour()
    {
        (GameEngine engine, _, _, _) = Board(2000);
        var batcher = new InstanceBatcher();

        batcher.Build(engine.Scene.Look.Renderers);

        // Red cubes, blue cubes and the red sphere make three batches; 1000 + 1000 + 1 gives the
        // 2001 instances.
        Assert.Equal(3, batcher.Batches.Count);
        Assert.Equal(2001, batcher.InstanceCount);
        Assert.Equal(2001, batcher.Batches.Sum(b => b.Count));
        Assert.Equal(1000, batcher.Batches.Single(b => b.Key.Mesh == Mesh.Cube && b.Key.Color == Color.FromHex("#E63946")).Count);
    }

    [Fact]
    public void Transforms_are_in_raylib_layout_and_skip_hidden_objects()
    {
        (GameEngine engine, List<GameObject> blocks, _, Material blue) = Board(4);
        blocks[1].Transform.LocalScale = new Vector3(2, 0.5f, 1);
        // Blocks 1 and 3 are the blue ones, so hiding 3 leaves block 1 as the only entry of the
        // blue batch.
        blocks[3].SetActive(false);
        var batcher = new InstanceBatcher();

        batcher.Build(engine.Scene.Look.Renderers);

        InstanceBatch blues = batcher.Batches.Single(b => b.Key.Color == blue.color);
        Assert.Equal(1, blues.Count);
        Matrix4x4 m = blues.Transforms[0];
        // Transposed: the translation (1, -0, 0) sits in the last column, the scale on the diagonal.
        Assert.Equal(new Vector4(1, 0, 0, 1), new Vector4(m.M14, m.M24, m.M34, m.M44));
        Assert.Equal(new Vector3(2, 0.5f, 1), new Vector3(m.M11, m.M22, m.M33));
        // System.Numerics keeps the x translation in M41. Block 1 stands at x = 1, so a zero here
        // shows that the matrix was transposed.
        Assert.Equal(0, m.M41);
    }

    [Fact]
    public void A_recoloured_or_see_through_material_moves_to_its_own_batch_drawn_last()
    {
        (GameEngine engine, List<GameObject> blocks, Material red, _) = Board(6);
        var batcher = new InstanceBatcher();
        batcher.Build(engine.Scene.Look.Renderers);
        Assert.Equal(3, batcher.Batches.Count);

        // Going through the renderer's material must give block 0 a colour of its own; if it still
        // shared red, the next statement would overwrite the half-transparent colour.
        blocks[0].GetComponent<MeshRenderer>()!.material.color = new Color(1, 1, 1, 0.5f);
        red.color = Color.FromHex("#2A9D8F");
        batcher.Build(engine.Scene.Look.Renderers);

        // The four are block 0 alone, cubes 2 and 4 in the new colour, the sphere in the new
        // colour, and the blue cubes. Batches under the old red must no longer be listed.
        Assert.Equal(4, batcher.Batches.Count);
        Assert.True(batcher.Batches[^1].Transparent);
        Assert.Equal(1, batcher.Batches[^1].Count);
        Assert.Equal(2, batcher.Batches.Single(b => b.Key.Mesh == Mesh.Cube && b.Key.Color == Color.FromHex("#2A9D8F")).Count);
    }

    [Fact]
    public void A_batch_changes_version_only_when_its_transforms_change()
    {
        // The renderer sends a batch's transforms to the GPU again only when its version moves:
        // a missed change would draw a block where it was.
        (GameEngine engine, List<GameObject> blocks, Material red, _) = Board(6);
        var batcher = new InstanceBatcher();
        batcher.Build(engine.Scene.Look.Renderers);
        // This reference is taken once and read after later builds, so the test relies on the
        // batcher keeping the same object for a mesh and colour.
        InstanceBatch reds = batcher.Batches.Single(b => b.Key.Mesh == Mesh.Cube && b.Key.Color == red.color);
        int Version()
        {
            batcher.Build(engine.Scene.Look.Renderers);
            return reds.Version;
        }
        int v = reds.Version;

        Assert.Equal(v, Version());
        blocks[2].Transform.Position += new Vector3(0, 0.01f, 0);
        // Arguments are evaluated left to right: v + 1 uses the old version before Version()
        // rebuilds and v takes the new one.
        Assert.Equal(v + 1, v = Version());
        Assert.Equal(v, Version());
        blocks[4].SetActive(false);
        Assert.Equal(v + 1, v = Version());
        Assert.Equal(2, reds.Count);
        blocks[4].SetActive(true);
        Assert.Equal(v + 1, v = Version());
        // The last block leaving and another taking its place: same count, other transforms.
        blocks[4].SetActive(false);
        blocks[0].Transform.Position += new Vector3(1, 0, 0);
        Version();
        blocks[4].SetActive(true);
        blocks[0].SetActive(false);
        Assert.NotEqual(v, v = Version());
        Assert.Equal(v, Version());
    }

    [Fact]
    public void A_steady_board_is_batched_without_allocating()
    {
        (GameEngine engine, _, _, _) = Board(2000);
        var batcher = new InstanceBatcher();
        // Past the runtime's first tiers of compilation, whose bookkeeping can land on this thread.
        for (int i = 0; i < 60; i++)
        {
            batcher.Build(engine.Scene.Look.Renderers);
        }

        // The counter covers this thread only. It is read after the warm-up, which has also
        // created the batches, so the ten measured builds handle an unchanged board.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            batcher.Build(engine.Scene.Look.Renderers);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
