/*
 * Tests three components that create blocks under one root object: AddObs, which adds chunks as
 * the ball descends, CObsAL, which lays an arc, and ObjectLoader, which copies templates by index.
 * SpawnerRig builds an engine and scene with a ball and that root, and the test then moves the
 * ball and runs frames by hand. ScriptedFloats replaces the spawner's random source before the
 * first frame, so draws can be fixed or counted. The results are read back as the root's children,
 * in creation order.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Game.Obstacles;
using Xunit;

namespace Plummet.Tests.Game.LevelGen;

/// <summary>
/// The endless chunk spawner, the opening arc and the template list, on stand-in blocks that
/// do not tidy themselves, round a ball the test puts where it wants.
/// </summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class SpawnerTests
{
    public SpawnerTests() => GlobalScript.ResetForTests();

    internal sealed class SpawnerRig
    {
        /// <summary>
        /// Without a dress action the root gets an AddObs; with one, the action alone decides which
        /// components it carries. The templates are registered before the scene loads, so they are
        /// there for components created in it.
        /// </summary>
        public SpawnerRig(ulong seed = 11, Action<GameObject>? dress = null, bool gameTemplates = false)
        {
            Engine = new GameEngine(new EngineSettings { Seed = seed });
            if (gameTemplates)
            {
                GameTemplates.Register(Engine);
            }
            else
            {
                ObstacleRig.RegisterStandInBlocks(Engine);
                Engine.Templates.Register("bullet", () => new GameObject("bullet"));
            }
            Engine.RegisterScene(0, s =>
            {
                Ball = s.CreateObject("Player");
                Ball.Tag = "Player";
                Root = s.CreateObject("Obs");
                if (dress != null)
                {
                    dress(Root);
                }
                else
                {
                    Spawner = Root.AddComponent<AddObs>();
                }
            });
            // Loading runs the scene callback above, which fills Ball, Root and perhaps Spawner;
            // no frame has run yet when the constructor returns.
            Engine.LoadScene(0);
            Run = new HeadlessRunner(Engine);
        }

        public GameEngine Engine { get; }

        public HeadlessRunner Run { get; }

        public GameObject Ball { get; private set; } = null!;

        public GameObject Root { get; private set; } = null!;

        /// <summary>
        /// Stays null when a dress action was given, so only tests using the default root may read
        /// it.
        /// </summary>
        public AddObs Spawner { get; private set; } = null!;

        /// <summary>
        /// Read afresh from the root at each use, so blocks added by later frames show up.
        /// </summary>
        public IEnumerable<Transform> Blocks => Root.Transform.Children;

        public void BallAt(float y) => Ball.Transform.Position = new Vector3(0, y, 0);
    }

    /// <summary>Float draws given in advance (each checked against the range asked), then the rest.</summary>
    internal sealed class ScriptedFloats(IRandomSource rest, params float[] floats) : IRandomSource
    {
        private readonly Queue<float> script = new(floats);

        public int FloatDraws { get; private set; }

        /// <summary>
        /// Integer draws go straight to the underlying source and are not counted.
        /// </summary>
        public int Range(int min, int max) => rest.Range(min, max);

        public float Range(float min, float max)
        {
            // Counted before the script is looked at, so scripted and passed-on draws both add to
            // the total.
            FloatDraws++;
            if (script.Count == 0)
            {
                return rest.Range(min, max);
            }
            float v = script.Dequeue();
            // Both ends are accepted, which lets a test script the upper limit itself, such as 10.
            Assert.InRange(v, min, max);
            return v;
        }
    }

    [Fact]
    public void The_first_chunk_fills_seven_rows_of_thirty_columns_below_the_ball_in_the_first_step()
    {
        var rig = new SpawnerRig();
        var draws = new ScriptedFloats(rig.Engine.Random);
        rig.Spawner.random = draws;
        rig.BallAt(0);
        rig.Run.Frame();

        Assert.Equal(-21, rig.Spawner.range);
        // One draw for each cell, 7 rows by 30 columns, whether or not the cell receives a block.
        Assert.Equal(210, draws.FloatDraws);
        List<Vector3> at = rig.Blocks.Select(b => b.Position).ToList();
        Assert.Equal([-3f, -6, -9, -12, -15, -18, -21], at.Select(p => p.Y).Distinct().OrderDescending());
        // Thirty whole-number columns, from -15 up to and including 14.
        Assert.All(at, p => Assert.InRange(p.X, -15, 14));
        Assert.All(at, p => Assert.Equal(0, p.Z));
        Assert.All(rig.Blocks, b => Assert.Equal(Quaternion.Identity, b.Rotation));
        // About half the cells hold a block; the seed pins the exact figure.
        Assert.Equal(115, at.Count);
        Assert.Equal(new[] { "cube1", "cube2", "cube3" }, rig.Blocks.Select(b => b.GameObject.Name).Distinct().Order());
    }

    [Fact]
    public void Each_draw_picks_its_block_by_the_odds_and_cells_go_column_by_column_top_down()
    {
        var rig = new SpawnerRig();
        // The first column's seven cells, then the top cell of the second column.
        rig.Spawner.random = new ScriptedFloats(rig.Engine.Random, 0, 1.99f, 2, 3.99f, 4, 4.99f, 5, 10);
        rig.BallAt(0);
        rig.Run.Frame();

        (string, Vector3)[] first = rig.Blocks.Take(6).Select(b => (b.GameObject.Name, b.Position)).ToArray();
        // The values sit at the edges of the bands: below 2 gives cube1, from 2 to below 4 cube2,
        // from 4 to below 5 cube3, and from 5 up nothing. Column -15 therefore holds six blocks
        // and an empty bottom cell.
        Assert.Equal(
            new[]
            {
                ("cube1", new Vector3(-15, -3, 0)),
                ("cube1", new Vector3(-15, -6, 0)),
                ("cube2", new Vector3(-15, -9, 0)),
                ("cube2", new Vector3(-15, -12, 0)),
                ("cube3", new Vector3(-15, -15, 0)),
                ("cube3", new Vector3(-15, -18, 0)),
            },
            first);
        // 5 at (−15, −21) and 10 at (−14, −3) place nothing.
        Assert.DoesNotContain(rig.Blocks, b => b.Position == new Vector3(-15, -21, 0) || b.Position == new Vector3(-14, -3, 0));
    }

    [Theory]
    [InlineData(-11f, 1, -21)]
    [InlineData(-11.01f, 2, -42)]
    [InlineData(-32.01f, 3, -63)]
    public void A_new_chunk_comes_only_once_the_ball_is_below_ten_above_the_deepest_row(float ballY, int chunks, int range)
    {
        var rig = new SpawnerRig();
        rig.BallAt(0);
        rig.Run.Frame();
        // Step down to the asked height one chunk at a time, as a falling ball does.
        for (float y = -11.01f; y >= ballY; y -= 21)
        {
            rig.BallAt(y);
            rig.Run.Frame();
        }
        rig.BallAt(ballY);
        // Extra frames at a fixed height show that a chunk is not added again once the limit has
        // moved down.
        rig.Run.Frames(3);

        Assert.Equal(range, rig.Spawner.range);
        List<float> rows = rig.Blocks.Select(b => b.Position.Y).Distinct().OrderDescending().ToList();
        Assert.Equal(7 * chunks, rows.Count);
        // The rows are sorted from the top down, so the last is the deepest: -21 for one chunk,
        // -42 for two.
        Assert.Equal(-3 * 7 * chunks, rows[^1]);
        if (chunks > 1)
        {
            // The second chunk starts one row step below the first: −24 down to −42.
            Assert.Contains(-24f, rows);
            Assert.DoesNotContain(-22f, rows);
        }
    }

    [Fact]
    public void The_arc_lays_eleven_blocks_at_y_minus_2_bowed_back_symmetrically()
    {
        CObsAL? arc = null;
        var rig = new SpawnerRig(dress: root => arc = root.AddComponent<CObsAL>());
        // Creating the component places nothing; the blocks appear in the first frame.
        Assert.Equal(0, rig.Root.Transform.ChildCount);
        rig.Run.Frame();

        // ToDictionary throws on a repeated key, so this also proves that no two blocks share an
        // x.
        Dictionary<float, Vector3> byX = rig.Blocks.ToDictionary(b => b.Position.X, b => b.Position);
        Assert.Equal(11, byX.Count);
        Assert.All(rig.Blocks, b => Assert.Equal("cube1", b.GameObject.Name));
        Assert.All(byX.Values, p => Assert.Equal(-2, p.Y));
        (int I, float Z)[] expected = [(0, 0), (1, -0.1125f), (2, -0.4689f), (3, -1.1459f), (4, -2.4384f), (5, -2.3206f)];
        foreach ((int i, float z) in expected)
        {
            Assert.Equal(z, byX[i].Z, 1e-4f);
            // The two sides must match exactly, while the depth itself is allowed a small rounding
            // tolerance.
            Assert.Equal(byX[i].Z, byX[-i].Z);
        }
        Assert.NotNull(arc!.cube3);
    }

    [Fact]
    public void The_template_list_fills_at_its_first_frame_and_an_index_off_it_throws()
    {
        ObjectLoader? loader = null;
        var rig = new SpawnerRig(dress: root => loader = root.AddComponent<ObjectLoader>());
        // Created, not yet started: the list is there and empty.
        Assert.Empty(loader!.piecesList);
        // Index 0 becomes valid only once the first frame has filled the list.
        Assert.Throws<ArgumentOutOfRangeException>(() => loader.InstantiateObject(0, Vector3.Zero));

        rig.Run.Frame();
        Assert.Equal(["cube1", "cube2", "bullet"], loader.piecesList.Select(t => t.Name));
        var at = new Vector3(1, -4, 0);
        for (int num = 0; num < 3; num++)
        {
            // Each copy takes its name from the indexed template, stands at the given point
            // unrotated and hangs under the loader's own object.
            GameObject copy = loader.InstantiateObject(num, at);
            Assert.Equal(loader.piecesList[num].Name, copy.Name);
            Assert.Equal(at, copy.Transform.Position);
            Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
            Assert.Same(rig.Root.Transform, copy.Transform.Parent);
        }
        // Three entries make 0 to 2 the valid indexes, so the first value past each end is tried.
        Assert.Throws<ArgumentOutOfRangeException>(() => loader.InstantiateObject(3, at));
        Assert.Throws<ArgumentOutOfRangeException>(() => loader.InstantiateObject(-1, at));
    }
}
