using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>Tells a real picture from a missing or blank one (the CI smoke run uses it; no window needed).</summary>
internal static unsafe class ScreenshotCheck
{
    /// <summary>Null when the file is a picture with more than one colour, else what is wrong.</summary>
    public static string? Problem(string path, out int width, out int height, out int colours)
    {
        width = height = colours = 0;
        if (!File.Exists(path))
        {
            return $"screenshot '{path}' is missing";
        }
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        Raylib_cs.Image img = LoadImage(path);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            return $"screenshot '{path}' is not a readable picture";
        }
        try
        {
            width = img.Width;
            height = img.Height;
            Raylib_cs.Color* px = LoadImageColors(img);
            var seen = new HashSet<int>();
            int n = width * height;
            for (int i = 0; i < n && seen.Count < 4096; i++)
            {
                Raylib_cs.Color c = px[i];
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
            UnloadImageColors(px);
            colours = seen.Count;
            return colours <= 1 ? $"screenshot '{path}' is blank (one colour)" : null;
        }
        finally
        {
            UnloadImage(img);
        }
    }
}
