using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Plummet.Desktop;

/// <summary>
/// On a Linux machine without a sound card the ALSA library prints a dozen "ALSA lib …" lines of
/// its own while the audio device is looked for. Giving it an error handler that ignores them keeps
/// the terminal clean; the number of silenced lines goes to the log file.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static int silenced;
    private static nint library;

    /// <summary>Lines ALSA wanted to print since <see cref="Install"/>.</summary>
    public static int Silenced => Volatile.Read(ref silenced);

    /// <summary>Installs the quiet handler when the library is there; false when it is not (nothing to silence).</summary>
    public static bool Install()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        if (library == 0 && !NativeLibrary.TryLoad("libasound.so.2", out library))
        {
            return false;
        }
        // The library stays loaded for the whole process: the audio code opens the same library
        // later and gets this very instance, with the handler in place.
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out nint export))
        {
            return false;
        }
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)export;
        // Never null: that puts back ALSA's default handler, the one that prints.
        return setHandler(&Ignore) == 0;
    }

    // ALSA's handler is variadic after these five arguments; the caller cleans up the stack on
    // the platforms where this runs, so a handler that reads only the fixed ones is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* format) =>
        Interlocked.Increment(ref silenced);
}
