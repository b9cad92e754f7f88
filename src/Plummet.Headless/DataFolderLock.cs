using Plummet.Game;

namespace Plummet.Headless;

/// <summary>
/// One game at a time on a data folder: the lock file "plummet.lock", held open without sharing
/// for the life of the process. The operating system lets go of it when the process ends, however
/// it ends, so a killed game never leaves a lock behind; the file itself stays.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "plummet.lock";

    private readonly FileStream? stream;

    private DataFolderLock(FileStream? stream, string? unguarded)
    {
        this.stream = stream;
        Unguarded = unguarded;
    }

    /// <summary>Why the folder could not be locked although nobody else holds it (a read-only folder, a full disk); null when locked.</summary>
    public string? Unguarded { get; }

    /// <summary>Takes the folder's lock; false, with the one line to print, when another game holds it.</summary>
    public static bool TryTake(string folder, out DataFolderLock? held, out string? problem)
    {
        string path = Path.Combine(folder, FileName);
        held = null;
        problem = null;
        try
        {
            // The lock is a plain file of the folder's own: a link or a pipe under its name is
            // removed (the entry only), never opened through.
            if (RegularFile.What(path) == RegularFile.Entry.Other)
            {
                RegularFile.RemoveStale(path);
            }
            FileMode mode = RegularFile.What(path) == RegularFile.Entry.Plain ? FileMode.Open : FileMode.CreateNew;
            held = new DataFolderLock(new FileStream(path, mode, FileAccess.ReadWrite, FileShare.None), null);
            return true;
        }
        catch (IOException) when (File.Exists(path) && HeldByAnother(path))
        {
            problem = $"another Plummet is already using the data folder '{folder}'";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing can be written here either, so two games cannot tear a save apart.
            held = new DataFolderLock(null, $"could not lock the data folder '{folder}': {e.Message}");
            return true;
        }
    }

    // The lock file is there but would not open for writing: held, unless it only refuses writing.
    private static bool HeldByAnother(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => stream?.Dispose();
}
