using Plummet.Game;

namespace Plummet.Tests.Game.Faults;

/// <summary>
/// Storage that goes bad from a chosen moment on, through the save layer's own seams (tests run as
/// root, where a read-only folder still takes writes): reads that fail, a write that cannot
/// create its file, a rename that fails, permission denied, a full disk.
/// </summary>
public sealed class FailingStorage : IDisposable
{
    public enum Fault
    {
        Read,
        Write,
        Rename,
        PermissionDenied,
        FullDisk,
    }

    private static readonly string[] Files = ["playerData.file", "levelData.file", "Templates.file"];

    private readonly string folder;
    private readonly Fault fault;

    public FailingStorage(string folder, Fault fault)
    {
        this.folder = folder;
        this.fault = fault;
    }

    /// <summary>Whether writes fail too, so the record on file cannot change while the fault lasts.</summary>
    public bool WritesFail => fault != Fault.Read;

    public void Start()
    {
        switch (fault)
        {
            case Fault.Read:
                ProgressSaving.BeforeRead = _ => throw new IOException("Input/output error");
                break;
            case Fault.Write:
                // A directory where the new file should be created: the write itself fails.
                foreach (string file in Files)
                {
                    Directory.CreateDirectory(Path.Combine(folder, file + ".tmp"));
                }
                break;
            case Fault.Rename:
                SystemSave.BeforeReplace = _ => throw new IOException("Device or resource busy");
                break;
            case Fault.PermissionDenied:
                ProgressSaving.BeforeRead = path => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
                SystemSave.BeforeReplace = path => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
                break;
            case Fault.FullDisk:
                SystemSave.BeforeReplace = _ => throw new IOException("No space left on device");
                break;
        }
    }

    public void Dispose()
    {
        ProgressSaving.BeforeRead = null;
        SystemSave.BeforeReplace = null;
        foreach (string file in Files)
        {
            string tmp = Path.Combine(folder, file + ".tmp");
            if (Directory.Exists(tmp))
            {
                Directory.Delete(tmp);
            }
        }
    }
}
