using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Plummet.Desktop;

/// <summary>
/// Loads the shared libraries the window opens with on a worker, while the display check waits
/// for the X server (a virtual display that has just lost its last client resets itself first).
/// Loading them, Mesa's graphics driver and the compiler it links most of all, is a fifth of
/// opening the window; the window library's own loads then find them in place. Loading is all it
/// does: nothing in them is called, and a library that is not there is skipped.
/// </summary>
internal static unsafe class WindowLibraries
{
    private const int Lazy = 0x1, Now = 0x2, Global = 0x100;

    // In the order the window opens them: the X extensions (GLFW, as it starts), the GL
    // dispatch, then Mesa's GLX, which loads its driver when the window gets its GL context.
    private static readonly string[] XExtensions =
        ["libX11-xcb.so.1", "libXcursor.so.1", "libXrandr.so.2", "libXinerama.so.1", "libXi.so.6", "libXxf86vm.so.1"];

    private static Task<string?>? loading;

    /// <summary>
    /// Starts the loading, once per process, on Linux, and in the native build only: on the JIT the
    /// main thread compiles its way to the window meanwhile, and the loading slows that down by
    /// more than it saves (measured: 5 to 10 ms later to the first frame). The OpenGL check runs
    /// on the worker in both.
    /// </summary>
    public static void PreloadInBackground()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // The OpenGL check follows on the same worker (with the driver in, in the native build):
        // on the main thread it would hold the window back by its whole length.
        loading ??= Task.Run(() =>
        {
            if (!RuntimeFeature.IsDynamicCodeCompiled)
            {
                Preload();
            }
            return OpenGlCheck.Problem();
        });
    }

    /// <summary>What <see cref="OpenGlCheck.Problem"/> says: the worker's answer when it ran, else asked now.</summary>
    public static string? OpenGlProblem() => loading != null ? loading.GetAwaiter().GetResult() : OpenGlCheck.Problem();

    private static void Preload()
    {
        if (!NativeLibrary.TryLoad("libc.so.6", out IntPtr libc) ||
            !NativeLibrary.TryGetExport(libc, "dlopen", out IntPtr open) ||
            !NativeLibrary.TryGetExport(libc, "dladdr", out IntPtr where))
        {
            return;
        }
        var dlopen = (delegate* unmanaged[Cdecl]<byte*, int, IntPtr>)open;
        foreach (string name in XExtensions)
        {
            Load(dlopen, name, Lazy);
        }
        Load(dlopen, "libGL.so.1", Lazy);
        IntPtr glx = Load(dlopen, "libGLX_mesa.so.0", Lazy);
        string? driver = glx == IntPtr.Zero ? null : DriverPath(glx, (delegate* unmanaged[Cdecl]<IntPtr, DlInfo*, int>)where);
        if (driver != null)
        {
            // As Mesa's own loader opens it.
            Load(dlopen, driver, Now | Global);
        }
        StartupTrace.Mark("window libraries loaded (worker)");
    }

    /// <summary>
    /// Mesa's driver file, in the folder Mesa looks in. Every Mesa driver name is the same file
    /// (or a small one that links the same library), so the software one stands for them all.
    /// None where another vendor's GL is installed beside Mesa: the window may not use Mesa at all.
    /// </summary>
    private static string? DriverPath(IntPtr glx, delegate* unmanaged[Cdecl]<IntPtr, DlInfo*, int> dladdr)
    {
        string? folder = Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH")?.Split(':')[0];
        string? libFolder = null;
        if (NativeLibrary.TryGetExport(glx, "__glx_Main", out IntPtr symbol))
        {
            DlInfo info;
            if (dladdr(symbol, &info) != 0 && info.FileName != null)
            {
                libFolder = Path.GetDirectoryName(Marshal.PtrToStringUTF8((IntPtr)info.FileName));
            }
        }
        if (libFolder == null || File.Exists(Path.Combine(libFolder, "libGLX_nvidia.so.0")))
        {
            return null;
        }
        folder = string.IsNullOrEmpty(folder) ? Path.Combine(libFolder, "dri") : folder;
        string path = Path.Combine(folder, "swrast_dri.so");
        return File.Exists(path) ? path : null;
    }

    private static IntPtr Load(delegate* unmanaged[Cdecl]<byte*, int, IntPtr> dlopen, string name, int mode)
    {
        fixed (byte* p = System.Text.Encoding.UTF8.GetBytes(name + "\0"))
        {
            return dlopen(p, mode);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public byte* FileName;
        public IntPtr FileBase;
        public byte* SymbolName;
        public IntPtr SymbolAddress;
    }
}
