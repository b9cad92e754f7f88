using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Plummet.Desktop;

/// <summary>
/// Whether this X display can give the window the OpenGL 3.3 context it asks for. raylib checks
/// too late: when its window library cannot make the context, raylib asks the missing window for
/// its position and the process dies of a segmentation fault inside the window's opening. So the
/// context is asked for here first, on a connection of its own, the way the window library asks:
/// Mesa's driver says its OpenGL version, any other is made a context and drops it. It runs on
/// the worker that loads the window's libraries.
/// </summary>
internal static unsafe class OpenGlCheck
{
    private const int GlxDoubleBuffer = 5, GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10, GlxDepthSize = 12;
    private const int GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxWindowBit = 1, GlxRgbaBit = 1;
    private const int ContextMajor = 0x2091, ContextMinor = 0x2092, ContextProfile = 0x9126, CoreProfile = 1;
    private const int CoreProfileVersion = 0x818B;

    /// <summary>Null when the context can be made (or there is nothing to ask: not Linux, no display, no GLX), else what failed.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() ||
            !NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11) ||
            !(NativeLibrary.TryLoad("libGLX.so.0", out IntPtr gl) || NativeLibrary.TryLoad("libGL.so.1", out gl)))
        {
            return null;
        }
        var open = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        IntPtr display = open(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return null;
        }
        try
        {
            return Ask(display, x11, gl);
        }
        finally
        {
            _ = close(display);
        }
    }

    private static string? Ask(IntPtr display, IntPtr x11, IntPtr gl)
    {
        var chooseConfig = (delegate* unmanaged[Cdecl]<IntPtr, int, int*, int*, IntPtr*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
        var procAddress = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");
        var destroyContext = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");
        var setErrorHandler = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        var sync = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var defaultScreen = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var free = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XFree");

        int* wanted = stackalloc int[]
        {
            GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1,
            GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, GlxDepthSize, 24, 0,
        };
        int count = 0;
        int screen = defaultScreen(display);
        IntPtr* configs = chooseConfig(display, screen, wanted, &count);
        if (configs == null || count == 0)
        {
            return "no OpenGL pixel format with 8-bit colour and a 24-bit depth buffer";
        }
        // Mesa's driver tells its core OpenGL version without a context (a context costs the
        // software renderer its threads); a screen without its driver cannot answer.
        IntPtr query;
        fixed (byte* name = "glXQueryRendererIntegerMESA\0"u8)
        {
            query = procAddress(name);
        }
        uint* core = stackalloc uint[2];
        if (query != IntPtr.Zero &&
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, uint*, int>)query)(display, screen, 0, CoreProfileVersion, core) != 0)
        {
            _ = free((IntPtr)configs);
            return core[0] > 3 || (core[0] == 3 && core[1] >= 3) ? null : $"the driver's OpenGL is {core[0]}.{core[1]}";
        }
        IntPtr create;
        fixed (byte* name = "glXCreateContextAttribsARB\0"u8)
        {
            create = procAddress(name);
        }
        if (create == IntPtr.Zero)
        {
            _ = free((IntPtr)configs);
            return "this OpenGL cannot make a versioned context (no GLX_ARB_create_context)";
        }
        int* version = stackalloc int[] { ContextMajor, 3, ContextMinor, 3, ContextProfile, CoreProfile, 0 };
        // A context the driver cannot make is an X protocol error, which by default ends the process.
        IntPtr previous = setErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&IgnoreError);
        IntPtr context = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create)(display, configs[0], IntPtr.Zero, 1, version);
        _ = sync(display, 0);
        _ = setErrorHandler(previous);
        _ = free((IntPtr)configs);
        if (context == IntPtr.Zero)
        {
            return "no OpenGL 3.3 context could be made";
        }
        destroyContext(display, context);
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;
}
