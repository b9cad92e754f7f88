using System.Globalization;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>
/// Checks that a screenshot shows what a player must see (the CI smoke run uses it; no window
/// needed): the size the game wrote down, the bars outside the play area in their colour, the live score drawn
/// as text with its dark outline, and the level's block colours on the board, lit or in shade.
/// </summary>
internal static unsafe class ScreenshotCheck
{
    /// <summary>Share of the score's box that must be in the text colour, and share that must be outline-dark.</summary>
    public const float MinTextShare = 0.005f, MinOutlineShare = 0.005f;

    /// <summary>Share of the play area each block colour must cover.</summary>
    public const float MinBlockShare = 0.01f;

    /// <summary>Null when the picture passes, else what is wrong; <paramref name="summary"/> tells the measured shares.</summary>
    public static string? Problem(string path, out string summary)
    {
        summary = "";
        if (!File.Exists(path))
        {
            return $"screenshot '{path}' is missing";
        }
        ScreenshotExpectations? e = ScreenshotExpectations.Load(ScreenshotExpectations.PathFor(path), out string? why);
        if (e == null)
        {
            return $"screenshot '{path}' has no description: {why}";
        }
        SetTraceLogLevel(TraceLogLevel.Error);
        Image img = LoadImage(path);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            return $"screenshot '{path}' is not a readable picture";
        }
        try
        {
            return Check(img, e, out summary);
        }
        finally
        {
            UnloadImage(img);
        }
    }

    /// <summary>Checks a picture in memory against what the game wrote down.</summary>
    public static string? Check(Image img, ScreenshotExpectations e, out string summary)
    {
        Color* px = LoadImageColors(img);
        try
        {
            return Check(new Picture(px, img.Width, img.Height), e, out summary);
        }
        finally
        {
            UnloadImageColors(px);
        }
    }

    /// <summary>The pixels of a loaded picture.</summary>
    internal readonly struct Picture(Color* pixels, int width, int height)
    {
        public int Width { get; } = width;

        public int Height { get; } = height;

        public Color this[int x, int y] => pixels[y * Width + x];
    }

    internal static string? Check(in Picture p, ScreenshotExpectations e, out string summary)
    {
        summary = "";
        if (p.Width != e.Width || p.Height != e.Height)
        {
            return $"picture is {p.Width}x{p.Height}, the game drew {e.Width}x{e.Height}";
        }
        ScreenRect play = Clip(e.Play, p.Width, p.Height);
        if (play.Width < 16 || play.Height < 16)
        {
            return "the play area is missing from the picture";
        }
        if (!BarsAre(p, play, e.Bars))
        {
            return $"the bars outside the play area are not {e.Bars}";
        }
        if (Distinct(p, play) <= 1)
        {
            return "the play area is blank (one colour)";
        }
        var parts = new List<string> { $"{p.Width}x{p.Height}" };
        if (e.Score is ScreenRect s)
        {
            s = Clip(s, p.Width, p.Height);
            (float text, float outline) = ScoreShares(p, s, e.ScoreColour, e.Wall);
            parts.Add($"score text {Percent(text)} / outline {Percent(outline)}");
            if (text < MinTextShare || outline < MinOutlineShare)
            {
                summary = string.Join(", ", parts);
                return $"the score is not drawn ({Percent(text)} of its box in its colour, {Percent(outline)} outline; needs {Percent(MinTextShare)} each)";
            }
        }
        for (int i = 0; i < e.Blocks.Count; i++)
        {
            float share = ColourShare(p, play, e.Blocks[i], e.Wall);
            parts.Add($"block colour {i + 1} {Percent(share)}");
            if (share < MinBlockShare)
            {
                summary = string.Join(", ", parts);
                return $"block colour {e.Blocks[i]} covers {Percent(share)} of the play area (needs {Percent(MinBlockShare)})";
            }
        }
        parts.Add(e.Hint ? "hint shown" : "no hint");
        summary = string.Join(", ", parts);
        return null;
    }

    private static string Percent(float share) => (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    private static ScreenRect Clip(ScreenRect r, int w, int h)
    {
        int x0 = Math.Clamp(r.X, 0, w), y0 = Math.Clamp(r.Y, 0, h);
        int x1 = Math.Clamp(r.X + r.Width, 0, w), y1 = Math.Clamp(r.Y + r.Height, 0, h);
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool BarsAre(in Picture p, ScreenRect play, Rgb bars)
    {
        // One pixel of slack at the play area's edge, where the scaled picture is blended.
        for (int y = 0; y < p.Height; y++)
        {
            for (int x = 0; x < p.Width; x++)
            {
                bool inside = x >= play.X - 1 && x <= play.X + play.Width && y >= play.Y - 1 && y <= play.Y + play.Height;
                Color c = p[x, y];
                if (!inside && Math.Max(Math.Abs(c.R - bars.R), Math.Max(Math.Abs(c.G - bars.G), Math.Abs(c.B - bars.B))) > 8)
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static int Distinct(in Picture p, ScreenRect r)
    {
        var seen = new HashSet<int>();
        for (int y = r.Y; y < r.Y + r.Height && seen.Count < 64; y += 3)
        {
            for (int x = r.X; x < r.X + r.Width; x += 3)
            {
                Color c = p[x, y];
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
        }
        return seen.Count;
    }

    private static float Luma(int r, int g, int b) => 0.299f * r + 0.587f * g + 0.114f * b;

    // The text's glyphs are in its colour; the outline round them is darker than both the text
    // and whatever is behind (the wall).
    private static (float Text, float Outline) ScoreShares(in Picture p, ScreenRect s, Rgb colour, Rgb? wall)
    {
        if (s.Width <= 0 || s.Height <= 0)
        {
            return (0, 0);
        }
        float textLuma = Luma(colour.R, colour.G, colour.B);
        float behind = wall is Rgb w ? Luma(w.R, w.G, w.B) : 255;
        float darkBelow = MathF.Max(12, MathF.Min(textLuma, behind) * 0.75f);
        int text = 0, dark = 0;
        for (int y = s.Y; y < s.Y + s.Height; y++)
        {
            for (int x = s.X; x < s.X + s.Width; x++)
            {
                Color c = p[x, y];
                int d = Math.Abs(c.R - colour.R) + Math.Abs(c.G - colour.G) + Math.Abs(c.B - colour.B);
                if (d < 45)
                {
                    text++;
                }
                else if (Luma(c.R, c.G, c.B) < darkBelow)
                {
                    dark++;
                }
            }
        }
        float n = s.Width * (float)s.Height;
        return (text / n, dark / n);
    }

    /// <summary>
    /// Share of the area whose pixels are the colour under the scene's light: a brighter or darker
    /// copy of it. Pixels nearer the wall's colour than the block's do not count (a grey wall is
    /// a shaded copy of every pale colour).
    /// </summary>
    internal static float ColourShare(in Picture p, ScreenRect r, Rgb colour, Rgb? wall = null)
    {
        Rgb w = wall ?? default;
        bool skipWall = wall != null && Cosine(w.R, w.G, w.B, colour) < 0.9995f;
        int match = 0, total = 0;
        for (int y = r.Y; y < r.Y + r.Height; y += 2)
        {
            for (int x = r.X; x < r.X + r.Width; x += 2)
            {
                total++;
                Color c = p[x, y];
                if (Lit(c, colour) && !(skipWall && Cosine(c.R, c.G, c.B, w) >= Cosine(c.R, c.G, c.B, colour)))
                {
                    match++;
                }
            }
        }
        return total == 0 ? 0 : match / (float)total;
    }

    // The cosine of the angle between two colours seen as directions in RGB space.
    private static float Cosine(int r, int g, int b, Rgb o)
    {
        float l = MathF.Sqrt(r * r + g * g + b * b) * MathF.Sqrt(o.R * o.R + o.G * o.G + o.B * o.B);
        return l < 1 ? 1 : (r * o.R + g * o.G + b * o.B) / l;
    }

    // Lighting scales a surface's colour: the pixel is k times the base for one k (0.3 … 1.3,
    // clipped at white), so the two point the same way in RGB space. Black has no direction:
    // near-black bases match dark pixels.
    internal static bool Lit(Color c, Rgb b)
    {
        int baseMax = Math.Max(b.R, Math.Max(b.G, b.B));
        int pixelMax = Math.Max(c.R, Math.Max(c.G, c.B));
        if (baseMax < 50)
        {
            return pixelMax < 50;
        }
        float bl = MathF.Sqrt(b.R * b.R + b.G * b.G + b.B * b.B);
        float cl = MathF.Sqrt(c.R * c.R + c.G * c.G + c.B * c.B);
        if (cl < 1)
        {
            return false;
        }
        float k = cl / bl;
        if (k < 0.3f || k > 1.3f)
        {
            return false;
        }
        float cos = (c.R * b.R + c.G * b.G + c.B * b.B) / (bl * cl);
        return cos >= MathF.Cos(8 * MathF.PI / 180);
    }
}
