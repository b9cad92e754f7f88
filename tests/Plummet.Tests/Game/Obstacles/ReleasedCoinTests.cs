/*
 * Checks how a released coin moves, spins and disappears, frame by frame, once a release component
 * sits on it. Released builds a pickup scene with one coin at (1, 2, 0) carrying the requested
 * component, and the tests step the returned runner by hand and read the coin's body, collider and
 * position. The expected numbers rest on frames of 0.02 s, so another frame time would break them.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Obstacles;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class ReleasedCoinTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the static game state is reset before
    /// each one runs.
    /// </summary>
    public ReleasedCoinTests() => GlobalScript.ResetForTests();

    /// <summary>
    /// The coin is assigned inside the setup callback, so the non-null return relies on
    /// PickupRig.Start having run that callback before it returns.
    /// </summary>
    private static (HeadlessRunner Run, GameObject Coin) Released<T>() where T : Component, new()
    {
        GameObject? coin = null;
        (_, HeadlessRunner run) = PickupRig.Start(s =>
        {
            coin = PickupRig.Place(s, "coinHit", new Vector3(1, 2, 0));
            coin.AddComponent<T>();
        });
        return (run, coin!);
    }

    [Fact]
    public void A_coin_knocked_up_jumps_with_gravity_on_and_drifts_up_along_its_own_up()
    {
        var (run, coin) = Released<coinHitScript>();
        RigidBody rb = coin.GetComponent<RigidBody>()!;
        Assert.False(rb.useGravity);

        run.Frame();

        Assert.True(rb.useGravity);
        Assert.True(coin.GetComponent<coinHitScript>()!.rotat);
        Assert.Equal(5f, rb.velocity.Y, 4);
        // Weightless here: each frame 5 × 0.02 from the jump and 1 × 0.02 of drift.
        run.Frames(9);
        // The first frame plus these nine make ten, so the coin climbs 1.2 from its start at 2 and
        // ends at 3.2.
        Assert.Equal(2 + 10 * 0.12f, coin.Transform.Position.Y, 3);
        Assert.Equal(1f, coin.Transform.Position.X, 4);
    }

    /// <summary>
    /// Each expected speed is 750 × 0.99 to the power of the frame count: 742.5 after one frame,
    /// 735.075 after two. The first frame already slows the coin.
    /// </summary>
    [Theory]
    [InlineData(1, 742.5f)]
    [InlineData(2, 735.075f)]
    [InlineData(10, 678.2866f)]
    [InlineData(25, 583.366f)]
    public void A_coin_knocked_up_spins_one_per_cent_slower_every_frame(int frames, float speed)
    {
        var (run, coin) = Released<coinHitScript>();

        run.Frames(frames);

        Assert.Equal(speed, coin.GetComponent<coinHitScript>()!.speed, 2);
    }

    [Fact]
    public void A_coin_knocked_down_turns_solid_falls_with_gravity_and_spins_at_a_steady_rate()
    {
        var (run, coin) = Released<CoinHitDownScript>();
        Assert.False(coin.GetComponent<BoxCollider>()!.enabled);

        run.Frame();

        CoinHitDownScript script = coin.GetComponent<CoinHitDownScript>()!;
        Assert.True(coin.GetComponent<RigidBody>()!.useGravity);
        Assert.True(coin.GetComponent<BoxCollider>()!.enabled);
        Assert.True(script.rotat);
        // One frame turns the coin by -750 × 0.02 = -15 degrees, which reads back as 345.
        Assert.Equal(345f, coin.Transform.LocalEulerAngles.Y, 2);
        run.Frames(10);
        Assert.Equal(750f, script.speed);
        Assert.Equal(2f, coin.Transform.Position.Y);   // weightless rig: no drift of its own
    }

    [Theory]
    [InlineData("up", 0.5f)]
    [InlineData("down", 1f)]
    [InlineData("burst", 2f)]
    public void Released_coins_and_bursts_clear_themselves_away(string kind, float lifetime)
    {
        GameObject? thing = null;
        (_, HeadlessRunner run) = PickupRig.Start(s =>
        {
            thing = PickupRig.Place(s, kind == "burst" ? "coinEffect" : "coinHit", Vector3.Zero);
            if (kind == "up")
            {
                thing.AddComponent<coinHitScript>();
            }
            else if (kind == "down")
            {
                thing.AddComponent<CoinHitDownScript>();
            }
        });

        // Its clock starts with its first frame.
        run.Frame();
        // For a lifetime of 0.5 this advances 0.48 s, one frame short of the end, so the next
        // frame must be the one that removes the coin.
        run.Seconds(lifetime - 0.02f);
        Assert.False(thing!.IsDestroyed);
        run.Frame();
        Assert.True(thing.IsDestroyed);
    }
}
