/*
 * Tests rotation and movement math: Euler angles to and from quaternions, transforms turned or
 * moved in own or world space, and two vector helpers. Most transform tests use loose objects
 * without a scene or engine, since a transform works by itself. Results are compared by distance
 * within a tolerance, and orientations by what they do to the three axes. The expected values fix
 * the conventions: right-handed turns, angles in degrees, forward along -z, and X read back
 * between -90 and 90 degrees before wrapping.
 */
using System.Numerics;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Engine;

public class TurningTests
{
    private const float Tol = 1e-3f;

    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>Both name the same orientation when they turn the axes the same way.</summary>
    private static void SameTurn(Quaternion expected, Quaternion actual)
    {
        foreach (Vector3 axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            Near(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual), 1e-4f);
        }
    }

    private static GameObject Loose() => new("probe");

    /// <summary>
    /// Different angles can name one orientation. X = 100 is past straight down or up, so it reads
    /// back as 80 with Y and Z both turned by 180.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(-30, 0, 0, 330, 0, 0)]
    [InlineData(0, 0, 360, 0, 0, 0)]
    [InlineData(0, 0, 720, 0, 0, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(45, 200, 300, 45, 200, 300)]
    [InlineData(100, 0, 0, 80, 180, 180)]
    public void Angles_read_back_in_zero_to_360_for_the_same_orientation(float x, float y, float z, float ex, float ey, float ez)
    {
        Quaternion q = Euler.ToRotation(new Vector3(x, y, z));
        Vector3 back = Euler.FromRotation(q);
        Near(new Vector3(ex, ey, ez), back, 2e-3f);
        SameTurn(q, Euler.ToRotation(back));
    }

    [Fact]
    public void Read_back_angles_are_never_360_and_tiny_turns_stay_just_below_it()
    {
        Vector3 a = Euler.FromRotation(Euler.ToRotation(new Vector3(0, 0, -0.01f)));
        Assert.InRange(a.Z, 359.98f, 359.999f);
        // Adding 360 to -1e-9 and rounding to float gives exactly 360, which lies outside the
        // range, so it has to become 0. A turn of -0.01 is large enough to stay at 359.99.
        Assert.Equal(0f, Euler.Wrap(-1e-9));
        Assert.Equal(0f, Euler.Wrap(360));
        Assert.Equal(330f, Euler.Wrap(-30));
    }

    /// <summary>
    /// With X at 90 or -90, the Y and Z turns spin about the same line and cannot be told apart. Z
    /// is read as 0 and Y takes both: 40 and 25 become 15 for X = 90, and 65 for X = -90.
    /// </summary>
    [Theory]
    [InlineData(90)]
    [InlineData(-90)]
    public void Looking_straight_up_or_down_reads_back_a_turn_that_matches(float x)
    {
        Quaternion q = Euler.ToRotation(new Vector3(x, 40, 25));
        Vector3 back = Euler.FromRotation(q);
        Assert.Equal(0f, back.Z);
        SameTurn(q, Euler.ToRotation(back));
    }

    [Fact]
    public void World_and_local_angles_compose_with_the_parent()
    {
        var parent = Loose();
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = Loose();
        // With false the child keeps its local values, so it takes on the parent's turn instead of
        // being counter-turned to hold its world pose.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 30);

        Near(new Vector3(0, 0, 30), child.Transform.LocalEulerAngles);
        Near(new Vector3(0, 90, 30), child.Transform.EulerAngles);

        child.Transform.EulerAngles = new Vector3(0, 90, 45);
        // Setting the world angles must take the parent's 90 about Y back out, leaving only the Z
        // part as local.
        Near(new Vector3(0, 0, 45), child.Transform.LocalEulerAngles);
    }

    [Fact]
    public void Turns_about_own_axes_add_up()
    {
        var go = Loose();
        for (int i = 0; i < 50; i++)
        {
            go.Transform.Rotate(new Vector3(0, -3, 0), Space.Self);
        }
        // 50 turns of -3 make -150, which reads back as 210. The wider tolerance leaves room for
        // rounding that builds up over the repeats.
        Assert.Equal(210f, go.Transform.LocalEulerAngles.Y, 2e-3f);

        var once = Loose();
        once.Transform.Rotate(new Vector3(-3, -3, 0));
        Near(new Vector3(357, 357, 0), once.Transform.LocalEulerAngles);
    }

    [Fact]
    public void A_turn_about_own_axes_differs_from_the_same_turn_about_the_world()
    {
        var world = Loose();
        world.Transform.EulerAngles = new Vector3(90, 0, 0);
        world.Transform.Rotate(new Vector3(0, 90, 0), Space.World);
        // The tilt put the object's up on world z, and 90 degrees about world y carries z to x.
        Near(new Vector3(1, 0, 0), world.Transform.Up);
        // The tilt points forward (-z) straight up, along the world y the turn spins about.
        Near(new Vector3(0, 1, 0), world.Transform.Forward);

        var self = Loose();
        self.Transform.EulerAngles = new Vector3(90, 0, 0);
        self.Transform.Rotate(new Vector3(0, 90, 0), Space.Self);
        // Its own y points along world z, so it spins in place about that line.
        Near(new Vector3(0, 0, 1), self.Transform.Up);
        // Forward starts on world y after the tilt; 90 degrees about world z carries it to -x.
        Near(new Vector3(-1, 0, 0), self.Transform.Forward);
    }

    [Fact]
    public void Axis_angle_turns_follow_the_right_hand_and_ignore_a_zero_axis()
    {
        var go = Loose();
        go.Transform.Rotate(Vector3.UnitZ, 90);
        Near(new Vector3(-1, 0, 0), go.Transform.Up);
        // A zero axis has no direction, and normalizing it would divide by zero. The turn must
        // leave the orientation as it was.
        go.Transform.Rotate(Vector3.Zero, 45, Space.World);
        Near(new Vector3(-1, 0, 0), go.Transform.Up);
    }

    /// <summary>
    /// The child starts with the parent's 90 about z, so a world turn of -90 brings it to identity.
    /// Its local rotation has to absorb the difference.
    /// </summary>
    [Fact]
    public void A_child_turned_about_the_world_keeps_its_parents_turn_out_of_it()
    {
        var parent = Loose();
        parent.Transform.EulerAngles = new Vector3(0, 0, 90);
        var child = Loose();
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.Rotate(new Vector3(0, 0, -90), Space.World);
        SameTurn(Quaternion.Identity, child.Transform.Rotation);
    }

    /// <summary>
    /// After 90 degrees about z, the object's own y points along world -x, so the same offset of
    /// (0, 1, 0) moves it left in own space and up in world space.
    /// </summary>
    [Theory]
    [InlineData(Space.Self, -1, 0, 0)]
    [InlineData(Space.World, 0, 1, 0)]
    public void Moving_along_own_axes_follows_the_turn(Space space, float ex, float ey, float ez)
    {
        var go = Loose();
        go.Transform.Position = new Vector3(2, 3, 4);
        go.Transform.EulerAngles = new Vector3(0, 0, 90);
        go.Transform.Translate(new Vector3(0, 1, 0), space);
        Near(new Vector3(2 + ex, 3 + ey, 4 + ez), go.Transform.Position);
    }

    /// <summary>
    /// The rows cover a normal step, a target closer than the step, a start on the target, where
    /// the distance to divide by is zero, and a slanted path. In the last, distance 5 shrinks to 4,
    /// which scales (3, 4) by 0.8 to (2.4, 3.2).
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0, 0.3f, 4.7f, 0, 0)]
    [InlineData(0.1f, 0, 0, 0.3f, 0, 0, 0)]
    [InlineData(0, 0, 0, 0.3f, 0, 0, 0)]
    [InlineData(3, 4, 0, 1f, 2.4f, 3.2f, 0)]
    public void MoveTowards_steps_at_most_the_distance_and_never_passes(float x, float y, float z, float step, float ex, float ey, float ez)
    {
        Near(new Vector3(ex, ey, ez), VectorMath.MoveTowards(new Vector3(x, y, z), Vector3.Zero, step), 1e-5f);
    }

    /// <summary>
    /// Length 10 is halved to fit 5, a vector of exactly the limit stays as it is, and a zero
    /// vector must come back as zero instead of being divided by its length.
    /// </summary>
    [Theory]
    [InlineData(0, -20, 0, 7, 0, -7, 0)]
    [InlineData(3, 4, 0, 5, 3, 4, 0)]
    [InlineData(6, 8, 0, 5, 3, 4, 0)]
    [InlineData(0, 0, 0, 7, 0, 0, 0)]
    public void ClampMagnitude_shortens_only_longer_vectors(float x, float y, float z, float max, float ex, float ey, float ez)
    {
        Near(new Vector3(ex, ey, ez), VectorMath.ClampMagnitude(new Vector3(x, y, z), max), 1e-5f);
    }
}
