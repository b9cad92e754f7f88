namespace Plummet.Desktop;

/// <summary>
/// Replaces a file in one step: the bytes go to a temporary file beside it, reach the disk, and
/// the temporary file is then renamed over the old one, so a crash or a full disk leaves either
/// the old file or the new one, never half of either.
/// </summary>
internal static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = path + ".tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temporary file is only clutter; the old file is what matters and it is intact.
        }
    }
}
