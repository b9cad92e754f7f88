/*
 * Turns a picture name into filled shapes fitted to a rectangle and coloured by one tint. Draw
 * first asks Knows, then sends avatar names to Avatar and the rest through a switch, whose cases
 * call raylib directly or go through Speaker, Star and Triangle. Sizes are fractions of the
 * rectangle's shorter side, so pictures scale without distortion. No state changes between calls,
 * but raylib must be in a drawing pass. Y grows downwards, so ring and sector angles run clockwise
 * from the right.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>
/// The game's small pictures drawn as shapes, so the game ships no image files. An unknown name
/// draws nothing and returns false (the caller draws a plain panel instead).
/// </summary>
internal static class SpriteShapes
{
    /// <summary>
    /// These must agree with the switch in Draw: a case whose name is missing here is never
    /// reached, and a name without a case falls to the default and returns false. Avatars are
    /// matched by pattern instead.
    /// </summary>
    private static readonly string[] Names =
        ["star", "stars", "sound_on", "sound_off", "restart", "ranking", "bag", "profile", "no_profile", "circle", "ball"];

    /// <summary>Whether a picture of that name is drawn (else the caller's plain panel shows).</summary>
    public static bool Knows(string name) =>
        (name.Length == 7 && name.StartsWith("avatar", StringComparison.Ordinal) && name[6] is >= '0' and <= '7') || Array.IndexOf(Names, name) >= 0;

    public static bool Draw(string name, Rectangle r, Color c)
    {
        if (!Knows(name))
        {
            return false;
        }
        // The shorter side, so a wide or tall rectangle gets an undistorted picture in its middle;
        // only "stars" uses the full width.
        float s = MathF.Min(r.Width, r.Height);
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        if (name.Length == 7 && name.StartsWith("avatar", StringComparison.Ordinal) && name[6] is >= '0' and <= '7')
        {
            // The digit character becomes an index: '3' - '0' is 3. The test above limits it to 0
            // to 7, the bounds of AvatarColours.
            Avatar(name[6] - '0', centre, s, c);
            return true;
        }
        switch (name)
        {
            case "star":
                Star(centre, s * 0.5f, c);
                return true;
            case "stars":
                // Five stars side by side; a partial fill clips them from the left.
                float step = r.Width / 5, radius = MathF.Min(r.Height, step) * 0.45f;
                for (int i = 0; i < 5; i++)
                {
                    // The half step centres each star in its fifth: a 100 by 20 rectangle gives
                    // step 20, radius 9 and centres at 10, 30, 50, 70 and 90 from the left.
                    Star(new Vector2(r.X + step * (i + 0.5f), centre.Y), radius, c);
                }
                return true;
            case "sound_on":
                Speaker(centre, s, c);
                // Angles from -50 to 50 degrees straddle the rightward direction, so both arcs
                // open away from the speaker like waves.
                DrawRing(centre + new Vector2(s * 0.05f, 0), s * 0.2f, s * 0.26f, -50, 50, 16, c);
                DrawRing(centre + new Vector2(s * 0.05f, 0), s * 0.34f, s * 0.40f, -50, 50, 16, c);
                return true;
            case "sound_off":
                Speaker(centre, s, c);
                // At least two pixels thick, so the cross stays visible on small icons: a side of
                // 20 would otherwise give 1.2.
                float t = MathF.Max(2, s * 0.06f);
                DrawLineEx(centre + new Vector2(s * 0.15f, -s * 0.15f), centre + new Vector2(s * 0.42f, s * 0.15f), t, c);
                DrawLineEx(centre + new Vector2(s * 0.15f, s * 0.15f), centre + new Vector2(s * 0.42f, -s * 0.15f), t, c);
                return true;
            case "restart":
                DrawRing(centre, s * 0.26f, s * 0.36f, 30, 320, 32, c);
                // The arrowhead sits where the ring starts, at 30 degrees, on radius 0.31, midway
                // between 0.26 and 0.36. It points up into the 70 degree gap left between 320 and
                // 30.
                Vector2 tip = centre + new Vector2(MathF.Cos(30 * MathF.PI / 180), MathF.Sin(30 * MathF.PI / 180)) * (s * 0.31f);
                Triangle(tip + new Vector2(-s * 0.16f, 0), tip + new Vector2(s * 0.16f, 0), tip + new Vector2(0, -s * 0.17f), c);
                return true;
            case "ranking":
                // The bars share the bottom edge b, so each one's top is b minus its height;
                // drawing them at 0.92 of the column width leaves gaps between them.
                float w = s * 0.24f, b = centre.Y + s * 0.38f;
                DrawRectangleRec(new Rectangle(centre.X - w * 1.5f, b - s * 0.45f, w * 0.92f, s * 0.45f), c);
                DrawRectangleRec(new Rectangle(centre.X - w * 0.5f, b - s * 0.72f, w * 0.92f, s * 0.72f), c);
                DrawRectangleRec(new Rectangle(centre.X + w * 0.5f, b - s * 0.3f, w * 0.92f, s * 0.3f), c);
                return true;
            case "bag":
                // From 180 to 360 degrees is the upper half of the ring. Its ends lie 0.02 of the
                // side below the body's top edge, so handle and body join.
                DrawRing(centre + new Vector2(0, -s * 0.12f), s * 0.14f, s * 0.2f, 180, 360, 16, c);
                DrawRectangleRounded(new Rectangle(centre.X - s * 0.36f, centre.Y - s * 0.14f, s * 0.72f, s * 0.52f), 0.25f, 6, c);
                return true;
            case "profile":
                DrawCircleV(centre + new Vector2(0, -s * 0.14f), s * 0.2f, c);
                // The upper half of a disc forms the shoulders; it reaches just above the bottom
                // of the head, leaving no gap.
                DrawCircleSector(centre + new Vector2(0, s * 0.4f), s * 0.36f, 180, 360, 20, c);
                return true;
            case "no_profile":
                // Nobody signed in: the outline of a person in an empty ring, not a blank disc.
                var faint = new Color(c.R, c.G, c.B, (byte)(c.A * 0.55f));
                DrawRing(centre, s * 0.46f, s * 0.5f, 0, 360, 48, c);
                DrawRing(centre + new Vector2(0, -s * 0.1f), s * 0.13f, s * 0.17f, 0, 360, 32, faint);
                DrawRing(centre + new Vector2(0, s * 0.36f), s * 0.24f, s * 0.28f, 180, 360, 32, faint);
                return true;
            case "circle":
            case "ball":
                DrawCircleV(centre, s * 0.45f, c);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Indexed by the avatar's digit, so the eight entries must cover the range 0 to 7 that Knows
    /// and Draw accept.
    /// </summary>
    private static readonly Color[] AvatarColours =
    [
        new(239, 71, 111, 255), new(255, 209, 102, 255), new(6, 214, 160, 255), new(17, 138, 178, 255),
        new(131, 56, 236, 255), new(255, 128, 64, 255), new(58, 134, 255, 255), new(110, 200, 60, 255),
    ];

    // A player's picture: a disc of its own colour with a white mark of its own shape.
    private static void Avatar(int index, Vector2 centre, float s, Color tint)
    {
        Color bg = AvatarColours[index];
        // Each channel is multiplied by the tint over 255: white keeps the colour, while a tint of
        // 128 turns red 239 into 119. Opacity comes from the tint alone.
        DrawCircleV(centre, s * 0.5f, new Color(bg.R * tint.R / 255, bg.G * tint.G / 255, bg.B * tint.B / 255, tint.A));
        // Follows the tint's opacity but not its colour, so the mark stays white and fades
        // together with the disc.
        var mark = new Color(255, 255, 255, (int)tint.A);
        float r = s * 0.26f;
        switch (index)
        {
            case 0:
                DrawCircleV(centre + new Vector2(0, -s * 0.08f), s * 0.13f, mark);
                DrawCircleSector(centre + new Vector2(0, s * 0.3f), s * 0.24f, 180, 360, 16, mark);
                break;
            case 1:
                Star(centre, r * 1.15f, mark);
                break;
            case 2:
                Triangle(centre + new Vector2(0, -r), centre + new Vector2(-r, r * 0.8f), centre + new Vector2(r, r * 0.8f), mark);
                break;
            case 3:
                DrawRectangleRec(new Rectangle(centre.X - r * 0.8f, centre.Y - r * 0.8f, r * 1.6f, r * 1.6f), mark);
                break;
            case 4:
                // Two triangles sharing the horizontal middle line make a diamond.
                Triangle(centre + new Vector2(0, -r), centre + new Vector2(-r, 0), centre + new Vector2(r, 0), mark);
                Triangle(centre + new Vector2(0, r), centre + new Vector2(-r, 0), centre + new Vector2(r, 0), mark);
                break;
            case 5:
                DrawRing(centre, r * 0.55f, r, 0, 360, 24, mark);
                break;
            case 6:
                DrawRectangleRec(new Rectangle(centre.X - r, centre.Y - r * 0.3f, r * 2, r * 0.6f), mark);
                DrawRectangleRec(new Rectangle(centre.X - r * 0.3f, centre.Y - r, r * 0.6f, r * 2), mark);
                break;
            default:
                // Index 7 lands here: two dots for eyes, and an arc from 20 to 160 degrees, the
                // lower side on screen, for a smile.
                DrawCircleV(centre + new Vector2(-r * 0.45f, -r * 0.2f), r * 0.22f, mark);
                DrawCircleV(centre + new Vector2(r * 0.45f, -r * 0.2f), r * 0.22f, mark);
                DrawRing(centre + new Vector2(0, r * 0.05f), r * 0.6f, r * 0.8f, 20, 160, 16, mark);
                break;
        }
    }

    private static void Speaker(Vector2 c, float s, Color col)
    {
        // Shifted left to leave room on the right for the waves or the cross.
        Vector2 o = c + new Vector2(-s * 0.18f, 0);
        DrawRectangleRec(new Rectangle(o.X - s * 0.2f, o.Y - s * 0.1f, s * 0.14f, s * 0.2f), col);
        // The cone is a four-sided shape, narrow at the left, split along one diagonal into this
        // triangle and the next.
        Triangle(o + new Vector2(-s * 0.08f, -s * 0.1f), o + new Vector2(s * 0.14f, -s * 0.28f), o + new Vector2(s * 0.14f, s * 0.28f), col);
        Triangle(o + new Vector2(-s * 0.08f, -s * 0.1f), o + new Vector2(s * 0.14f, s * 0.28f), o + new Vector2(-s * 0.08f, s * 0.1f), col);
    }

    private static void Star(Vector2 c, float radius, Color col)
    {
        Span<Vector2> p = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and advances 36 degrees a point; even points lie on the outer
            // radius and odd ones at 0.45 of it.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? radius : radius * 0.45f;
            p[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        for (int i = 0; i < 10; i++)
        {
            // Fans out from the centre; the modulo joins point 9 back to point 0 to close the
            // outline.
            Triangle(c, p[i], p[(i + 1) % 10], col);
        }
    }

    /// <summary>raylib fills only counter-clockwise triangles (as seen on screen); accept either order.</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        // With y downwards, a negative cross product means counter-clockwise on screen: (0,0),
        // (0,10), (10,0) gives -100 and is drawn as passed. Otherwise b and c are swapped, which
        // reverses the winding.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0)
        {
            DrawTriangle(a, b, c, col);
        }
        else
        {
            DrawTriangle(a, c, b, col);
        }
    }
}
