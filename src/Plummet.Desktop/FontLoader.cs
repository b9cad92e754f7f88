using System.Diagnostics;
using Plummet.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>Finds a clear TTF font on this system for the game's texts; the built-in pixel font is the fall-back.</summary>
internal static class FontLoader
{
    public const int BaseSize = 96;

    /// <summary>The arrows the first-run hint names the keys with.</summary>
    public const char LeftArrow = '\u2190', RightArrow = '\u2192';

    // Printable ASCII and the two arrows (asked for with no list, the font loader makes ASCII only).
    private static readonly int[] Codepoints = [.. Enumerable.Range(32, 95), LeftArrow, RightArrow];

    private static readonly string[] KnownFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
    ];

    private static Task<string?>? lookup;

    /// <summary>Starts looking for the font file (a child process or two), so that the window can open meanwhile.</summary>
    public static void FindInBackground() => lookup ??= Task.Run(FindFile);

    private static string? FindFile() => FcMatch("DejaVu Sans:bold") ?? FcMatch("sans-serif:bold") ?? KnownFiles.FirstOrDefault(File.Exists);

    /// <summary>Loads the font (needs the window); says once in the log when it has to fall back.</summary>
    public static Font Load(DebugLog log, out bool isDefault)
    {
        string? path = lookup?.GetAwaiter().GetResult() ?? FindFile();
        lookup = null;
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
