/*
 * Turns a picture name into filled raylib shapes fitted to a rectangle, in one colour. Draw
 * measures the rectangle once, and its switch either calls raylib directly or goes through Star
 * and Speaker, which work from a centre and a size. Both of those, and the restart arrowhead, send
 * their triangles through Triangle, which puts the corners in the order raylib fills. No state is
 * kept between calls, and the drawing goes to whatever raylib frame is current, so call it while
 * one is being drawn.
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
    public static bool Draw(string name, Rectangle r, Color c)
    {
        // The shorter side scales the pictures, so they keep their proportions and sit centred in
        // an oblong rectangle; only "stars" spreads over the full width.
        float s = MathF.Min(r.Width, r.Height);
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        switch (name)
        {
            case "star":
                Star(centre, s * 0.5f, c);
                return true;
            case "stars":
                // Five stars side by side; a partial fill clips them from the left.
                float step = r.Width / 5, radius = MathF.Min(r.Height, step) * 0.45f;
                // In a 100x30 rectangle step is 20 and radius 9, with centres 10, 30, 50, 70 and
                // 90 from the left.
                for (int i = 0; i < 5; i++)
                {
                    Star(new Vector2(r.X + step * (i + 0.5f), centre.Y), radius, c);
                }
                return true;
            case "sound_on":
                Speaker(centre, s, c);
                DrawRing(centre + new Vector2(s * 0.05f, 0), s * 0.2f, s * 0.26f, -50, 50, 16, c);
                DrawRing(centre + new Vector2(s * 0.05f, 0), s * 0.34f, s * 0.40f, -50, 50, 16, c);
                return true;
            case "sound_off":
                Speaker(centre, s, c);
                float t = MathF.Max(2, s * 0.06f);
                DrawLineEx(centre + new Vector2(s * 0.15f, -s * 0.15f), centre + new Vector2(s * 0.42f, s * 0.15f), t, c);
                DrawLineEx(centre + new Vector2(s * 0.15f, s * 0.15f), centre + new Vector2(s * 0.42f, -s * 0.15f), t, c);
                return true;
            case "restart":
                DrawRing(centre, s * 0.26f, s * 0.36f, 30, 320, 32, c);
                // Angles grow clockwise because Y points down. The ring leaves a gap from 320 to
                // 30 degrees; the arrowhead sits at its 30-degree end, on the band's middle radius
                // (0.31, between 0.26 and 0.36), pointing up into the gap.
                Vector2 tip = centre + new Vector2(MathF.Cos(30 * MathF.PI / 180), MathF.Sin(30 * MathF.PI / 180)) * (s * 0.31f);
                Triangle(tip + new Vector2(-s * 0.16f, 0), tip + new Vector2(s * 0.16f, 0), tip + new Vector2(0, -s * 0.17f), c);
                return true;
            case "ranking":
                // The bars share the bottom edge b, so each top is b minus its height; the 0.92
                // leaves a thin gap between them.
                float w = s * 0.24f, b = centre.Y + s * 0.38f;
                DrawRectangleRec(new Rectangle(centre.X - w * 1.5f, b - s * 0.45f, w * 0.92f, s * 0.45f), c);
                DrawRectangleRec(new Rectangle(centre.X - w * 0.5f, b - s * 0.72f, w * 0.92f, s * 0.72f), c);
                DrawRectangleRec(new Rectangle(centre.X + w * 0.5f, b - s * 0.3f, w * 0.92f, s * 0.3f), c);
                return true;
            case "bag":
                DrawRing(centre + new Vector2(0, -s * 0.12f), s * 0.14f, s * 0.2f, 180, 360, 16, c);
                DrawRectangleRounded(new Rectangle(centre.X - s * 0.36f, centre.Y - s * 0.14f, s * 0.72f, s * 0.52f), 0.25f, 6, c);
                return true;
            case "profile":
                DrawCircleV(centre + new Vector2(0, -s * 0.14f), s * 0.2f, c);
                // 180 to 360 degrees is the upper half on screen: shoulders whose top slightly
                // overlaps the head.
                DrawCircleSector(centre + new Vector2(0, s * 0.4f), s * 0.36f, 180, 360, 20, c);
                return true;
            case "circle":
            case "ball":
                DrawCircleV(centre, s * 0.45f, c);
                return true;
            default:
                return false;
        }
    }

    private static void Speaker(Vector2 c, float s, Color col)
    {
        Vector2 o = c + new Vector2(-s * 0.18f, 0);
        DrawRectangleRec(new Rectangle(o.X - s * 0.2f, o.Y - s * 0.1f, s * 0.14f, s * 0.2f), col);
        // The cone is a four-cornered shape split along a diagonal into two triangles.
        Triangle(o + new Vector2(-s * 0.08f, -s * 0.1f), o + new Vector2(s * 0.14f, -s * 0.28f), o + new Vector2(s * 0.14f, s * 0.28f), col);
        Triangle(o + new Vector2(-s * 0.08f, -s * 0.1f), o + new Vector2(s * 0.14f, s * 0.28f), o + new Vector2(-s * 0.08f, s * 0.1f), col);
    }

    private static void Star(Vector2 c, float radius, Color col)
    {
        Span<Vector2> p = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            // Even points are outer tips, starting straight up, and odd ones inner notches, 36
            // degrees apart.
            float rr = i % 2 == 0 ? radius : radius * 0.45f;
            p[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        for (int i = 0; i < 10; i++)
        {
            // The modulo joins the last point to the first, closing the outline.
            Triangle(c, p[i], p[(i + 1) % 10], col);
        }
    }

    /// <summary>raylib fills only counter-clockwise triangles (as seen on screen); accept either order.</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        // With Y down, a negative cross product means counter-clockwise on screen. For (0,0),
        // (10,0), (0,10) it is 100, so b and c are swapped.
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
