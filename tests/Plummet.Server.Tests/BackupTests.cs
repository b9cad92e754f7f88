/*
 * Runs the backup scripts through bash against a live server, once on SQLite and once on Postgres,
 * and checks that the restored database serves the same board. Each test fills a server with Fill,
 * backs it up while it is still running, disposes it, restores the backup into a fresh place and
 * starts a second server there. Board turns what clients can read into a list of strings, so the
 * states before and after compare with one Assert.Equal. The players made on the first server are
 * reused on the second, so their accounts must survive the restore as well as their scores.
 */
using System.Diagnostics;
using Npgsql;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>The backup scripts, as an operator runs them: a backup of a live board restored into a fresh database serves the same board.</summary>
public class BackupTests
{
    /// <summary>
    /// The state hash mixes in the variant so that equal scores still give different replays: 700
    /// with variants 2 and 3 gives 28702 and 28703. The outcome is edited without playing anything,
    /// which is why the servers that receive these runs are given TrustingVerifier.
    /// </summary>
    private static ReplayFile Scoring(int score, int variant) => RecordedRuns.First with
    {
        Outcome = RecordedRuns.First.Outcome with { Score = score, StateHash = (ulong)(score * 41 + variant) },
    };

    private static string Script(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries to the folder holding the solution file, so the scripts
        // are found at whatever depth the build output lies.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Plummet.slnx")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir!.FullName, "scripts", "server", name);
    }

    private static async Task<string> Run(string script, Dictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Script(script));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        // These are added over the inherited environment, so PATH and the rest stay available to
        // the script; null adds nothing.
        foreach ((string k, string v) in environment ?? [])
        {
            start.Environment[k] = v;
        }
        using Process p = Process.Start(start)!;
        // Reading standard output starts before standard error is awaited. Draining them one after
        // the other could hang: a script blocked on a full output pipe would never close its error
        // pipe.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        string errors = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        // A failed script fails the test here, with its own error text in the message.
        Assert.True(p.ExitCode == 0, $"{script} {string.Join(' ', args)} exited {p.ExitCode}: {errors}");
        return await output;
    }

    // The board as a visitor sees it, with every player's rank and best replay.
    private static async Task<List<string>> Board(ServerHost server, IEnumerable<Player> players)
    {
        // A limit of 100 fits the five players of these tests on one page.
        PageReply top = await server.Client.GetAsync("/v1/statistics/Default/top?limit=100").Ok<PageReply>();
        var seen = top.Entries.Select(e => $"{e.Rank} {e.AccountId} {e.Name} {e.Picture} {e.Score}").ToList();
        foreach (Player p in players)
        {
            // The player may have been created on another server, so requests go through a client
            // belonging to the server being read.
            Player here = server.SignedIn(p);
            MeReply me = await here.Http.GetAsync("/v1/me").Ok<MeReply>();
            byte[] replay = await here.Http.GetByteArrayAsync($"/v1/statistics/Default/players/{p.Id}/replay");
            // The replay goes in as a hash, so a single changed byte shows up as a different line.
            seen.Add($"{me.AccountId} {me.Name} {me.Rank} {me.Best} {me.ReachedLevel} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(replay))}");
        }
        return seen;
    }

    private static async Task<(List<Player> Players, List<string> Board)> Fill(ServerHost server)
    {
        var players = new List<Player>();
        // The two scores of 700 make a tie, so the restored board must also keep the order of
        // equals.
        int[] scores = [300, 1200, 700, 700, 50];
        for (int i = 0; i < scores.Length; i++)
        {
            Player p = await server.NewPlayer("Saved" + i);
            await p.Submit(Scoring(scores[i], i)).Ok<SubmitReply>();
            players.Add(p);
        }
        // The first player's second run lifts their best from 300 to 900. The board then reads
        // 1200, 900, 700, 700, 50: six runs sent, yet still the five accounts and five entries
        // that the scripts are expected to report.
        await players[0].Submit(Scoring(900, 9)).Ok<SubmitReply>();
        return (players, await Board(server, players));
    }

    [Fact]
    public async Task A_sqlite_backup_restored_into_a_fresh_file_serves_the_same_board()
    {
        string backups = Directory.CreateDirectory(ScratchFolders.Make("plummet-backup-")).FullName;
        string file = Path.Combine(backups, "board.sqlite");
        string restored = Directory.CreateDirectory(ScratchFolders.Make("plummet-restored-")).FullName;
        List<Player> players;
        List<string> before;
        await using (var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier()))
        {
            (players, before) = await Fill(server);
            // Taken while the server runs, write-ahead log and all.
            string said = await Run("sqlite-backup.sh", null, "backup", Path.Combine(server.Folder!, "plummet-server.db"), file);
            Assert.Contains("5 accounts, 5 on the board", said, StringComparison.Ordinal);
        }
        // The restored file takes the same name as the one backed up, because the second server is
        // pointed at the folder and not at a file.
        await Run("sqlite-backup.sh", null, "restore", file, Path.Combine(restored, "plummet-server.db"));
        await using var again = new ServerHost(Database.Sqlite, reuseFolder: restored);
        Assert.Equal(before, await Board(again, players));
    }

    [PostgresFact]
    public async Task A_postgres_backup_restored_into_a_fresh_database_serves_the_same_board()
    {
        var admin = new NpgsqlConnectionStringBuilder(ServerHost.AdminConnection);
        // Host, port and user reach the Postgres tools through the environment variables that
        // libpq reads.
        var environment = new Dictionary<string, string> { ["PGHOST"] = admin.Host!, ["PGPORT"] = admin.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), ["PGUSER"] = admin.Username! };
        string file = Path.Combine(Directory.CreateDirectory(ScratchFolders.Make("plummet-backup-")).FullName, "board.dump");
        // The random suffix keeps runs from colliding. It holds nothing but hex digits, so the
        // name can stand unquoted in the DROP DATABASE below, where a parameter is not allowed.
        string fresh = "plummet_restored_" + Guid.NewGuid().ToString("N");
        List<Player> players;
        List<string> before;
        await using (var server = new ServerHost(Database.Postgres, verifier: new TrustingVerifier()))
        {
            (players, before) = await Fill(server);
            string said = await Run("postgres-backup.sh", environment, "backup", new NpgsqlConnectionStringBuilder(server.PostgresConnection).Database!, file);
            Assert.Contains("5 accounts, 5 on the board", said, StringComparison.Ordinal);
        }
        await Run("postgres-backup.sh", environment, "restore", file, fresh);
        try
        {
            await using var again = new ServerHost(Database.Postgres, new() { ["Plummet:Postgres"] = new NpgsqlConnectionStringBuilder(ServerHost.AdminConnection) { Database = fresh }.ToString() });
            Assert.Equal(before, await Board(again, players));
        }
        finally
        {
            // Postgres refuses to drop a database that has open sessions. The second server is
            // already disposed here; clearing the pools closes idle connections, and FORCE ends
            // those that remain.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(ServerHost.AdminConnection);
            await c.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {fresh} WITH (FORCE)", c);
            await drop.ExecuteNonQueryAsync();
        }
    }
}
