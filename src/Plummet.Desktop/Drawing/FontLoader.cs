using System.Diagnostics;
using Plummet.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>
/// Finds a clear TTF font on this system for the game's texts; the built-in pixel font is the
/// fall-back. The finding and the drawing of the glyphs into their atlas take a few milliseconds
/// and need no window, so they run on a worker while the window opens; only the atlas's upload
/// waits for the window.
/// </summary>
internal static unsafe class FontLoader
{
    // What the window library's own TTF loading leaves around each glyph in the atlas.
    private const int GlyphPadding = 4;

    public const int BaseSize = 96;

    /// <summary>The arrows the first-run hint names the keys with.</summary>
    public const char LeftArrow = '\u2190', RightArrow = '\u2192';

    /// <summary>The dash a best score shows before there is one.</summary>
    public const char EmDash = '\u2014';

    // Printable ASCII, the two arrows and the dash (asked for with no list, the font loader makes ASCII only).
    private static readonly int[] Codepoints = [.. Enumerable.Range(32, 95), LeftArrow, RightArrow, EmDash];

    private static readonly string[] KnownFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
    ];

    private static Task<Prepared?>? lookup;

    /// <summary>Starts looking for the font file (a child process or two) and drawing its atlas, so that the window can open meanwhile.</summary>
    public static void FindInBackground() => lookup ??= Task.Run(() => Prepare(FindFile()));

    private static string? FindFile() => FcMatch("DejaVu Sans:bold") ?? FcMatch("sans-serif:bold") ?? KnownFiles.FirstOrDefault(File.Exists);

    /// <summary>Loads the font (needs the window); says once in the log when it has to fall back.</summary>
    public static Font Load(DebugLog log, out bool isDefault)
    {
        Prepared? ready = lookup?.GetAwaiter().GetResult();
        lookup = null;
        if (ready != null)
        {
            Font made = Finish(ready);
            if (IsFontValid(made) && made.Texture.Id != 0)
            {
                SetTextureFilter(made.Texture, TextureFilter.Bilinear);
                isDefault = false;
                return made;
            }
            UnloadFont(made);
        }
        string? path = FindFile();
        if (path != null && File.Exists(path))
        {
            Font f = LoadFontEx(path, BaseSize, Codepoints, Codepoints.Length);
            if (IsFontValid(f) && f.Texture.Id != 0)
            {
                SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                isDefault = false;
                return f;
            }
        }
        log.Info("no TTF font found (fc-match and the usual folders); using the built-in font");
        isDefault = true;
        return GetFontDefault();
    }

    // The glyphs and their atlas as the window library's own TTF loading makes them; null when
    // the file cannot be read or drawn (the window thread then tries the plain way).
    private static Prepared? Prepare(string? path)
    {
        if (path == null)
        {
            return null;
        }
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* codepoints = Codepoints)
        {
            glyphs = LoadFontData(bytes, data.Length, BaseSize, codepoints, Codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return null;
        }
        Rectangle* recs = null;
        Raylib_cs.Image atlas = GenImageFontAtlas(glyphs, &recs, Codepoints.Length, BaseSize, GlyphPadding, 0);
        if (GladSlot.Find(TexParameter) != null)
        {
            atlas = AlphaOnly(atlas);
        }
        return new Prepared(glyphs, recs, atlas);
    }

    private const string TexParameter = "glad_glTexParameteri";

    // The atlas's grey channel is white throughout, so only its alpha is kept: half the bytes to
    // upload while the first frame waits (1 MB, not 2), and the texture reads that one channel
    // back as white with that alpha (see Finish).
    private static Raylib_cs.Image AlphaOnly(Raylib_cs.Image greyAlpha)
    {
        int n = greyAlpha.Width * greyAlpha.Height;
        var alpha = (byte*)MemAlloc((uint)n);
        var source = (byte*)greyAlpha.Data;
        for (int i = 0; i < n; i++)
        {
            alpha[i] = source[2 * i + 1];
        }
        var image = new Raylib_cs.Image { Data = alpha, Width = greyAlpha.Width, Height = greyAlpha.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        UnloadImage(greyAlpha);
        return image;
    }

    // Uploads the atlas: the font then owns the glyphs and boxes, and frees them when unloaded.
    private static Font Finish(Prepared p)
    {
        Texture2D texture = LoadTextureFromImage(p.Atlas);
        UnloadImage(p.Atlas);
        if (p.Atlas.Format == PixelFormat.UncompressedGrayscale)
        {
            // raylib shows a one-channel texture as grey; the letters want white, shaped by the channel.
            nint set = *GladSlot.Find(TexParameter);
            if (set == 0)
            {
                UnloadTexture(texture);
                texture = default;
            }
            else
            {
                var texParameteri = (delegate* unmanaged<int, int, int, void>)set;
                Rlgl.EnableTexture(texture.Id);
                texParameteri(Texture2DTarget, SwizzleR, One);
                texParameteri(Texture2DTarget, SwizzleG, One);
                texParameteri(Texture2DTarget, SwizzleB, One);
                texParameteri(Texture2DTarget, SwizzleA, Red);
                Rlgl.DisableTexture();
            }
        }
        return new Font { BaseSize = BaseSize, GlyphCount = Codepoints.Length, GlyphPadding = GlyphPadding, Texture = texture, Recs = p.Recs, Glyphs = p.Glyphs };
    }

    // GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_R/G/B/A, GL_ONE, GL_RED
    private const int Texture2DTarget = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45, One = 1, Red = 0x1903;

    private sealed class Prepared(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public Raylib_cs.Image Atlas { get; } = atlas;
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using Process? p = Process.Start(psi);
            if (p == null)
            {
                return null;
            }
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            bool ttf = file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return ttf && File.Exists(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
