using System.Numerics;
using Plummet.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>
/// The window itself: opened at the size and place the player left it (or was asked for), kept
/// track of while windowed, switched to and from full screen, closed.
/// </summary>
internal sealed class GameWindow
{
    /// <summary>True from a successful <see cref="Open"/> until <see cref="Close"/>.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Where the window last was while windowed (empty until it opened).</summary>
    public ScreenRect Place { get; private set; }

    public static bool Fullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Null once the window is open, else the line saying why it is not (and nothing of the
    /// window library may be called again).
    /// </summary>
    public string? Open(DesktopOptions options, DesktopSettings settings, DesktopLog log)
    {
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        (int Width, int Height)? asked = options.Width is int w && options.Height is int h ? (w, h)
            : settings.WindowWidth is int sw && settings.WindowHeight is int sh ? (sw, sh) : null;
        InitWindow(asked?.Width ?? 540, asked?.Height ?? 960, "Plummet");
        if (!IsWindowReady())
        {
            return WindowRequirements.OpenFailure(RaylibLog.LastWindowError);
        }
        IsOpen = true;
        StartupText.WindowOpen = true;
        StartupTrace.Mark("window open");
        DisplayCheck.Release();
        SetWindowMinSize(DesktopSettings.MinWindowSide, 320);
        // Esc belongs to the game (pause), not to raylib's "close the window".
        SetExitKey(KeyboardKey.Null);
        int count = GetMonitorCount();
        var monitors = new List<ScreenRect>(count);
        for (int i = 0; i < count; i++)
        {
            Vector2 at = GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i)));
        }
        (int X, int Y)? corner = settings.WindowX is int x && settings.WindowY is int y ? (x, y) : null;
        ScreenRect place = WindowPlacement.Place(asked, corner, monitors, GetCurrentMonitor());
        SetWindowSize(place.Width, place.Height);
        SetWindowPosition(place.X, place.Y);
        ClearWindowState(ConfigFlags.HiddenWindow);
        // Some window managers forget the position of a window that was hidden; say it again.
        SetWindowPosition(place.X, place.Y);
        Place = place;
        log.Info($"window {place.Width}x{place.Height} at {place.X},{place.Y} on {count} monitor(s)");
        if (options.Fullscreen ?? settings.Fullscreen)
        {
            ToggleBorderlessWindowed();
        }
        return null;
    }

    /// <summary>
    /// What the first picture does not need waits until it is shown: the icon (drawn pixel by
    /// pixel) and the frame cap, which set before would also hold the first picture back until a
    /// whole frame's time had passed since the window opened.
    /// </summary>
    public static void AfterFirstPicture()
    {
        WindowIcon.Apply();
        int hz = GetMonitorRefreshRate(GetCurrentMonitor());
        // A faster monitor shows every frame still, only not every refresh: ranked runs keep to the rate the leaderboard accepts.
        SetTargetFPS(hz > 0 ? Math.Min(hz, RankedPlay.FastestDisplay) : 60);
    }

    /// <summary>Notes the window's size and place, each frame while windowed, for the next launch.</summary>
    public void Track()
    {
        if (!IsWindowState(ConfigFlags.BorderlessWindowMode) && !IsWindowState(ConfigFlags.MinimizedWindow))
        {
            Vector2 at = GetWindowPosition();
            Place = new ScreenRect((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight());
        }
    }

    /// <summary>Switches full screen; returns whether it is now on.</summary>
    public static bool ToggleFullscreen()
    {
        // Borderless full-window is what behaves the same everywhere (true full screen
        // changes the video mode and reports mismatched sizes on some systems).
        ToggleBorderlessWindowed();
        return Fullscreen;
    }

    public void Close()
    {
        if (IsOpen)
        {
            IsOpen = false;
            CloseWindow();
        }
    }
}
