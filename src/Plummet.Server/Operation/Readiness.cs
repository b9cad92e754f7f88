using System.Data.Common;
using Plummet.Server.Data;

namespace Plummet.Server.Operation;

/// <summary>
/// Whether this server can do its work now: its database answers (and takes writes) and the disks
/// it writes to have room and take writes. A balancer sends it no players while it is not ready;
/// liveness says only that the process answers, so a restart is not asked for a database outage.
/// </summary>
internal sealed class Readiness(DbDataSource source, Dialect dialect, IReadOnlyList<string> folders, long minFreeBytes)
{
    private static readonly TimeSpan DatabaseWait = TimeSpan.FromSeconds(3);

    /// <summary>What stops the server from serving, empty when nothing does.</summary>
    public async Task<List<string>> ProblemsAsync(CancellationToken cancel)
    {
        var problems = new List<string>();
        if (await DatabaseProblemAsync(cancel).ConfigureAwait(false) is string db)
        {
            problems.Add(db);
        }
        foreach (string folder in folders)
        {
            if (DiskProblem(folder, minFreeBytes) is string disk)
            {
                problems.Add(disk);
            }
        }
        return problems;
    }

    private async Task<string?> DatabaseProblemAsync(CancellationToken cancel)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        wait.CancelAfter(DatabaseWait);
        try
        {
            await using DbConnection c = await source.OpenConnectionAsync(wait.Token).ConfigureAwait(false);
            await using DbCommand cmd = c.CreateCommand();
            cmd.CommandText = dialect.ReadOnlyQuery;
            object? readOnly = await cmd.ExecuteScalarAsync(wait.Token).ConfigureAwait(false);
            return Convert.ToInt64(readOnly, System.Globalization.CultureInfo.InvariantCulture) != 0 ? $"the {dialect.Name} database takes no writes (read-only)" : null;
        }
        catch (Exception e) when (e is DbException or TimeoutException or OperationCanceledException or InvalidOperationException or IOException)
        {
            return $"the {dialect.Name} database cannot be reached: " + Brief(e);
        }
    }

    /// <summary>Why a folder the server writes to cannot take a write now (full, read-only, missing), or null.</summary>
    public static string? DiskProblem(string folder, long minFreeBytes)
    {
        try
        {
            long free = new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
            if (free < minFreeBytes)
            {
                return $"the disk of {folder} is full ({free / (1024 * 1024)} MB free, {minFreeBytes / (1024 * 1024)} MB needed)";
            }
            // A file of our own, made fresh and gone when closed: a read-only mount refuses it.
            string probe = Path.Combine(folder, ".ready-" + Guid.NewGuid().ToString("N"));
            using (var f = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                f.WriteByte(1);
                f.Flush(flushToDisk: true);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return $"{folder} cannot be written: " + Brief(e);
        }
    }

    private static string Brief(Exception e) => e.Message.Split('\n')[0].Trim();
}
