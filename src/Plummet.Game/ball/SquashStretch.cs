using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The squash and stretch every hopping ball shares, in play and on the ball-selection screen.</summary>
internal static class SquashStretch
{
    // How much of the squash a player who asked for reduced motion still sees.
    private const float ReducedMotionShare = 0.4f;

    /// <summary>
    /// Moves <paramref name="sphere"/>'s scale a fraction <paramref name="t"/> of the way to the shape
    /// for vertical speed <paramref name="vy"/>: stretched on the way up, squashed at the top, round
    /// once it falls faster than 1 unit/s.
    /// </summary>
    public static void Step(Transform sphere, float vy, float t)
    {
        float a = vy < -1 ? 1 : MathF.Abs(vy) * 2 / 50 + 0.75f;
        if (GameSettings.ReducedMotion)
        {
            // A gentler squash: 0.90 … 1.04 in place of 0.75 … 1.11.
            a = 1 + (a - 1) * ReducedMotionShare;
        }
        // Squash in height, widen in x and z, so the sphere keeps its volume.
        float w = MathF.Sqrt(1 / a);
        var target = new Vector3(w, a, w);
        Vector3 current = sphere.LocalScale;
        sphere.LocalScale = current + (target - current) * t;
    }
}
