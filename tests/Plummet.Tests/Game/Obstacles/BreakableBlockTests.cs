/*
 * Tests blocks that break or fall on contact, using real physics: a small body is dropped onto a
 * block or sensor and frames run until something happens. Dropped makes that body, and ObstacleRig
 * supplies the engine, the blocks and the search for debris. Blocks are made with tidy: false
 * throughout, and outcomes are read from destroyed objects, debris bursts and positions.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Obstacles;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class BreakableBlockTests
{
    public BreakableBlockTests() => GlobalScript.ResetForTests();

    /// <summary>
    /// The body has both a collider and a rigid body, so it falls by itself and makes contact; name
    /// and tag are set separately because the tests tell them apart.
    /// </summary>
    private static GameObject Dropped(Scene s, Vector3 at, string name, string tag)
    {
        GameObject body = s.CreateObject(name);
        body.Tag = tag;
        body.Transform.Position = at;
        body.Transform.LocalScale = new Vector3(0.5f);
        body.AddComponent<SphereCollider>();
        body.AddComponent<RigidBody>();
        return body;
    }

    [Theory]
    [InlineData("touch", "Player", "Player", "cubes")]
    [InlineData("touch", "Player", "", "cubes")]
    [InlineData("touch", "Ball", "Player", null)]   // tagged as the ball but not named so
    [InlineData("touch", "player", "", null)]
    [InlineData("hit", "Player", "", "cubes3")]
    [InlineData("hit", "Ball", "Player", null)]
    public void Touch_and_hit_blocks_break_only_for_the_object_named_Player(string kind, string name, string tag, string? debris)
    {
        GameObject? block = null;
        (GameEngine engine, HeadlessRunner run) = ObstacleRig.Start(s =>
        {
            block = ObstacleRig.Block(s, new Vector3(0, 0, 0), "", tidy: false);
            // The two components leave different debris: ObsDestroy gives "cubes" and
            // CubeHitDestroy gives "cubes3".
            if (kind == "touch")
            {
                block.AddComponent<ObsDestroy>();
            }
            else
            {
                block.AddComponent<CubeHitDestroy>();
            }
            Dropped(s, new Vector3(0, 1.5f, 0), name, tag);
        });

        // The wait is bounded, so a block that ignores its visitor ends it with false.
        bool broke = run.Until(() => block!.IsDestroyed, 60);

        if (debris == null)
        {
            Assert.False(broke);
            Assert.Equal(0, ObstacleRig.AllBursts(engine.Scene));
            return;
        }
        Assert.True(broke);
        GameObject burst = Assert.Single(ObstacleRig.Bursts(engine.Scene, debris));
        // The burst appears where the block stood, at the origin, not where the falling body was.
        Assert.Equal(Vector3.Zero, burst.Transform.Position);
        Assert.Equal(1, ObstacleRig.AllBursts(engine.Scene));
        // Brackets the debris lifetime: still present after 1.9 seconds, gone by 2.05.
        run.Seconds(1.9f);
        Assert.False(burst.IsDestroyed);
        run.Seconds(0.15f);
        Assert.True(burst.IsDestroyed);
    }

    [Fact]
    public void A_spike_block_smashes_on_whatever_it_hits()
    {
        GameObject? spike = null;
        (GameEngine engine, HeadlessRunner run) = ObstacleRig.Start(s =>
        {
            ObstacleRig.Block(s, new Vector3(0, -3, 0), "", "floor", tidy: false);
            spike = ObstacleRig.Block(s, new Vector3(0, 0, 0), "", "spike", tidy: false);
            spike.AddComponent<RigidBody>();
            spike.AddComponent<cubeSpikeFallScript>();
        });

        Assert.True(run.Until(() => spike!.IsDestroyed, 100));
        GameObject burst = Assert.Single(ObstacleRig.Bursts(engine.Scene, "cubes"));
        // The spike starts at y = 0, so a burst this low shows that it fell to the floor block
        // before breaking, and that the debris marks the place of impact.
        Assert.True(burst.Transform.Position.Y < -1.9f, $"burst at {burst.Transform.Position}");
    }

    [Theory]
    [InlineData("Sensor", true)]
    [InlineData("Player", false)]
    [InlineData("sensor", false)]
    public void A_spike_sensor_lets_its_holder_fall_when_the_Sensor_reaches_it(string visitor, bool drops)
    {
        GameObject? holder = null;
        GameObject? sensor = null;
        (_, HeadlessRunner run) = ObstacleRig.Start(s =>
        {
            holder = ObstacleRig.Block(s, new Vector3(0, 5, 0), "", "spike", tidy: false);
            sensor = s.CreateObject("trip", holder.Transform);
            // The sensor is a child of the holder but is placed in world space five units below
            // it, so the visitor, dropped from 1.5, meets the sensor and never the holder.
            sensor.Transform.Position = new Vector3(0, 0, 0);
            sensor.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(1, 2, 1) });
            sensor.AddComponent<fallingSpikeSensor>();
            Dropped(s, new Vector3(0, 1.5f, 0), visitor, "");
        });

        run.Seconds(0.5f);

        Assert.Equal(drops, sensor!.IsDestroyed);
        // The holder begins without a rigid body, and gaining one is what makes it fall. The
        // sensor is destroyed in the same cases; a wrong name, or the right one in lower case,
        // changes neither.
        Assert.Equal(drops, holder!.GetComponent<RigidBody>() != null);
        if (drops)
        {
            Assert.True(holder.Transform.Position.Y < 4.5f, $"holder at {holder.Transform.Position}");
        }
        else
        {
            // Without a rigid body nothing moves the holder, so exact equality is fair.
            Assert.Equal(5f, holder.Transform.Position.Y);
        }
    }
}
