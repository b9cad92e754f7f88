using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Plummet.Server.Data;

/// <summary>Connections to one SQLite file, each set up for many readers beside one writer.</summary>
internal sealed class SqliteDataSource(string connectionString) : DbDataSource
{
    public override string ConnectionString => connectionString;

    protected override DbConnection CreateDbConnection() => new PragmaConnection(connectionString);

    // Every connection waits for a busy file instead of failing, and checks its foreign keys.
    private sealed class PragmaConnection(string cs) : SqliteConnection(cs)
    {
        public override void Open()
        {
            base.Open();
            using SqliteCommand c = CreateCommand();
            c.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000; PRAGMA synchronous = FULL;";
            c.ExecuteNonQuery();
        }

        public override async Task OpenAsync(CancellationToken cancellationToken)
        {
            await base.OpenAsync(cancellationToken).ConfigureAwait(false);
            using SqliteCommand c = CreateCommand();
            c.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000; PRAGMA synchronous = FULL;";
            await c.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
    }
}
