using System.Runtime.InteropServices;

namespace Plummet.Desktop;

/// <summary>
/// What the window needs from the system, and the line that says what is missing, with the
/// packages that bring it. Without these libraries the window library gives up on its window and
/// raylib then crashes the process; so they are looked for first.
/// </summary>
internal static unsafe class WindowRequirements
{
    /// <summary>One library the window cannot open without: any of the names will do.</summary>
    internal sealed record Library(string[] Names, string Debian, string Fedora);

    // Mesa's GLX brings in the three small X libraries above it; another vendor's GLX stands in for it.
    internal static readonly Library[] Linux =
    [
        new(["libX11.so.6"], "libx11-6", "libX11"),
        new(["libX11-xcb.so.1"], "libx11-xcb1", "libX11-xcb"),
        new(["libXext.so.6"], "libxext6", "libXext"),
        new(["libXxf86vm.so.1"], "libxxf86vm1", "libXxf86vm"),
        new(["libGLX.so.0", "libGL.so.1"], "libglx0", "libglvnd-glx"),
        new(["libGLX_mesa.so.0", "libGLX_nvidia.so.0"], "libglx-mesa0", "mesa-libGL"),
    ];

    private const int Lazy = 0x1;

    /// <summary>Null when every library the window needs loads (always, off Linux), else the line naming the missing ones.</summary>
    public static string? MissingLibraries() => OperatingSystem.IsLinux() ? Missing(Linux, LoadError) : null;

    /// <summary>
    /// The line for the libraries that do not load. The loader's error names the file it could not
    /// open: a library whose own dependency is missing is not missing itself, and a dependency
    /// outside the list is named as it is.
    /// </summary>
    /// <param name="loadError">Null when the library loads, else the loader's error.</param>
    internal static string? Missing(IEnumerable<Library> needed, Func<string, string?> loadError)
    {
        var missing = new List<Library>();
        var others = new List<string>();
        foreach (Library library in needed)
        {
            // The first name is the usual one: its error says why, when no other name loads either.
            string? error = loadError(library.Names[0]);
            if (error == null || library.Names.Skip(1).Any(name => loadError(name) == null))
            {
                continue;
            }
            string culprit = Path.GetFileName(error.Split(':')[0].Trim());
            if (library.Names.Contains(culprit) || !culprit.Contains(".so", StringComparison.Ordinal))
            {
                missing.Add(library);
            }
            else if (!needed.Any(l => l.Names.Contains(culprit)) && !others.Contains(culprit))
            {
                others.Add(culprit);
            }
        }
        if (missing.Count == 0 && others.Count == 0)
        {
            return null;
        }
        string names = string.Join(", ", missing.Select(l => l.Names[0]).Concat(others));
        string line = $"the window needs {names}, which this system lacks";
        if (missing.Count > 0)
        {
            line += $" (Debian, Ubuntu: sudo apt install {string.Join(' ', missing.Select(l => l.Debian))}; "
                + $"Fedora: sudo dnf install {string.Join(' ', missing.Select(l => l.Fedora))})";
        }
        return line;
    }

    /// <summary>Why the window cannot open, and what would fix it here.</summary>
    public static string OpenFailure(string? reason)
    {
        string why = string.IsNullOrEmpty(reason) ? "the window could not open" : $"the window could not open ({reason})";
        if (OperatingSystem.IsLinux())
        {
            return why + ": OpenGL 3.3 is missing or unusable here; install the graphics driver "
                + "(Debian, Ubuntu: sudo apt install libgl1-mesa-dri; Fedora: sudo dnf install mesa-dri-drivers)";
        }
        return why + ": OpenGL 3.3 is missing or unusable here; update the graphics driver";
    }

    // Loaded for good when it loads: the window opens them next anyway.
    private static string? LoadError(string name)
    {
        if (!NativeLibrary.TryLoad("libc.so.6", out IntPtr libc) ||
            !NativeLibrary.TryGetExport(libc, "dlopen", out IntPtr open) ||
            !NativeLibrary.TryGetExport(libc, "dlerror", out IntPtr error))
        {
            return NativeLibrary.TryLoad(name, out _) ? null : name + ": cannot be loaded";
        }
        fixed (byte* path = System.Text.Encoding.UTF8.GetBytes(name + "\0"))
        {
            if (((delegate* unmanaged[Cdecl]<byte*, int, IntPtr>)open)(path, Lazy) != IntPtr.Zero)
            {
                return null;
            }
        }
        return Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<IntPtr>)error)()) ?? name + ": cannot be loaded";
    }
}
