using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>
/// Sends the window library's own log lines to the game's log file instead of the terminal:
/// its start-up report, GPU details and audio failures are useful when something goes wrong and
/// noise when it does not. Its errors still reach the terminal, once each.
/// </summary>
internal static unsafe class RaylibLog
{
    private const string GlfwError = "Description: ";
    private static DesktopLog? target;

    /// <summary>The window system's last error (GLFW's description): when the window does not open, it says why.</summary>
    public static string? LastWindowError { get; private set; }

    public static void Install(DesktopLog log)
    {
        target = log;
        SetTraceLogCallback(&OnLog);
        SetTraceLogLevel(TraceLogLevel.Info);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        DesktopLog? log = target;
        if (log == null)
        {
            return;
        }
        // An exception must not cross back into native code.
        try
        {
            string message = Logging.GetLogMessage((nint)text, (nint)args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal:
                    log.Error(message);
                    break;
                case TraceLogLevel.Warning:
                    int at = message.IndexOf(GlfwError, StringComparison.Ordinal);
                    if (at >= 0)
                    {
                        LastWindowError = message[(at + GlfwError.Length)..];
                    }
                    log.Library("WARN", message);
                    break;
                default:
                    log.Library("INFO", message);
                    break;
            }
        }
        catch (Exception)
        {
        }
    }
}
