/*
 * Checks how the ball's depth, the landing level `ground` minus its height, selects the trail, the
 * two particle objects, the particle colour and the fire flags. Most tests hang a weightless ball
 * at height zero, set `ground` to the wanted depth and run one frame. The last one lets a ball
 * really fall onto a block and follows the fire flags from the fall through the contact to their
 * end.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Ball;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class TrailScriptTests
{
    public TrailScriptTests() => GlobalScript.ResetForTests();

    /// <summary>
    /// Matches none of the named colours, so finding it after a frame shows that the start colour
    /// was left alone.
    /// </summary>
    private static readonly Color Marker = new(0.1f, 0.2f, 0.3f, 0.4f);

    /// <summary>
    /// Thresholds are tried at the value and often just below it, and the value itself belongs to
    /// the deeper look: 7.99 still has the trail, 8 has particles1 instead. From 12 on the colour
    /// changes every 4 units until 32, after which it stays blue.
    /// </summary>
    public static TheoryData<float, bool, bool, bool, string> Depths => new()
    {
        // depth below ground, trail, particles1, particles2, start colour of particles2
        { -1.5f, true, false, false, "unchanged" },
        { 7.99f, true, false, false, "unchanged" },
        { 8f, false, true, false, "unchanged" },
        { 11.99f, false, true, false, "unchanged" },
        { 12f, false, true, true, "yellow" },
        { 16f, false, true, true, "red" },
        { 20f, false, true, true, "magenta" },
        { 24f, false, true, true, "cyan" },
        { 28f, false, true, true, "green" },
        { 31.99f, false, true, true, "green" },
        { 32f, false, true, true, "blue" },
        { 50f, false, true, true, "blue" },
    };

    /// <summary>
    /// "unchanged" reaches the default arm and yields Marker, as would a misspelt colour name.
    /// Yellow's odd parts are 235/255 and 4/255.
    /// </summary>
    private static Color Named(string name) => name switch
    {
        "yellow" => new Color(1, 0.92156863f, 0.015686275f, 1),
        "red" => new Color(1, 0, 0, 1),
        "magenta" => new Color(1, 0, 1, 1),
        "cyan" => new Color(0, 1, 1, 1),
        "green" => new Color(0, 1, 0, 1),
        "blue" => new Color(0, 0, 1, 1),
        _ => Marker,
    };

    /// <summary>
    /// With the ball at height 0, `ground` equals the depth: 12 - 0 = 12. Having no weight keeps it
    /// there while the frame runs.
    /// </summary>
    private static BallTestKit HangingBall(float depth)
    {
        var kit = BallTestKit.Start(Vector3.Zero, tune: BallTestKit.Weightless);
        kit.Ball.Particles2.GetComponent<ParticleEmitter>()!.startColor = Marker;
        kit.Jumping.ground = depth;
        return kit;
    }

    [Theory]
    [MemberData(nameof(Depths))]
    public void The_look_follows_the_depth_below_the_landing_level(float depth, bool trail, bool particles1, bool particles2, string colour)
    {
        BallTestKit kit = HangingBall(depth);

        kit.Run.Frame();

        // Had the ball moved, the depth tested would no longer be the row's, which matters for
        // rows such as 7.99 and 8.
        Assert.Equal(0, kit.BallPosition.Y);
        Assert.Equal(trail, kit.Ball.Trail.ActiveSelf);
        Assert.Equal(particles1, kit.Ball.Particles1.ActiveSelf);
        Assert.Equal(particles2, kit.Ball.Particles2.ActiveSelf);
        Assert.Equal(Named(colour), kit.Ball.Particles2.GetComponent<ParticleEmitter>()!.startColor);
    }

    [Fact]
    public void Just_over_eight_below_ground_lights_both_fire_flags()
    {
        BallTestKit kit = HangingBall(8.01f);
        // Raised beforehand so that the frame has something to clear; otherwise the check for
        // false would pass by itself.
        kit.Jumping.onFireCrush = true;

        kit.Run.Frame();

        Assert.True(kit.Jumping.onFire);
        Assert.False(kit.Jumping.onFireCrush);
        Assert.True(GlobalScript.onFire);
    }

    [Fact]
    public void Exactly_eight_below_ground_is_not_fire_but_the_trail_is_off()
    {
        BallTestKit kit = HangingBall(8f);
        kit.Jumping.onFire = true;
        kit.Jumping.onFireCrush = true;
        // A fire landing still running keeps the global flag: this depth test never lowers it.
        GlobalScript.onFire = true;

        kit.Run.Frame();

        // Fire needs more than 8, while the trail already gives way at 8, so at exactly this depth
        // the ball shows particles1 without being on fire.
        Assert.False(kit.Jumping.onFire);
        Assert.True(kit.Jumping.onFireCrush);
        Assert.True(GlobalScript.onFire);
        Assert.False(kit.Ball.Trail.ActiveSelf);
        Assert.True(kit.Ball.Particles1.ActiveSelf);

        // The other half of the rule: at this depth a lowered global flag is not raised either.
        GlobalScript.onFire = false;
        kit.Run.Frame();
        Assert.False(GlobalScript.onFire);
    }

    [Fact]
    public void A_fire_fall_ends_in_a_fire_landing_that_is_cancelled_four_tenths_of_a_second_later()
    {
        ContactLog? log = null;
        var kit = BallTestKit.Start(new Vector3(0, 10, 0),
            s => BallTestKit.Block(s, Vector3.Zero, Vector3.One),
            withCamera: true,
            tune: b => log = b.Ball.AddComponent<ContactLog>());
        Assert.Equal(10, kit.Jumping.ground);

        Assert.True(kit.Run.Until(() => kit.Jumping.onFire, 200));
        Assert.True(GlobalScript.onFire);
        // The level starts at 10 and fire needs a depth above 8, so the ball must be below 10 - 8
        // = 2.
        Assert.True(kit.BallPosition.Y < 2);
        Assert.True(kit.Ball.Particles1.ActiveSelf);

        Assert.True(kit.Run.Until(() => log!.Seen.Count > 0, 100));
        // At the contact itself: the fall's fire has become the landing's crush.
        (string _, float _, bool onFire, bool onFireCrush, bool globalFire) = log!.Seen[0];
        Assert.False(onFire);
        Assert.True(onFireCrush);
        Assert.True(globalFire);
        // The landing moved the level from 10 down to 0.75, so depth is now counted from the
        // block.
        Assert.Equal(0.75f, kit.Jumping.ground);

        // The two waits bracket the cancelling: the crush still holds after 0.38 s and is gone by
        // 0.42 s.
        kit.Run.Seconds(0.38f);
        Assert.True(kit.Jumping.onFireCrush);
        Assert.True(GlobalScript.onFire);
        Assert.False(kit.Jumping.onFire);
        Assert.True(kit.Ball.Trail.ActiveSelf);

        kit.Run.Seconds(0.04f);
        Assert.False(kit.Jumping.onFireCrush);
        Assert.False(GlobalScript.onFire);
        // No second contact happened meanwhile, so it was not another landing that ended the
        // crush.
        Assert.Single(log.Seen);
    }
}
