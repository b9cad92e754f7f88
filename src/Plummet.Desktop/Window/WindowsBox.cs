using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Plummet.Desktop;

/// <summary>Windows' own message box, and whether a standard stream leads anywhere (a windowed program's do not, unless redirected).</summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsBox
{
    private const int StdOutput = -11, StdError = -12;
    private const uint IconError = 0x10, IconInformation = 0x40;

    /// <summary>True when standard output leads nowhere: nobody redirected it and there is no console.</summary>
    public static bool NoOutput => GetStdHandle(StdOutput) == IntPtr.Zero;

    /// <summary>The same for standard error.</summary>
    public static bool NoErrors => GetStdHandle(StdError) == IntPtr.Zero;

    public static void Show(string text, bool error) => _ = MessageBoxW(IntPtr.Zero, text, "Plummet", error ? IconError : IconInformation);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}
