/*
 * Checks the debris templates by copying them into a bare scene and reading what the copies do.
 * Block and fire fragments carry no physics bodies: a DebrisBurst on the parent holds each piece's
 * velocity and spin, so the tests ask it for them. The splash droplet, in contrast, is a real body
 * with a collider. Seeds are passed to ObstacleRig.Start where a test compares random draws
 * between runs.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Obstacles;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class DebrisTemplateTests
{
    public DebrisTemplateTests() => GlobalScript.ResetForTests();

    /// <summary>
    /// Gives the velocities in piece order, so that two bursts can be compared piece by piece.
    /// </summary>
    private static List<Vector3> Velocities(GameObject burst)
    {
        DebrisBurst b = burst.GetComponent<DebrisBurst>()!;
        return Enumerable.Range(0, b.PieceCount).Select(b.VelocityOf).ToList();
    }

    [Theory]
    [InlineData("cubes", "cube2")]
    [InlineData("cubes3", "cube1")]
    public void Block_debris_wears_the_block_templates_own_material_so_theme_colours_follow(string debris, string block)
    {
        (GameEngine engine, _) = ObstacleRig.Start(_ => { });
        Material blockLook = engine.Templates.Load(block).GetComponent<MeshRenderer>()!.sharedMaterial;
        GameObject copy = engine.Scene.Instantiate(engine.Templates.Load(debris), Vector3.Zero, Quaternion.Identity);

        // The colour changes after the copy was made, so the fragments can only follow if they
        // share the block template's material object.
        blockLook.color = Color.FromHex("#2A9D8F");

        Assert.All(copy.Transform.Children, c => Assert.Equal(Color.FromHex("#2A9D8F"), c.GameObject.GetComponent<MeshRenderer>()!.sharedMaterial.color));
    }

    [Theory]
    [InlineData("cubes")]
    [InlineData("cubes3")]
    [InlineData("cubesFire")]
    public void A_burst_is_eight_drawn_fragments_flung_outward_and_towards_the_camera_tumbling(string debris)
    {
        (GameEngine engine, HeadlessRunner run) = ObstacleRig.Start(_ => { });
        GameObject copy = engine.Scene.Instantiate(engine.Templates.Load(debris), new Vector3(0, 5, 0), Quaternion.Identity);
        // Taken after the copy is made, so it shows that the first frame adds no bodies. The
        // checks on each piece rule out a body or collider of its own.
        int bodies = engine.Scene.Physics.BodyCount;
        run.Frame();

        DebrisBurst burst = copy.GetComponent<DebrisBurst>()!;
        Assert.Equal(8, burst.PieceCount);
        Assert.Equal(bodies, engine.Scene.Physics.BodyCount);
        for (int i = 0; i < burst.PieceCount; i++)
        {
            GameObject piece = copy.Transform.GetChild(i).GameObject;
            Assert.Null(piece.GetComponent<Collider>());
            Assert.Null(piece.GetComponent<RigidBody>());
            Assert.Equal(Mesh.Cube, piece.GetComponent<MeshRenderer>()!.mesh);
            Vector3 v = burst.VelocityOf(i);
            Vector3 offset = piece.Transform.Position - copy.Transform.Position;
            // A positive product means the piece moves to the side it already lies on. A piece
            // that does not must at least be going up.
            Assert.True(v.X * offset.X > 0 || v.Y > 0, $"{v} from {offset}");
            Assert.True(v.Z >= DebrisMotion.MinTowardsCamera, $"{v} does not come towards the camera");
            Assert.True(burst.SpinOf(i).Length() > 0.1f);
        }
    }

    [Fact]
    public void Fire_debris_burns_in_fire_colours()
    {
        (GameEngine engine, _) = ObstacleRig.Start(_ => { });
        GameObject fire = engine.Templates.Load("cubesFire");

        Assert.All(fire.Transform.Children, c =>
        {
            Color col = c.GameObject.GetComponent<MeshRenderer>()!.sharedMaterial.color;
            Assert.True(col.r > 0.85f && col.b < 0.3f && col.g < 0.85f, $"{col} is not a flame colour");
        });
    }

    [Fact]
    public void Bursts_differ_from_one_another_and_a_seed_replays_them()
    {
        // Each call builds a new engine from the seed and returns one string of velocities per
        // burst, so equal lists mean that both bursts were replayed.
        static List<string> Run(ulong seed)
        {
            (GameEngine engine, HeadlessRunner run) = ObstacleRig.Start(_ => { }, seed);
            GameObject a = engine.Scene.Instantiate(engine.Templates.Load("cubes3"), Vector3.Zero, Quaternion.Identity);
            GameObject b = engine.Scene.Instantiate(engine.Templates.Load("cubes3"), Vector3.Zero, Quaternion.Identity);
            run.Frame();
            return new[] { a, b }.Select(g => string.Join(";", Velocities(g))).ToList();
        }

        List<string> first = Run(3);
        Assert.NotEqual(first[0], first[1]);
        Assert.Equal(first, Run(3));
        Assert.NotEqual(first, Run(4));
    }

    [Fact]
    public void Debris_draws_leave_the_games_random_source_alone()
    {
        static uint NextDraw(bool burst)
        {
            (GameEngine engine, HeadlessRunner run) = ObstacleRig.Start(_ => { }, seed: 9);
            if (burst)
            {
                engine.Scene.Instantiate(engine.Templates.Load("cubesFire"), Vector3.Zero, Quaternion.Identity);
            }
            run.Frames(3);
            // If the burst took even one value from engine.Random, the next draw would differ from
            // that of the run without a burst, which has the same seed and frames.
            return engine.Random.NextUInt();
        }

        Assert.Equal(NextDraw(false), NextDraw(true));
    }

    [Fact]
    public void Fragments_clear_the_blocks_front_face_then_fall_past_the_board_through_it()
    {
        (GameEngine engine, HeadlessRunner run) = ObstacleRig.Start(s =>
        {
            GameObject row = ObstacleRig.Block(s, new Vector3(0, -1, 0), "", "row below", tidy: false);
            // At 30 wide the row leaves no way round its ends, and its depth of 1 puts the front
            // face at z 0.5, the limit checked below.
            row.Transform.LocalScale = new Vector3(30, 0.5f, 1);
        });
        GameObject copy = engine.Scene.Instantiate(engine.Templates.Load("cubes"), new Vector3(0, 0.5f, 0), Quaternion.Identity);

        // A row lower is 2 units down, which a fragment falls in 0.4 s.
        run.Seconds(0.36f);
        Assert.All(copy.Transform.Children, c => Assert.True(c.Position.Z > 0.5f, $"fragment at {c.Position} is still over the block"));
        run.Seconds(1.04f);
        // After 1.4 s in all, each piece has dropped more than 5.5 from its burst at y 0.5, so the
        // row did not hold any of them up.
        Assert.All(copy.Transform.Children, c => Assert.True(c.Position.Y < -5f, $"fragment at {c.Position} has not fallen past the board"));
    }

    [Fact]
    public void The_splash_droplet_is_a_small_sphere_body_with_its_pull()
    {
        (GameEngine engine, _) = ObstacleRig.Start(_ => { });
        GameObject drop = engine.Templates.Load("splash");

        Assert.Equal(Mesh.Sphere, drop.GetComponent<MeshRenderer>()!.mesh);
        Assert.NotNull(drop.GetComponent<SphereCollider>());
        Assert.NotNull(drop.GetComponent<RigidBody>());
        // SplashGravity is part of the template, so each copy brings its own pull and nothing has
        // to add it after copying.
        Assert.NotNull(drop.GetComponent<SplashGravity>());
    }
}
