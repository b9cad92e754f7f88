using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Obstacles;

[Collection(GlobalStateCollection.Name)]
public class DebrisTemplateTests
{
    public DebrisTemplateTests() => GlobalScript.ResetForTests();

    private static List<RigidBody> Fragments(GameObject burst) =>
        burst.Transform.Children.Select(c => c.GameObject.GetComponent<RigidBody>()!).ToList();

    [Theory]
    [InlineData("cubes", "cube2")]
    [InlineData("cubes3", "cube1")]
    public void Block_debris_wears_the_block_templates_own_material_so_theme_colours_follow(string debris, string block)
    {
        (GameEngine engine, _) = ObstacleRig.Start(_ => { });
        Material blockLook = engine.Templates.Load(block).GetComponent<MeshRenderer>()!.sharedMaterial;
        GameObject copy = engine.Scene.Instantiate(engine.Templates.Load(debris), Vector3.Zero, Quaternion.Identity);

        blockLook.color = Color.FromHex("#2A9D8F");

        Assert.All(copy.Transform.Children, c => Assert.Equal(Color.FromHex("#2A9D8F"), c.GameObject.GetComponent<MeshRenderer>()!.sharedMaterial.color));
    }

    [Theory]
    [InlineData("cubes")]
    [InlineData("cubes3")]
    [InlineData("cubesFire")]
    public void A_burst_is_a_handful_of_colliding_fragments_that_pass_through_one_another(string debris)
    {
        (GameEngine engine, HeadlessRunner run) = ObstacleRig.Start(_ => { });
        GameObject copy = engine.Scene.Instantiate(engine.Templates.Load(debris), new Vector3(0, 5, 0), Quaternion.Identity);
        run.Frame();

        List<RigidBody> parts = Fragments(copy);
        Assert.InRange(parts.Count, 6, 8);
        Assert.All(parts, rb =>
        {
            Assert.NotEqual(0, rb.collisionGroup);
            Assert.Equal(parts[0].collisionGroup, rb.collisionGroup);
            Assert.NotNull(rb.gameObject.GetComponent<BoxCollider>());
            Assert.Equal(Mesh.Cube, rb.gameObject.GetComponent<MeshRenderer>()!.mesh);
            // Flung outward: away from the burst's centre, and tumbling.
            Vector3 offset = rb.transform.Position - copy.Transform.Position;
            Assert.True(Vector3.Dot(rb.velocity, offset) > 0 || rb.velocity.Y > 0, $"{rb.velocity} from {offset}");
            Assert.True(rb.angularVelocity.Length() > 0.1f);
        });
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
        static List<string> Run(ulong seed)
        {
            (GameEngine engine, HeadlessRunner run) = ObstacleRig.Start(_ => { }, seed);
            GameObject a = engine.Scene.Instantiate(engine.Templates.Load("cubes3"), Vector3.Zero, Quaternion.Identity);
            GameObject b = engine.Scene.Instantiate(engine.Templates.Load("cubes3"), Vector3.Zero, Quaternion.Identity);
            run.Frame();
            return new[] { a, b }.Select(g => string.Join(";", Fragments(g).Select(f => f.velocity.ToString()))).ToList();
        }

        List<string> first = Run(3);
        Assert.NotEqual(first[0], first[1]);
        Assert.Equal(first, Run(3));
        Assert.NotEqual(first, Run(4));
    }

    [Fact]
    public void Fragments_fall_and_land_on_the_board()
    {
        GameObject? floor = null;
        (GameEngine engine, HeadlessRunner run) = ObstacleRig.Start(s =>
        {
            floor = ObstacleRig.Block(s, new Vector3(0, -1, 0), "", "floor", tidy: false);
            floor.Transform.LocalScale = new Vector3(30, 0.5f, 30);
        });
        GameObject copy = engine.Scene.Instantiate(engine.Templates.Load("cubes"), new Vector3(0, 0.5f, 0), Quaternion.Identity);

        run.Seconds(1.4f);

        Assert.All(copy.Transform.Children, c => Assert.InRange(c.Position.Y, -1f, 1.5f));
    }

    [Fact]
    public void The_splash_droplet_is_a_small_sphere_body_with_its_pull()
    {
        (GameEngine engine, _) = ObstacleRig.Start(_ => { });
        GameObject drop = engine.Templates.Load("splash");

        Assert.Equal(Mesh.Sphere, drop.GetComponent<MeshRenderer>()!.mesh);
        Assert.NotNull(drop.GetComponent<SphereCollider>());
        Assert.NotNull(drop.GetComponent<RigidBody>());
        Assert.NotNull(drop.GetComponent<SplashGravity>());
    }
}
