namespace Plummet.Desktop;

/// <summary>A rectangle on the desktop, in screen pixels.</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}

/// <summary>
/// Where the window opens and how large: the size and place it was closed at when that still fits
/// a monitor, else a portrait window fitted to the monitor it opens on.
/// </summary>
internal static class WindowPlacement
{
    /// <summary>Share of the monitor the default window may take, so the whole play area is on screen with room for the panels.</summary>
    public const float ScreenShare = 0.9f;

    /// <summary>The default window for a monitor: 9:16, at most 90 % of its height and width.</summary>
    public static (int Width, int Height) DefaultSize(int monitorWidth, int monitorHeight)
    {
        int h = (int)MathF.Floor(ScreenShare * monitorHeight);
        int w = RoundUp(h * 9 / 16f);
        int maxW = (int)MathF.Floor(ScreenShare * monitorWidth);
        if (w > maxW)
        {
            w = maxW;
            h = RoundUp(w * 16 / 9f);
        }
        return (Math.Max(DesktopSettings.MinWindowSide, w), Math.Max(DesktopSettings.MinWindowSide, h));
    }

    /// <summary>
    /// The window's rectangle. <paramref name="size"/> is the size asked for (command line or
    /// saved; null for the default), <paramref name="position"/> the saved corner (null: centred).
    /// </summary>
    public static ScreenRect Place((int Width, int Height)? size, (int X, int Y)? position, IReadOnlyList<ScreenRect> monitors, int current)
    {
        ScreenRect home = monitors.Count == 0 ? new ScreenRect(0, 0, 1280, 1024) : monitors[Math.Clamp(current, 0, monitors.Count - 1)];
        (int w, int h) = size ?? DefaultSize(home.Width, home.Height);
        (w, h) = Fit(w, h, home.Width, home.Height);
        if (position is (int x, int y) && OnAnyMonitor(x + w / 2, y + h / 2, monitors))
        {
            return new ScreenRect(x, y, w, h);
        }
        return new ScreenRect(home.X + (home.Width - w) / 2, home.Y + (home.Height - h) / 2, w, h);
    }

    // A window larger than its monitor shrinks to fit it, keeping its shape.
    private static (int, int) Fit(int w, int h, int monitorWidth, int monitorHeight)
    {
        float k = MathF.Min(1, MathF.Min(monitorWidth / (float)w, monitorHeight / (float)h));
        if (k >= 1)
        {
            return (w, h);
        }
        return (Math.Max(DesktopSettings.MinWindowSide, (int)MathF.Floor(w * k)), Math.Max(DesktopSettings.MinWindowSide, (int)MathF.Floor(h * k)));
    }

    private static bool OnAnyMonitor(int x, int y, IReadOnlyList<ScreenRect> monitors)
    {
        for (int i = 0; i < monitors.Count; i++)
        {
            if (monitors[i].Contains(x, y))
            {
                return true;
            }
        }
        return false;
    }

    private static int RoundUp(float v) => (int)MathF.Round(v, MidpointRounding.AwayFromZero);
}
