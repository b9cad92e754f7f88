/*
 * Turns the SQL scripts embedded in the assembly into an ordered list and runs those a database
 * has not yet recorded. LoadScripts fills Scripts once, when the type is initialised. ApplyAsync
 * walks that list over one connection, and Statements cuts each filled-in script into single
 * commands for Execute. A failing script ends the walk uncommitted, while the scripts before it
 * stay applied, so a later start resumes at the one that failed.
 */
using System.Data.Common;
using System.Globalization;
using System.Reflection;

namespace Plummet.Server.Data;

/// <summary>
/// Brings a database to the newest schema: numbered scripts, each applied once in its own
/// transaction and recorded in schema_version. The same scripts serve both databases.
/// </summary>
internal static class Migrations
{
    /// <summary>The scripts in the order they apply: (version, text).</summary>
    public static IReadOnlyList<(int Version, string Script)> Scripts { get; } = LoadScripts();

    /// <summary>
    /// Returns how many scripts this call applied, so 0 means the schema was already current. With
    /// versions 1 to 3 in the assembly and only 1 recorded, it skips 1, runs 2 and 3, and returns
    /// 2.
    /// </summary>
    public static async Task<int> ApplyAsync(DbDataSource source, Dialect dialect, ILogger log, CancellationToken cancel = default)
    {
        await using DbConnection c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        // The table must exist before the first version check below; IF NOT EXISTS lets this run
        // on every start.
        await Execute(c, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)", cancel).ConfigureAwait(false);
        int applied = 0;
        foreach ((int version, string script) in Scripts)
        {
            await using DbTransaction tx = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
            // The dialect's lock statement comes before the version check, in the same
            // transaction: in the other order, two servers starting together could both count 0
            // and both run the script.
            await Execute(c, tx, dialect.MigrationLock, cancel).ConfigureAwait(false);
            await using (DbCommand check = c.CreateCommand())
            {
                check.Transaction = tx;
                check.CommandText = "SELECT COUNT(*) FROM schema_version WHERE version = @v";
                Store.Add(check, "v", version);
                if (Convert.ToInt64(await check.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture) > 0)
                {
                    await tx.RollbackAsync(cancel).ConfigureAwait(false);
                    continue;
                }
            }
            foreach (string statement in Statements(dialect.Fill(script)))
            {
                await Execute(c, tx, statement, cancel).ConfigureAwait(false);
            }
            // The version row shares the transaction with the script's changes, so both are
            // committed or neither is.
            await using (DbCommand mark = c.CreateCommand())
            {
                mark.Transaction = tx;
                mark.CommandText = "INSERT INTO schema_version (version, applied_at) VALUES (@v, @at)";
                Store.Add(mark, "v", version);
                Store.Add(mark, "at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                await mark.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }
            await tx.CommitAsync(cancel).ConfigureAwait(false);
            Log.Migrated(log, version, dialect.Name);
            applied++;
        }
        return applied;
    }

    private static async Task Execute(DbConnection c, DbTransaction? tx, string sql, CancellationToken cancel)
    {
        await using DbCommand cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    // The scripts hold plain statements ended by semicolons, with comments on lines of their own.
    private static IEnumerable<string> Statements(string script)
    {
        // Comment lines go before the split, since a semicolon inside one would cut a statement in
        // two. A semicolon inside a string literal would still split, so scripts must not hold
        // one.
        IEnumerable<string> lines = script.Split('\n').Where(l => !l.TrimStart().StartsWith("--", StringComparison.Ordinal));
        return string.Join('\n', lines).Split(';').Select(s => s.Trim()).Where(s => s.Length > 0);
    }

    private static List<(int, string)> LoadScripts()
    {
        Assembly a = typeof(Migrations).Assembly;
        var scripts = new List<(int, string)>();
        foreach (string name in a.GetManifestResourceNames().Where(n => n.StartsWith("Migrations.", StringComparison.Ordinal)))
        {
            // "Migrations.0001_name.sql": the number before the first underscore is the version.
            string file = name["Migrations.".Length..];
            // 0001 gives 1. A name without an underscore, or without a number before it, throws
            // here and so keeps the type from initialising.
            int version = int.Parse(file[..file.IndexOf('_', StringComparison.Ordinal)], CultureInfo.InvariantCulture);
            using Stream s = a.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(s);
            scripts.Add((version, reader.ReadToEnd()));
        }
        // The order of resource names is not relied on; comparing numbers puts 2 before 10 however
        // the names are padded.
        scripts.Sort((x, y) => x.Item1.CompareTo(y.Item1));
        return scripts;
    }
}
