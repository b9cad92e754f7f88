using System.Runtime.InteropServices;

namespace Plummet.Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib crashes the whole process inside InitWindow when
/// there is no display, so the game asks first and explains instead. The check's connection stays
/// open until the window has its own (<see cref="Release"/>): an X server with no other client
/// (a virtual display) resets itself when its last client goes, and the window's connection would
/// then wait some 25 ms for the reset.
/// </summary>
internal static unsafe class DisplayCheck
{
    private static IntPtr library;
    private static IntPtr display;
    private static delegate* unmanaged[Cdecl]<IntPtr, int> closeDisplay;

    /// <summary>Null when a display is there, else the reason it is not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            // raylib's desktop build talks X11; a Wayland session normally runs XWayland and sets DISPLAY.
            return string.IsNullOrEmpty(wayland) ? "no display (DISPLAY is not set)" : "no X display (only WAYLAND_DISPLAY is set)";
        }
        Release();
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr lib))
        {
            return null;
        }
        // Started once the check's own library is in: loading takes a lock the check would wait for.
        WindowLibraries.PreloadInBackground();
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out IntPtr close))
        {
            NativeLibrary.Free(lib);
            return null;
        }
        IntPtr d = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (d == IntPtr.Zero)
        {
            NativeLibrary.Free(lib);
            return $"cannot open display '{x}'";
        }
        library = lib;
        display = d;
        closeDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)close;
        return null;
    }

    /// <summary>Closes the check's connection (once the window is open, or when no window comes).</summary>
    public static void Release()
    {
        if (display == IntPtr.Zero)
        {
            return;
        }
        _ = closeDisplay(display);
        NativeLibrary.Free(library);
        display = library = IntPtr.Zero;
    }
}
