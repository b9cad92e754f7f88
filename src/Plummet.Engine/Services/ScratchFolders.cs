using System.Collections.Concurrent;

namespace Plummet.Engine;

/// <summary>
/// Temporary data folders for engines given no folder of their own, removed when the process
/// ends: a test run makes thousands of engines and would otherwise leave a folder for each.
/// </summary>
public static class ScratchFolders
{
    private static readonly ConcurrentQueue<string> Made = new();
    private static int hooked;

    /// <summary>A new folder's path under the system's temporary folder; the folder itself is not made.</summary>
    public static string Make(string prefix = "plummet-")
    {
        if (Interlocked.Exchange(ref hooked, 1) == 0)
        {
            AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveAll();
        }
        string folder = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Made.Enqueue(folder);
        return folder;
    }

    // Only at exit: a folder made here may be in use by any engine until then.
    private static void RemoveAll()
    {
        while (Made.TryDequeue(out string? folder))
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone already, or held open: the system's own temporary-file cleaning has it.
            }
        }
    }
}
