using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Game.LevelGen;
using Plummet.Tests.Game.Obstacles;
using Xunit;

namespace Plummet.Tests.Game.Endless;

/// <summary>The endless strip's board: the chunk's own blocks, the pieces it adds, the wrap and the clean-up.</summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class EndlessBoardTests
{
    public EndlessBoardTests()
    {
        GlobalScript.ResetForTests();
        EndlessRun.Forget();
    }

    private static void Strip(GameObject root)
    {
        root.AddComponent<EndlessBoard>();
        root.AddComponent<ObjectLoader>();
        root.AddComponent<AddObs>();
    }

    // Blocks by name and cell: a block one strip width to the side stands in the same cell.
    private static List<(string, Vector3)> Blocks(IEnumerable<Transform> children) =>
        children.Where(c => c.GameObject.Name is "cube1" or "cube2" or "cube3")
            .Select(c => (c.GameObject.Name, c.Position with { X = ((c.Position.X + 15) % 30 + 30) % 30 - 15 }))
            .ToList();

    [Theory]
    [InlineData(11UL)]
    [InlineData(12UL)]
    [InlineData(13UL)]
    public void The_pieces_come_after_the_chunks_own_draws_in_its_empty_cells_near_the_ball(ulong seed)
    {
        var plain = new SpawnerTests.SpawnerRig(seed, root => root.AddComponent<AddObs>(), gameTemplates: true);
        var dressed = new SpawnerTests.SpawnerRig(seed, Strip, gameTemplates: true);
        foreach (SpawnerTests.SpawnerRig rig in new[] { plain, dressed })
        {
            rig.Ball.Transform.Position = new Vector3(3, 0, 0);
            rig.Run.Frame();
        }

        List<(string, Vector3)> blocks = Blocks(dressed.Blocks);
        Assert.Equal(Blocks(plain.Blocks), blocks);
        EndlessBoard board = dressed.Root.GetComponent<EndlessBoard>()!;
        List<Transform> pieces = dressed.Blocks.Where(c => c.GameObject.Name is not ("cube1" or "cube2" or "cube3")).ToList();
        Assert.InRange(board.Placed.Sum(), 0, EndlessStrip.MaxExtras);
        Assert.Equal(board.Placed.Sum(), pieces.Count);
        foreach (Transform piece in pieces)
        {
            Vector3 p = piece.Position;
            Assert.InRange(p.X, 3 - EndlessStrip.ExtrasReach, 3 + EndlessStrip.ExtrasReach);
            Assert.Contains(p.Y, new[] { -3f, -6, -9, -12, -15, -18, -21 });
            // Never on a block, counting a block one strip width away as the same cell.
            Assert.DoesNotContain(blocks, b => b.Item2.Y == p.Y && ((b.Item2.X - p.X) % 30 + 30) % 30 == 0);
            Assert.NotEqual("finishGate", piece.GameObject.Name);
            Assert.Contains(EndlessExtras.Kinds, k => k.Template == piece.GameObject.Name);
        }
        // The strip's blocks are filed by row under the arc-less top: 7 rows, each piece in its row.
        Assert.Equal(7, board.RowCount);
        Assert.Equal(blocks.Count + pieces.Count, Enumerable.Range(0, 7).Sum(r => board.Row(r).Count));
    }

    [Fact]
    public void Every_chunk_draws_two_to_four_pieces_by_the_tables_odds_and_never_a_finish_gate()
    {
        var rig = new SpawnerTests.SpawnerRig(5, Strip, gameTemplates: true);
        EndlessBoard board = rig.Root.GetComponent<EndlessBoard>()!;
        var asked = new List<(int, int)>();
        board.random = new CountingDraws(rig.Engine.Random, asked);
        rig.Ball.Transform.Position = Vector3.Zero;
        rig.Run.Frame();
        Assert.Equal((EndlessStrip.MinExtras, EndlessStrip.MaxExtras), asked[0]);
        Assert.Equal((0, EndlessExtras.TotalWeight - 1), asked[1]);
        Assert.Equal(100, EndlessExtras.TotalWeight);
        Assert.DoesNotContain(EndlessExtras.Kinds, k => k.Template == "finishGate");
        // Coins and coin boxes often, every hazard and special block sometimes.
        Assert.Equal(0, EndlessExtras.KindOf(0));
        Assert.Equal("coin", EndlessExtras.Kinds[EndlessExtras.KindOf(29)].Template);
        Assert.Equal("cubeSpring", EndlessExtras.Kinds[EndlessExtras.KindOf(30)].Template);
        Assert.Throws<ArgumentOutOfRangeException>(() => EndlessExtras.KindOf(100));
    }

    private sealed class CountingDraws(IRandomSource rest, List<(int, int)> asked) : IRandomSource
    {
        public int Range(int min, int max)
        {
            asked.Add((min, max));
            return rest.Range(min, max);
        }

        public float Range(float min, float max) => rest.Range(min, max);
    }

    [Fact]
    public void The_strip_wraps_by_its_own_width_and_lets_go_of_what_the_ball_has_left_above()
    {
        JumpingScript? ball = null;
        var engine = new GameEngine(new EngineSettings { Seed = 21 });
        GameTemplates.Register(engine);
        engine.RegisterScene(0, s =>
        {
            ball = ObstacleRig.Ball(s, Vector3.Zero);
            GameObject root = s.CreateObject("Obs");
            root.AddComponent<CObsAL>();
            Strip(root);
        });
        engine.LoadScene(0);
        var run = new HeadlessRunner(engine);
        // No landing: nothing shatters, only the wrap and the clean-up act.
        ball!.ground = 1000;
        GameObject strip = engine.Scene.RootObjects.First(o => o.Name == "Obs");
        EndlessBoard board = strip.GetComponent<EndlessBoard>()!;
        run.Frame();
        Assert.Equal(11, board.Row(0).Count);
        Assert.Equal(8, board.RowCount);

        // Far to the right: everything the board wraps comes back within 15 of the ball, 30 at a time.
        List<(GameObject Piece, float X)> before = strip.Transform.Children.Select(c => (c.GameObject, c.Position.X)).ToList();
        ball.transform.Position = new Vector3(40, 0, 0);
        run.Frame();
        foreach ((GameObject piece, float x) in before.Where(b => !b.Piece.IsDestroyed && b.Piece.Name is "cube1" or "cube2" or "cube3"))
        {
            float now = piece.Transform.Position.X;
            Assert.InRange(now, 40 - EndlessStrip.WrapReach - 30, 40 + EndlessStrip.WrapReach);
            Assert.Equal(0, ((now - x) % 30 + 30) % 30, 1e-3f);
        }

        // Down past two chunks: the rows left more than 5 above go, and the board lets go of them.
        int tracked = board.TrackedCount;
        for (float y = -12; y >= -48; y -= 6)
        {
            ball.transform.Position = new Vector3(40, y, 0);
            run.Frames(2);
        }
        Assert.Equal(-63, strip.GetComponent<AddObs>()!.range);
        Assert.All(strip.Transform.Children, c => Assert.True(c.GameObject.IsDestroyed || c.Position.Y <= -48 + Board.ClearAbove));
        Assert.True(board.FirstRow > 8, $"first row {board.FirstRow}");
        Assert.InRange(board.TrackedCount, 1, tracked + 60);
    }
}
