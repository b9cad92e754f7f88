using Microsoft.Data.Sqlite;
using Plummet.Engine;

namespace Plummet.Ranking;

/// <summary>A run waiting to reach the leaderboard server.</summary>
internal sealed record QueuedRun(byte[] Hash, string Statistic, int Score, byte[] Replay, int Attempts, string? Ticket);

/// <summary>
/// The leaderboard file in the data folder: this machine's scores, and the runs waiting for the
/// server. Only background threads use it; one connection, one caller at a time.
/// </summary>
internal sealed class ClientStore : IDisposable
{
    public const string FileName = "leaderboard.db";

    private readonly SqliteConnection db;
    private readonly Lock gate = new();

    public ClientStore(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataFolder, FileName), Pooling = false }.ToString());
        db.Open();
        Run("""
            PRAGMA journal_mode = WAL;
            PRAGMA busy_timeout = 5000;
            CREATE TABLE IF NOT EXISTS local_scores (statistic TEXT NOT NULL, name TEXT NOT NULL, score INTEGER NOT NULL, at INTEGER NOT NULL, PRIMARY KEY (statistic, name));
            CREATE TABLE IF NOT EXISTS outbox (hash BLOB PRIMARY KEY, statistic TEXT NOT NULL, score INTEGER NOT NULL, replay BLOB NOT NULL, attempts INTEGER NOT NULL DEFAULT 0, due_at INTEGER NOT NULL);
            """);
        Run("CREATE TABLE IF NOT EXISTS held_ticket (one INTEGER PRIMARY KEY CHECK (one = 1), token TEXT NOT NULL, seed TEXT NOT NULL, expires INTEGER NOT NULL)");
        // A file from before run tickets: its queued runs have none (the server says so, and they are kept as refused).
        using (SqliteCommand has = Command("SELECT COUNT(*) FROM pragma_table_info('outbox') WHERE name = 'ticket'"))
        {
            if (Convert.ToInt32(has.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0)
            {
                Run("ALTER TABLE outbox ADD COLUMN ticket TEXT NULL");
            }
        }
    }

    public List<(string Name, int Score)> LocalTop(string statistic, int count)
    {
        lock (gate)
        {
            using SqliteCommand c = Command("SELECT name, score FROM local_scores WHERE statistic = @s ORDER BY score DESC, at LIMIT @n", ("s", statistic), ("n", count));
            using SqliteDataReader r = c.ExecuteReader();
            var list = new List<(string, int)>();
            while (r.Read())
            {
                list.Add((r.GetString(0), r.GetInt32(1)));
            }
            return list;
        }
    }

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

    /// <summary>The ticket the last launch held and did not use, or null.</summary>
    public RunTicket? Held()
    {
        lock (gate)
        {
            using SqliteCommand c = Command("SELECT token, seed, expires FROM held_ticket");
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

    /// <summary>The oldest queued run that is due, or null.</summary>
    public QueuedRun? NextDue(long nowMs)
    {
        lock (gate)
        {
            using SqliteCommand c = Command("SELECT hash, statistic, score, replay, attempts, ticket FROM outbox WHERE due_at <= @now ORDER BY due_at, rowid LIMIT 1", ("now", nowMs));
            using SqliteDataReader r = c.ExecuteReader();
            return r.Read() ? new QueuedRun((byte[])r[0], r.GetString(1), r.GetInt32(2), (byte[])r[3], r.GetInt32(4), r.IsDBNull(5) ? null : r.GetString(5)) : null;
        }
    }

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
        lock (gate)
        {
            db.Dispose();
        }
    }
}
