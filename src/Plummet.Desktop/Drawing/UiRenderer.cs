using System.Numerics;
using Plummet.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;
using EngineColor = Plummet.Engine.Color;
using Image = Plummet.Engine.Image;

namespace Plummet.Desktop;

/// <summary>
/// Draws the canvas on top of the 3D picture: texts, images (with fill fractions and the named
/// pictures as shapes) and buttons tinted by the pointer. Works in the offscreen picture's pixels:
/// virtual pixels times <see cref="Scale"/>.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private readonly Utf8Cache utf8 = new();
    private byte[] encoded = new byte[64];
    private readonly Font font;
    private readonly bool defaultFont;

    public UiRenderer(DebugLog log) => font = FontLoader.Load(log, out defaultFont);

    /// <summary>Offscreen pixels per virtual pixel.</summary>
    public float Scale { get; set; } = 1;

    /// <summary>Where the picture's corner is in the target (the viewport is set there): clipping is in target pixels.</summary>
    public (int X, int Y) Origin { get; set; }

    public void Draw(Scene scene)
    {
        var ui = scene.Look.Ui;
        for (int i = 0; i < ui.Count; i++)
        {
            UiElement e = ui[i];
            if (!e.isActiveAndEnabled)
            {
                continue;
            }
            (float x, float y, float w, float h) = e.ScreenRect;
            var rect = new Rectangle(x * Scale, y * Scale, w * Scale, h * Scale);
            Button? button = e.gameObject.GetComponent<Button>();
            // A tilted element (a stamp slapped on the board) turns about its own centre; canvas
            // angles run counter-clockwise with y up, the screen's clockwise with y down.
            float degrees = TiltDegrees(e.transform.Rotation);
            bool tilted = MathF.Abs(degrees) > 0.01f;
            if (tilted)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.PushMatrix();
                Rlgl.Translatef(rect.X + rect.Width / 2, rect.Y + rect.Height / 2, 0);
                Rlgl.Rotatef(-degrees, 0, 0, 1);
                Rlgl.Translatef(-(rect.X + rect.Width / 2), -(rect.Y + rect.Height / 2), 0);
            }
            switch (e)
            {
                case Text t:
                    DrawText(t, rect, Tint(t.color, button));
                    break;
                case Image img:
                    DrawImage(img, rect, Tint(img.color, button));
                    break;
            }
            if (button != null && button.focused)
            {
                FocusRing(rect, (e as Image)?.cornerRadius ?? 0);
            }
            if (tilted)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.PopMatrix();
            }
        }
    }

    private static readonly Color RingColour = new(255, 209, 102, 255);

    /// <summary>The ring round the button the keyboard or gamepad would press.</summary>
    public void FocusRing(Rectangle r, float cornerRadius)
    {
        float pad = 10 * Scale;
        var ring = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        float shortSide = MathF.Max(1, MathF.Min(ring.Width, ring.Height));
        // The ring follows the button's own corners (a pill gets a pill), a little wider.
        float roundness = Math.Clamp(2 * (MathF.Max(cornerRadius, 20) * Scale + pad) / shortSide, 0, 1);
        float thick = MathF.Max(2, 7 * Scale);
        DrawRectangleRoundedLinesEx(ring, roundness, 16, thick, new Color(0, 0, 0, 140));
        DrawRectangleRoundedLinesEx(ring, roundness, 16, thick * 0.6f, RingColour);
    }

    // The in-plane angle of a canvas element, in degrees.
    private static float TiltDegrees(Quaternion q) =>
        MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z)) * 180 / MathF.PI;

    private static EngineColor Tint(EngineColor c, Button? b)
    {
        if (b == null)
        {
            return c;
        }
        if (!b.interactable)
        {
            return c.WithAlpha(c.a * 0.5f);
        }
        if (b.pressed)
        {
            return new EngineColor(c.r * 0.75f, c.g * 0.75f, c.b * 0.75f, c.a);
        }
        return b.hovered ? EngineColor.Lerp(c, EngineColor.White.WithAlpha(c.a), 0.2f) : c;
    }

    private void DrawText(Text t, Rectangle rect, EngineColor c)
    {
        ReadOnlySpan<char> chars = t.Chars;
        if (chars.IsEmpty || c.a <= 0.001f)
        {
            return;
        }
        float size = t.fontSize * Scale * MathF.Abs(t.transform.LossyScale.Y);
        // Encoded once for the measure and all the passes below; a counting score never becomes a string here.
        fixed (byte* bytes = Utf8Line.Encode(chars, defaultFont, ref encoded))
        {
            var p = (sbyte*)bytes;
            Vector2 at = Place(MeasureTextEx(font, p, size, Spacing(size)), t.alignment, rect);
            if (t.outline)
            {
                float o = Plummet.Engine.Text.OutlineWidth(size);
                EngineColor oc = t.outlineColor;
                Color edge = SceneRenderer.ToRaylib(oc.WithAlpha(t.OutlineOpacity(c.a)));
                // A soft shadow a little below, then the edge all round the letters.
                DrawTextEx(font, p, at + new Vector2(0, 2.2f * o), size, Spacing(size), SceneRenderer.ToRaylib(oc.WithAlpha(t.OutlineOpacity(c.a) * 0.5f)));
                for (int i = 0; i < OutlineOffsets.Length; i++)
                {
                    DrawTextEx(font, p, at + OutlineOffsets[i] * o, size, Spacing(size), edge);
                }
            }
            DrawTextEx(font, p, at, size, Spacing(size), SceneRenderer.ToRaylib(c));
        }
    }

    // Eight directions round the letters: the edge stays even on curves and diagonals.
    private static readonly Vector2[] OutlineOffsets =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7f, 0.7f), new(-0.7f, 0.7f), new(0.7f, -0.7f), new(-0.7f, -0.7f),
    ];

    private float Spacing(float size) => defaultFont ? size / 10 : size * 0.02f;

    /// <summary>Top-left corner for a text of this size aligned in a rectangle.</summary>
    public Vector2 Layout(string text, float size, TextAlign align, Rectangle rect) => Place(Measure(text, size), align, rect);

    private static Vector2 Place(Vector2 measured, TextAlign align, Rectangle rect)
    {
        float x = align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - measured.X,
            _ => rect.X + (rect.Width - measured.X) / 2,
        };
        return new Vector2(x, rect.Y + (rect.Height - measured.Y) / 2);
    }

    public Vector2 Measure(string text, float size)
    {
        text = Printable(text);
        fixed (byte* p = utf8.Get(text))
        {
            return MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
        }
    }

    public void Text(string text, Vector2 at, float size, Color c)
    {
        text = Printable(text);
        fixed (byte* p = utf8.Get(text))
        {
            DrawTextEx(font, (sbyte*)p, at, size, Spacing(size), c);
        }
    }

    // The built-in fall-back font has no arrows: spell them.
    private string Printable(string text)
    {
        if (!defaultFont || text.AsSpan().IndexOfAny(FontLoader.LeftArrow, FontLoader.RightArrow) < 0)
        {
            return text;
        }
        return text.Replace(FontLoader.LeftArrow.ToString(), "<-", StringComparison.Ordinal).Replace(FontLoader.RightArrow.ToString(), "->", StringComparison.Ordinal);
    }

    private void DrawImage(Image img, Rectangle r, EngineColor ec)
    {
        float fill = Math.Clamp(img.fillAmount, 0, 1);
        if (fill <= 0 || ec.a <= 0.001f)
        {
            return;
        }
        Color c = SceneRenderer.ToRaylib(ec);
        if (img.fillMethod == FillMethod.Radial && fill < 1)
        {
            // Clockwise from twelve o'clock, like a countdown ring.
            var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            DrawCircleSector(centre, MathF.Min(r.Width, r.Height) / 2, -90, -90 + 360 * fill, 48, c);
            return;
        }
        Rectangle part = r;
        if (fill < 1)
        {
            if (img.fillMethod == FillMethod.Vertical)
            {
                part = new Rectangle(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill);
            }
            else
            {
                part = new Rectangle(r.X, r.Y, r.Width * fill, r.Height);
            }
        }
        if (img.sprite != null)
        {
            bool clip = fill < 1;
            if (clip)
            {
                Rlgl.DrawRenderBatchActive();
                BeginScissorMode(Origin.X + (int)part.X, Origin.Y + (int)part.Y, (int)MathF.Ceiling(part.Width), (int)MathF.Ceiling(part.Height));
            }
            bool drawn = SpriteShapes.Draw(img.sprite, r, c);
            if (clip)
            {
                EndScissorMode();
            }
            if (drawn)
            {
                return;
            }
        }
        float radius = img.cornerRadius * Scale;
        if (radius > 0 || img.sprite != null)
        {
            // Unknown pictures show as a rounded panel in their colour.
            float shortSide = MathF.Max(1, MathF.Min(part.Width, part.Height));
            float roundness = radius > 0 ? Math.Clamp(2 * radius / shortSide, 0, 1) : 0.3f;
            DrawRectangleRounded(part, roundness, 8, c);
        }
        else
        {
            DrawRectangleRec(part, c);
        }
    }

    public void Dispose()
    {
        if (!defaultFont)
        {
            UnloadFont(font);
        }
    }
}
