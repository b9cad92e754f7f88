using System.Runtime.InteropServices;

namespace Plummet.Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib crashes the whole process inside InitWindow when
/// there is no display, so the game asks first and explains instead.
/// </summary>
internal static class DisplayCheck
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplayFn(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplayFn(IntPtr display);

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
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr lib))
        {
            return null;
        }
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplayFn>(NativeLibrary.GetExport(lib, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplayFn>(NativeLibrary.GetExport(lib, "XCloseDisplay"));
            IntPtr d = open(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                return $"cannot open display '{x}'";
            }
            close(d);
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
