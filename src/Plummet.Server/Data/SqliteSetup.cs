using Microsoft.Data.Sqlite;

namespace Plummet.Server.Data;

internal static class SqliteSetup
{
    /// <summary>Write-ahead logging lets readers go on while a run is recorded; it is a setting of the file, made once.</summary>
    public static async Task PrepareAsync(string connectionString)
    {
        await using var c = new SqliteConnection(connectionString);
        await c.OpenAsync().ConfigureAwait(false);
        await using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode = WAL";
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
