using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Obstacles;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class CoinBoxTests
{
    public CoinBoxTests() => GlobalScript.ResetForTests();

    private static readonly Vector3 BoxAt = new(2, -4, 0);

    private static (GameEngine Engine, HeadlessRunner Run, GameObject Box) Box(Action<Scene> visitors, int coins = 1)
    {
        GameObject? box = null;
        (GameEngine engine, HeadlessRunner run) = PickupRig.Start(s =>
        {
            box = PickupRig.Place(s, "cubeSpring", BoxAt);
            box.GetComponent<ScubeScript>()!.objectNumber = coins;
            visitors(s);
        });
        return (engine, run, box!);
    }

    [Theory]
    [InlineData(1.5f, 0f, -1f, true)]     // from above: the coin drops out of the bottom
    [InlineData(-0.1f, 1.5f, 1f, false)]  // from the side
    [InlineData(-1.5f, 0f, 1f, false)]    // from below
    public void A_hit_releases_a_coin_out_of_the_far_side_of_the_box(float dy, float dx, float dir, bool down)
    {
        Vector3 from = BoxAt + new Vector3(-dx, dy, 0);
        // Two coins: the box is not spent, so it is still where the hit found it.
        var (engine, run, box) = Box(s => PickupRig.Body(s, from, Vector3.Normalize(BoxAt - from) * 5), coins: 2);

        Assert.True(run.Until(() => PickupRig.Alive(engine.Scene, "coinHit").Count > 0, 50));

        // In the frame it appears: 0.3 from the box's centre; a coin going up has also risen one frame's drift.
        GameObject coin = Assert.Single(PickupRig.Alive(engine.Scene, "coinHit"));
        Vector3 offset = coin.Transform.Position - box.Transform.Position;
        Assert.Equal(0f, offset.X, 4);
        Assert.Equal(dir * 0.3f + (down ? 0 : 0.02f), offset.Y, 4);
        Assert.Equal(0f, offset.Z, 4);
        Assert.Equal(down, coin.GetComponent<CoinHitDownScript>() != null);
        Assert.Equal(!down, coin.GetComponent<coinHitScript>() != null);
        // Not a collectable coin: it must not burst on the box it comes out of.
        Assert.Null(coin.GetComponent<CoinScript>());
        Assert.Equal(1, box.GetComponent<ScubeScript>()!.objectNumber);
    }

    [Fact]
    public void A_ball_exactly_level_with_the_box_counts_as_hitting_it_from_below()
    {
        // Physics never brings the two to exactly the same height, so the touch is handed over directly.
        GameObject? ball = null;
        var (engine, run, box) = Box(s => ball = PickupRig.PointBall(s, BoxAt + new Vector3(-0.6f, 0, 0)), coins: 2);
        run.Frame();

        box.GetComponent<ScubeScript>()!.OnContactStart(ball!);

        GameObject coin = Assert.Single(PickupRig.Alive(engine.Scene, "coinHit"));
        Assert.Equal(BoxAt + new Vector3(0, 0.3f, 0), coin.Transform.Position);
        Assert.NotNull(coin.GetComponent<coinHitScript>());
    }

    [Theory]
    [InlineData("Player", "Player", true)]
    [InlineData("Ball", "Player", true)]     // the tag counts, not the name
    [InlineData("Player", "", false)]
    public void Only_the_ball_by_its_tag_gets_coins_out(string name, string tag, bool releases)
    {
        var (engine, run, box) = Box(s => PickupRig.Body(s, BoxAt + new Vector3(0, -1.5f, 0), new Vector3(0, 5, 0), name, tag));

        run.Seconds(0.5f);

        Assert.Equal(releases, engine.Scene.RootObjects.Any(o => o.Name == "coinHit"));
        Assert.Equal(!releases, box.GetComponent<ScubeScript>() != null);
    }

    [Fact]
    public void A_box_of_three_releases_three_coins_under_a_hopping_ball_then_freezes_where_it_started_as_a_plain_block()
    {
        Vector3 start = new(0, -0.25f, 0);
        GameObject? box = null;
        var kit = Ball.BallTestKit.Start(new Vector3(0, 1.5f, 0), s =>
        {
            PickupTemplates.Register(s.Engine);
            box = PickupRig.Place(s, "cubeSpring", start);
        });
        ScubeScript scube = box!.GetComponent<ScubeScript>()!;
        RigidBody body = box.GetComponent<RigidBody>()!;
        // Released coins go after a second, so count every one ever seen.
        var released = new HashSet<GameObject>();
        int Released()
        {
            released.UnionWith(kit.Engine.Scene.RootObjects.Where(o => o.Name == "coinHit"));
            return released.Count;
        }

        var left = new List<int>();
        float pushedDown = 0;
        while (Released() < 3 && kit.Engine.Time.frameCount < 500)
        {
            int before = Released();
            kit.Run.Frame();
            pushedDown = MathF.Max(pushedDown, start.Y - box.Transform.Position.Y);
            if (Released() > before && Released() < 3)
            {
                left.Add(scube.objectNumber);
                Assert.NotNull(box.GetComponent<ScubeScript>());
                Assert.True(box.GetComponent<SpringJoint>()!.enabled);
            }
        }

        Assert.Equal([2, 1], left);
        Assert.Equal(3, Released());
        // Every landing drove the box down its spring; spent, it is back exactly where it started.
        Assert.True(pushedDown > 0.01f, $"the box gave only {pushedDown}");
        kit.Run.Frame();
        Assert.Null(box.GetComponent<ScubeScript>());
        Assert.Null(box.GetComponent<SpringJoint>());
        Assert.True(body.isKinematic);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.Equal(Vector3.Zero, body.angularVelocity);
        Assert.Equal(0, box.Transform.ChildCount);

        // It stays put under the hopping ball, which now bounces off it like any block.
        kit.Run.Seconds(3);
        Assert.Equal(start, box.Transform.Position);
        Assert.Equal(Quaternion.Identity, box.Transform.Rotation);
        Assert.Equal(0.25f, kit.Jumping.ground, 3);
        Assert.Equal(3, Released());
        Assert.Empty(PickupRig.Alive(kit.Engine.Scene, "coinHit"));
    }

    [Fact]
    public void A_second_touch_in_the_step_that_spends_a_box_releases_nothing()
    {
        var (engine, run, box) = Box(s =>
        {
            // Both already touch the box: their contacts arrive in the same physics step.
            PickupRig.Body(s, BoxAt + new Vector3(0, 0.45f, 0), Vector3.Zero, "Player", "Player");
            PickupRig.Body(s, BoxAt + new Vector3(0, -0.45f, 0), Vector3.Zero, "Player", "Player");
        });

        run.Frames(3);

        Assert.Single(PickupRig.Alive(engine.Scene, "coinHit"));
        Assert.Null(box.GetComponent<ScubeScript>());
    }
}
