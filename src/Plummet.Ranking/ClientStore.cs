using Microsoft.Data.Sqlite;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Ranking;

/// <summary>A run waiting to reach the leaderboard server; <see cref="Run"/> is its number once the server took it for checking.</summary>
internal sealed record QueuedRun(byte[] Hash, string Statistic, int Score, byte[] Replay, int Attempts, string? Ticket, long? Run = null);

/// <summary>
/// The leaderboard file in the data folder: this machine's scores, and the runs waiting for the
/// server. Only background threads use it; one connection, one caller at a time.
/// </summary>
internal sealed class ClientStore : IDisposable
{
    public const string FileName = "leaderboard.db";

    /// <summary>Where a board the game cannot read is kept, beside it (the newest copy wins).</summary>
    public const string DamagedSuffix = ".damaged";

    /// <summary>How long a board another program holds is waited for, at start and at every call.</summary>
    public const int BusyMilliseconds = 1000;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS local_scores (statistic TEXT NOT NULL, name TEXT NOT NULL, score INTEGER NOT NULL, at INTEGER NOT NULL, PRIMARY KEY (statistic, name));
        CREATE TABLE IF NOT EXISTS outbox (hash BLOB PRIMARY KEY, statistic TEXT NOT NULL, score INTEGER NOT NULL, replay BLOB NOT NULL, attempts INTEGER NOT NULL DEFAULT 0, due_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS held_ticket (one INTEGER PRIMARY KEY CHECK (one = 1), token TEXT NOT NULL, seed TEXT NOT NULL, expires INTEGER NOT NULL);
        """;

    // The columns each table must have, in order, for the queries below to mean what they say.
    private static readonly (string Table, string[] Columns)[] Tables =
    [
        ("local_scores", ["statistic", "name", "score", "at"]),
        ("outbox", ["hash", "statistic", "score", "replay", "attempts", "due_at", "ticket", "run_id"]),
        ("held_ticket", ["one", "token", "seed", "expires"]),
    ];

    private readonly SqliteConnection db;
    /// <summary>
    /// Guards the connection, which must not be used by two threads at once. Results are read out
    /// completely before it is released.
    /// </summary>
    private readonly Lock gate = new();

    private ClientStore(SqliteConnection db) => this.db = db;

    /// <summary>
    /// The board in the data folder. The board is an extra and never stops a launch: one that is
    /// damaged or of another shape is set aside as leaderboard.db.damaged and a fresh one made;
    /// one that cannot be used now (held by another program past a second, a read-only folder, a
    /// full disk, no permission, something other than a plain file that cannot be moved) is left
    /// as it is and the board lives in memory for the session. Either way one line names the file.
    /// </summary>
    public static ClientStore Open(string dataFolder, Action<string> logError)
    {
        ArgumentNullException.ThrowIfNull(logError);
        string path = Path.Combine(dataFolder, FileName);
        string why;
        try
        {
            Directory.CreateDirectory(dataFolder);
            return OpenFile(path);
        }
        catch (Exception e) when (IsDamage(e))
        {
            try
            {
                string copy = SetAside(path);
                ClientStore fresh = OpenFile(path);
                logError($"the local leaderboard {path} could not be read ({Reason(e)}); it is kept as {Path.GetFileName(copy)} and a fresh one is started");
                return fresh;
            }
            catch (Exception again) when (IsStoreFault(again))
            {
                why = $"{Reason(e)}, and it could not be set aside: {Reason(again)}";
            }
        }
        catch (Exception e) when (IsStoreFault(e))
        {
            why = Reason(e);
        }
        logError($"the local leaderboard {path} cannot be used ({why}); scores are kept for this session only");
        return InMemoryStore();
    }

    /// <summary>A board in memory only, with the file's tables.</summary>
    public static ClientStore InMemoryStore()
    {
        var c = new SqliteConnection("Data Source=:memory:");
        c.Open();
        var store = new ClientStore(c);
        store.Run(Schema);
        store.AddColumns();
        return store;
    }

    /// <summary>An error the board's file gives that a caller carries on past: the file, the disk or the database said no.</summary>
    public static bool IsStoreFault(Exception e) => e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException
        or InvalidCastException or OverflowException or FormatException or InvalidOperationException;

    private static ClientStore OpenFile(string path)
    {
        // Only a plain file is a board: a link is never opened through, and a pipe or a folder is no database.
        if (RegularFile.What(path) == RegularFile.Entry.Other)
        {
            throw new InvalidDataException("it is not a plain file");
        }
        foreach (string side in new[] { path + "-wal", path + "-shm", path + "-journal" })
        {
            if (RegularFile.What(side) == RegularFile.Entry.Other)
            {
                // The database's own side files: something else under their names is removed, never followed.
                RegularFile.RemoveStale(side);
                if (RegularFile.What(side) != RegularFile.Entry.Missing)
                {
                    throw new InvalidDataException($"{Path.GetFileName(side)} is not a plain file");
                }
            }
        }
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = BusyMilliseconds / 1000,
        }.ToString());
        try
        {
            c.Open();
            var store = new ClientStore(c);
            store.Run($"PRAGMA busy_timeout = {BusyMilliseconds};");
            store.Check();
            store.Run("PRAGMA journal_mode = WAL;");
            store.Run(Schema);
            store.AddColumns();
            store.CheckTables();
            return store;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    // A file from before run tickets: its queued runs have none (the server says so, and they are
    // kept as refused). One from before runs were checked later: none of its runs is being checked.
    private void AddColumns()
    {
        foreach ((string column, string type) in new[] { ("ticket", "TEXT"), ("run_id", "INTEGER") })
        {
            using SqliteCommand has = Command("SELECT COUNT(*) FROM pragma_table_info('outbox') WHERE name = @c", ("c", column));
            if (Convert.ToInt32(has.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0)
            {
                Run($"ALTER TABLE outbox ADD COLUMN {column} {type} NULL");
            }
        }
    }

    // A damaged file fails its own check; one that merely cannot be opened or written here fails otherwise.
    private void Check()
    {
        using SqliteCommand c = Command("PRAGMA quick_check(1)");
        object? answer = c.ExecuteScalar();
        if (answer is not string ok || ok != "ok")
        {
            throw new InvalidDataException("it fails its own check: " + answer);
        }
    }

    private void CheckTables()
    {
        foreach ((string table, string[] columns) in Tables)
        {
            using SqliteCommand c = Command("SELECT name FROM pragma_table_info(@t) ORDER BY cid", ("t", table));
            using SqliteDataReader r = c.ExecuteReader();
            var found = new List<string>();
            while (r.Read())
            {
                found.Add(r.IsDBNull(0) ? "" : r.GetString(0));
            }
            if (!found.SequenceEqual(columns, StringComparer.Ordinal))
            {
                throw new InvalidDataException($"its table {table} is not the game's");
            }
        }
    }

    private static bool IsDamage(Exception e) => e is InvalidDataException
        || e is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_FORMAT or SQLitePCL.raw.SQLITE_SCHEMA };

    private static string SetAside(string path)
    {
        string copy = RegularFile.SetAside(path, DamagedSuffix);
        foreach (string side in new[] { "-wal", "-shm", "-journal" })
        {
            if (RegularFile.What(path + side) != RegularFile.Entry.Missing)
            {
                RegularFile.SetAside(path + side, DamagedSuffix);
            }
        }
        return copy;
    }

    // SQLite's words without its wrapping ("SQLite Error 26: 'file is not a database'.").
    private static string Reason(Exception e) => Clean(e is SqliteException s
        ? s.Message.Replace("SQLite Error " + s.SqliteErrorCode + ": ", "", StringComparison.Ordinal).TrimEnd('.').Trim('\'')
        : e.Message);

    private static string Clean(string text) => ServerText.Clean(text, 200);

    public List<(string Name, int Score)> LocalTop(string statistic, int count)
    {
        lock (gate)
        {
            using SqliteCommand c = Command("SELECT name, score FROM local_scores WHERE statistic = @s AND typeof(name) = 'text' AND typeof(score) = 'integer' AND score BETWEEN 0 AND 2147483647 ORDER BY score DESC, at LIMIT @n", ("s", statistic), ("n", count));
            using SqliteDataReader r = c.ExecuteReader();
            var list = new List<(string, int)>();
            while (r.Read())
            {
                list.Add((ServerRankingService.ShownName(r.GetString(0)), r.GetInt32(1)));
            }
            return list;
        }
    }

    /// <summary>
    /// Keeps one row per statistic and name, replaced only by a higher score. After 500, a 400 or a
    /// second 500 changes nothing, so the earlier time and its place among ties stay; a 600
    /// replaces both score and time.
    /// </summary>
    public void KeepLocal(string statistic, string name, int score)
    {
        lock (gate)
        {
            using SqliteCommand c = Command("""
                INSERT INTO local_scores (statistic, name, score, at) VALUES (@s, @n, @v, @at)
                ON CONFLICT (statistic, name) DO UPDATE SET score = excluded.score, at = excluded.at WHERE excluded.score > local_scores.score
                """, ("s", statistic), ("n", name), ("v", score), ("at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            c.ExecuteNonQuery();
        }
    }

    /// <summary>Keeps the ticket held for the next run, so the first run of the next launch has one at once.</summary>
    public void Hold(RunTicket? ticket)
    {
        lock (gate)
        {
            using SqliteCommand c = ticket == null
                ? Command("DELETE FROM held_ticket")
                : Command("INSERT INTO held_ticket (one, token, seed, expires) VALUES (1, @t, @s, @e) ON CONFLICT (one) DO UPDATE SET token = excluded.token, seed = excluded.seed, expires = excluded.expires",
                    ("t", ticket.Token), ("s", ticket.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("e", ticket.Expires.ToUnixTimeMilliseconds()));
            c.ExecuteNonQuery();
        }
    }

    /// <summary>The ticket the last launch held and did not use, or null (also for a row of another shape).</summary>
    public RunTicket? Held()
    {
        lock (gate)
        {
            using SqliteCommand c = Command("""
                SELECT token, seed, expires FROM held_ticket WHERE typeof(token) = 'text' AND typeof(seed) = 'text' AND typeof(expires) = 'integer'
                AND expires BETWEEN -62135596800000 AND 253402300799999
                """);
            using SqliteDataReader r = c.ExecuteReader();
            return r.Read() && ulong.TryParse(r.GetString(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out ulong seed)
                ? new RunTicket(r.GetString(0), seed, DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)))
                : null;
        }
    }

    /// <summary>Queues a run unless the same replay is queued already.</summary>
    public void Enqueue(byte[] hash, string statistic, int score, byte[] replay, string ticket)
    {
        lock (gate)
        {
            using SqliteCommand c = Command("INSERT INTO outbox (hash, statistic, score, replay, due_at, ticket) VALUES (@h, @s, @v, @r, 0, @t) ON CONFLICT (hash) DO NOTHING",
                ("h", hash), ("s", statistic), ("v", score), ("r", replay), ("t", ticket));
            c.ExecuteNonQuery();
        }
    }

    /// <summary>The oldest queued run that is due, or null; rows of another shape are passed over.</summary>
    public QueuedRun? NextDue(long nowMs)
    {
        lock (gate)
        {
            using SqliteCommand c = Command("""
                SELECT hash, statistic, score, replay, attempts, ticket, run_id FROM outbox WHERE due_at <= @now AND typeof(hash) = 'blob' AND typeof(statistic) = 'text'
                AND typeof(score) = 'integer' AND score BETWEEN 1 AND 2147483647 AND typeof(replay) = 'blob' AND typeof(attempts) = 'integer' AND attempts BETWEEN 0 AND 1000000
                AND (ticket IS NULL OR typeof(ticket) = 'text') AND (run_id IS NULL OR typeof(run_id) = 'integer')
                ORDER BY due_at, rowid LIMIT 1
                """, ("now", nowMs));
            using SqliteDataReader r = c.ExecuteReader();
            return r.Read()
                ? new QueuedRun((byte[])r[0], r.GetString(1), r.GetInt32(2), (byte[])r[3], r.GetInt32(4), r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetInt64(6))
                : null;
        }
    }

    /// <summary>When the next waiting run falls due (milliseconds since 1970), or null when none waits.</summary>
    public long? NextDueAt()
    {
        lock (gate)
        {
            using SqliteCommand c = Command("SELECT MIN(due_at) FROM outbox WHERE typeof(due_at) = 'integer'");
            return c.ExecuteScalar() is long at ? at : null;
        }
    }

    /// <summary>
    /// Counts postponed runs as well as those due now.
    /// </summary>
    public int Queued()
    {
        lock (gate)
        {
            using SqliteCommand c = Command("SELECT COUNT(*) FROM outbox");
            return Convert.ToInt32(c.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Makes every queued run due now: a new launch tries them at once.</summary>
    public void AllDue()
    {
        lock (gate)
        {
            // Attempt counts are kept; with all due times equal, the queue falls back to insertion
            // order.
            Run("UPDATE outbox SET due_at = 0");
        }
    }

    public void Remove(byte[] hash)
    {
        lock (gate)
        {
            using SqliteCommand c = Command("DELETE FROM outbox WHERE hash = @h", ("h", hash));
            c.ExecuteNonQuery();
        }
    }

    /// <summary>The server took the run for checking under this number (null: it lost it, send it again); it is asked about when due.</summary>
    public void Checking(byte[] hash, long? run, long dueMs)
    {
        lock (gate)
        {
            using SqliteCommand c = Command("UPDATE outbox SET attempts = CASE WHEN run_id IS @r THEN attempts + 1 ELSE 0 END, run_id = @r, due_at = @d WHERE hash = @h",
                ("h", hash), ("r", run is long id ? id : DBNull.Value), ("d", dueMs));
            c.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// The due time is a moment on the same clock as the one given to NextDue, not a delay. A hash
    /// no longer queued changes nothing.
    /// </summary>
    public void Postpone(byte[] hash, long dueMs)
    {
        lock (gate)
        {
            using SqliteCommand c = Command("UPDATE outbox SET attempts = attempts + 1, due_at = @d WHERE hash = @h", ("h", hash), ("d", dueMs));
            c.ExecuteNonQuery();
        }
    }

    private void Run(string sql)
    {
        using SqliteCommand c = Command(sql);
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// Names are passed without the @ that the SQL text uses; the library matches them. The caller
    /// owns the command and must dispose it.
    /// </summary>
    private SqliteCommand Command(string sql, params (string Name, object Value)[] args)
    {
        SqliteCommand c = db.CreateCommand();
        c.CommandText = sql;
        foreach ((string n, object v) in args)
        {
            c.Parameters.AddWithValue(n, v);
        }
        return c;
    }

    public void Dispose()
    {
        // Waits for a statement in progress, so the connection is not closed under it.
        lock (gate)
        {
            db.Dispose();
        }
    }
}
