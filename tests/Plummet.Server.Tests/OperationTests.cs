/*
 * Exercises the server from an operator's side: health answers, disk checks, the access log, rate
 * limits behind a proxy, and the admin command. Most tests start a ServerHost in this process,
 * bring about one condition through settings, added services or the database, and read the effect
 * over HTTP or from a LogCapture. The admin command is run in process through the Admin helper,
 * against the database of the running server. The last test starts the server and the admin
 * command as processes of their own, sharing one data folder, and reads the server's console
 * output once it has stopped.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Server.Operation;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>What an operator relies on: health, readiness, the access log, forwarded clients, metrics and the admin command.</summary>
[Collection(AloneCollection.Name)]
public class OperationTests
{
    private static ReplayFile Scoring(int score, int variant = 0) => RecordedRuns.First with
    {
        Outcome = RecordedRuns.First.Outcome with { Score = score, StateHash = (ulong)(score * 37 + variant) },
    };

    /// <summary>
    /// The JSON body of /health/ready; the problems are read only after the server has said it is
    /// not ready.
    /// </summary>
    private sealed record Ready(string Status, string[]? Problems);

    /// <summary>
    /// One server is asked before and after its database is taken away, so the change in the answer
    /// comes from the loss alone and not from how it was started.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Readiness_fails_with_its_reason_while_liveness_still_answers(Database db)
    {
        await using var server = new ServerHost(db);
        Assert.Equal("ready", (await server.Client.GetAsync("/health/ready").Ok<Ready>()).Status);

        // The database goes away under the running server.
        if (db == Database.Sqlite)
        {
            Directory.Delete(server.Folder!, recursive: true);
            // Pooled connections may still hold the deleted file open and go on working on it.
            // Clearing the pools makes the next check open the database anew.
            SqliteConnection.ClearAllPools();
        }
        else
        {
            await using var admin = new NpgsqlConnection(ServerHost.AdminConnection);
            await admin.OpenAsync();
            // PostgreSQL cannot drop the database a session is connected to, hence the admin
            // connection. FORCE ends the sessions the server still holds, which would otherwise
            // block the drop.
            await using var drop = new NpgsqlCommand($"DROP DATABASE {new NpgsqlConnectionStringBuilder(server.PostgresConnection).Database} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
        HttpResponseMessage r = await server.Client.GetAsync("/health/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        Ready notReady = (await r.Content.ReadFromJsonAsync<Ready>())!;
        Assert.Equal("not ready", notReady.Status);
        Assert.Contains(notReady.Problems!, p => p.Contains("database cannot be reached", StringComparison.Ordinal));
        // Liveness must not depend on the database: whatever restarts a server that is not live
        // could not bring the database back.
        foreach (string live in new[] { "/health", "/health/live" })
        {
            Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync(live)).StatusCode);
        }
    }

    [Fact]
    public async Task A_full_data_disk_makes_the_server_not_ready()
    {
        // The largest int, taken as megabytes, is about two petabytes, so an ordinary disk has
        // less free than is asked for and counts as full without being filled.
        await using var server = new ServerHost(Database.Sqlite, new() { ["Plummet:MinFreeDiskMegabytes"] = int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        HttpResponseMessage r = await server.Client.GetAsync("/health/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        Ready notReady = (await r.Content.ReadFromJsonAsync<Ready>())!;
        Assert.Contains(notReady.Problems!, p => p.Contains(server.Folder!, StringComparison.Ordinal) && p.Contains("is full", StringComparison.Ordinal));
    }

    /// <summary>
    /// Folder, least free space, and a part of the expected problem, or null where the folder is
    /// fine. A minimum of 0 is met by any disk and long.MaxValue by none, so each row fails for one
    /// reason at most.
    /// </summary>
    public static TheoryData<string, long, string?> Disks() => new()
    {
        { Path.GetTempPath(), 0, null },
        { Path.GetTempPath(), long.MaxValue, "is full" },
        // Read-only even for root.
        { "/proc/self", 0, "cannot be written" },
        { Path.Combine(Path.GetTempPath(), "plummet-no-such-folder-" + Guid.NewGuid().ToString("N")), 0, "cannot be written" },
    };

    [Theory]
    [MemberData(nameof(Disks))]
    public void The_data_disk_is_checked_for_room_and_for_writes(string folder, long minFree, string? problem)
    {
        // Called directly, with no server: null means the folder is usable, and otherwise the text
        // names the problem.
        string? found = Readiness.DiskProblem(folder, minFree);
        if (problem == null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.NotNull(found);
            Assert.Contains(problem, found, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task The_access_log_names_each_request_but_never_its_token_secret_or_ticket()
    {
        var logs = new LogCapture();
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier(), logs: logs);
        Player p = await server.NewPlayer("Logged");
        // The ticket is made here and handed to Submit so that its text is known and can be looked
        // for in the log. Its seed is that of the recorded run being sent.
        string ticket = Dealt.TicketFor(p.Id, seed: RecordedRuns.SeedOf(RecordedRuns.First));
        await p.Submit(Scoring(500), ticket).Ok<SubmitReply>();
        await p.Http.GetAsync("/v1/statistics/Default/me").Ok<MeReply>();
        await server.Client.PostAsJsonAsync("/v1/sessions", new SignInRequest(p.Secret)).Ok<SessionReply>();
        await server.Client.GetAsync("/no/such/page");

        // The access lines are told from other log lines by the text between the duration and the
        // client's address.
        string[] access = logs.Lines.Where(l => l.Contains(" ms from ", StringComparison.Ordinal)).ToArray();
        // Matched requests are logged by route pattern, not by the path that was sent, so ids stay
        // out of the line. Only the request that matches no route shows its raw path. The 202 and
        // the run lookup after it both come from the one Submit.
        Assert.Contains(access, l => l.StartsWith("POST /v1/statistics/{statistic}/runs 202 ", StringComparison.Ordinal));
        Assert.Contains(access, l => l.StartsWith("GET /v1/runs/{id:long} 200 ", StringComparison.Ordinal));
        Assert.Contains(access, l => l.StartsWith("GET /v1/statistics/{statistic}/me 200 ", StringComparison.Ordinal));
        Assert.Contains(access, l => l.StartsWith("POST /v1/sessions 200 ", StringComparison.Ordinal));
        Assert.Contains(access, l => l.StartsWith("GET /no/such/page 404 ", StringComparison.Ordinal));
        string token = p.Http.DefaultRequestHeaders.Authorization!.Parameter!;
        // The first 16 characters are looked for too, so a shortened token or ticket is also
        // caught. The search covers all captured lines, not just the access log.
        foreach (string secret in new[] { token, p.Secret, ticket, token[..16], ticket[..16] })
        {
            Assert.DoesNotContain(logs.Lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }

    /// <summary>Every request seems to come from one address, as through a reverse proxy.</summary>
    private sealed class FromAddress(string address) : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            // Added before next(app), so this step runs ahead of the server's own pipeline, which
            // then sees the address as that of the connection.
            app.Use((http, go) =>
            {
                http.Connection.RemoteIpAddress = IPAddress.Parse(address);
                return go(http);
            });
            next(app);
        };
    }

    public static TheoryData<string, string?, string?, bool> Proxies() => new()
    {
        // connection from, known proxies, known networks, do two clients behind it have budgets of their own
        { "10.9.0.1", "10.9.0.1", null, true },
        { "10.9.0.1", null, "10.9.0.0/16", true },
        { "10.9.0.1", null, null, false },
        // A header from an address not on the list is anyone's to write.
        { "10.9.0.1", "10.8.0.1", "10.7.0.0/16", false },
    };

    [Theory]
    [MemberData(nameof(Proxies))]
    public async Task Rate_limits_count_forwarded_clients_only_behind_a_configured_proxy(string from, string? proxy, string? network, bool apart)
    {
        // One read a minute makes the second read on the same budget fail at once.
        var settings = new Dictionary<string, string> { ["Plummet:ReadsPerMinute"] = "1" };
        if (proxy != null)
        {
            settings["Plummet:KnownProxies:0"] = proxy;
        }
        if (network != null)
        {
            settings["Plummet:KnownNetworks:0"] = network;
        }
        var logs = new LogCapture();
        await using var server = new ServerHost(Database.Sqlite, settings, logs: logs, services: s => s.AddSingleton<IStartupFilter>(new FromAddress(from)));
        async Task<HttpStatusCode> Read(string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/statistics/Default/top");
            request.Headers.Add("X-Forwarded-For", client);
            return (await server.Client.SendAsync(request)).StatusCode;
        }
        // The first client spends its budget and is then refused. The second client's read tells
        // the cases apart: it passes if the forwarded address is counted, and is refused if both
        // clients are counted as the one connecting address.
        Assert.Equal(HttpStatusCode.OK, await Read("203.0.113.5"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Read("203.0.113.5"));
        Assert.Equal(apart ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, await Read("203.0.113.6"));
        // The log must name the same address that the limit counted: the forwarded client behind a
        // known proxy, otherwise the connecting address.
        Assert.Contains(logs.Lines, l => l.EndsWith(" ms from " + (apart ? "203.0.113.6" : from), StringComparison.Ordinal));
    }

    /// <summary>
    /// Points the admin command at the server's own database: PostgreSQL if the server has such a
    /// connection, otherwise the SQLite data folder.
    /// </summary>
    private static ServerOptions OptionsOf(ServerHost server) =>
        server.PostgresConnection is string pg ? new ServerOptions { Postgres = pg } : new ServerOptions { DataFolder = server.Folder };

    /// <summary>
    /// Runs the admin command in this process and returns its exit code, with the normal output
    /// first and the errors after it. The class is written as Operation.Admin because plain Admin
    /// means this method here.
    /// </summary>
    private static async Task<(int Code, string Output)> Admin(ServerHost server, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = await Operation.Admin.RunAsync(args, OptionsOf(server), output, errors);
        return (code, output.ToString() + errors);
    }

    [Theory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task The_admin_command_removes_a_run_or_an_account_and_says_what_it_removed(Database db)
    {
        await using var server = new ServerHost(db, verifier: new TrustingVerifier());
        Player cheat = await server.NewPlayer("Cheat");
        Player gone = await server.NewPlayer("Gone");
        Player stays = await server.NewPlayer("Stays");
        await cheat.Submit(Scoring(400, 1)).Ok<SubmitReply>();
        await cheat.Submit(Scoring(900, 2)).Ok<SubmitReply>();
        await gone.Submit(Scoring(800, 3)).Ok<SubmitReply>();
        await stays.Submit(Scoring(700, 4)).Ok<SubmitReply>();

        // The removed account has played a daily board too.
        Plummet.Server.Data.Store store = server.Services.GetRequiredService<Plummet.Server.Data.Store>();
        await using (System.Data.Common.DbConnection c = await store.Source.OpenConnectionAsync())
        {
            // The daily rows are written straight to the tables, one in each, tied together by the
            // same account, day and three-byte hash. Both values are bound to each statement,
            // whether it names them or not.
            foreach (string sql in new[]
            {
                "INSERT INTO daily_runs (replay_hash, day, account_id, score, frames_hash, accepted_at) VALUES (@h, 1, @a, 5, @h, 0)",
                "INSERT INTO daily_bests (day, account_id, score, accepted_at, replay_hash) VALUES (1, @a, 5, 0, @h)",
                "INSERT INTO daily_replays (replay_hash, day, data) VALUES (@h, 1, @h)",
                "INSERT INTO daily_days (account_id, day) VALUES (@a, 1)",
            })
            {
                await using System.Data.Common.DbCommand cmd = c.CreateCommand();
                cmd.CommandText = sql;
                Plummet.Server.Data.Store.Add(cmd, "a", gone.Id);
                Plummet.Server.Data.Store.Add(cmd, "h", new byte[] { 7, 7, 7 });
                await cmd.ExecuteNonQueryAsync();
            }
        }

        (int code, string listed) = await Admin(server, "runs", cheat.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, code);
        // Trim drops the last newline, which would otherwise add an empty third entry. The best
        // run comes first, marked as best at the end of its line.
        string[] runs = listed.Trim().Split('\n');
        Assert.Equal(2, runs.Length);
        Assert.Contains("score 900", runs[0], StringComparison.Ordinal);
        Assert.EndsWith("best", runs[0].Trim(), StringComparison.Ordinal);
        // The line opens with the run's 64-character hash, in the form remove-run takes.
        string bestHash = runs[0][..64];

        (code, string said) = await Admin(server, "remove-run", bestHash);
        Assert.Equal(0, code);
        Assert.Contains($"removed run {bestHash} of account {cheat.Id}: score 900", said, StringComparison.Ordinal);
        // With 900 gone, the best falls back to the account's other run, 400.
        Assert.Contains("its best is now 400", said, StringComparison.Ordinal);

        (code, said) = await Admin(server, "remove-account", gone.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, code);
        // The count covers the one submitted run; the daily run added above is not part of it.
        Assert.Contains($"removed account {gone.Id} (\"Gone\"): 1 runs, best 800, 1 tickets", said, StringComparison.Ordinal);

        PageReply top = await stays.Http.GetAsync("/v1/statistics/Default/top").Ok<PageReply>();
        Assert.Equal([("Stays", 700), ("Cheat", 400)], top.Entries.Select(e => (e.Name, e.Score)));
        Assert.Equal((2L, 400), await RankOf(cheat));
        // The secret of a removed account no longer signs in.
        await server.Client.PostAsJsonAsync("/v1/sessions", new SignInRequest(gone.Secret)).Refused(HttpStatusCode.Unauthorized);
        // The removed run's replay is not served, and the name is free again.
        Assert.Equal(HttpStatusCode.NotFound, (await stays.Http.GetAsync($"/v1/statistics/Default/players/{cheat.Id}/replay")).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await stays.Http.PutAsJsonAsync("/v1/me/profile", new ProfileRequest("Gone", 0))).StatusCode);

        // Exit code 1 means that nothing was found to remove, as when the same run is removed
        // twice; 2 means that the argument itself cannot be read as a hash.
        Assert.Equal(1, (await Admin(server, "remove-run", bestHash)).Code);
        Assert.Equal(1, (await Admin(server, "remove-account", "999999")).Code);
        Assert.Equal(2, (await Admin(server, "remove-run", "not-a-hash")).Code);
    }

    /// <summary>
    /// Only for a player who has a score: rank and best are null otherwise, and reading them would
    /// throw.
    /// </summary>
    private static async Task<(long, int)> RankOf(Player p)
    {
        MeReply me = await p.Http.GetAsync("/v1/statistics/Default/me").Ok<MeReply>();
        return (me.Rank!.Value, me.Best!.Value);
    }

    [Fact]
    public async Task The_real_server_logs_json_lines_with_timestamps_and_its_admin_command_runs_beside_it()
    {
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-operation-")).FullName;
        int port;
        // Port 0 lets the system pick a free port. The probe is closed at the end of the block,
        // before the server starts, so that the server can bind it.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using Process server = Start(folder, $"--urls=http://127.0.0.1:{port}");
        server.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the output and is not a line.
            if (e.Data != null)
            {
                lines.Enqueue(e.Data);
            }
        };
        // Begun after the handler is attached, so no line is missed. Reading all along also keeps
        // the pipe from filling up and stalling the server.
        server.BeginOutputReadLine();
        long account;
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(5) };
            var clock = Stopwatch.StartNew();
            while (true)
            {
                try
                {
                    await http.GetStringAsync("/health/ready");
                    break;
                }
                catch (HttpRequestException) when (clock.Elapsed < TimeSpan.FromSeconds(30))
                {
                    await Task.Delay(100);
                }
            }
            account = (await http.PostAsync("/v1/accounts", null).Ok<NewAccountReply>()).AccountId;

            using Process admin = Start(folder, "admin", "remove-account", account.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The output is read to its end before waiting for the exit, since a process blocked
            // on a full pipe would not exit.
            string said = await admin.StandardOutput.ReadToEndAsync();
            await admin.WaitForExitAsync();
            Assert.Equal(0, admin.ExitCode);
            Assert.StartsWith($"removed account {account} (", said, StringComparison.Ordinal);
            Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync("/v1/me")).StatusCode);
        }
        finally
        {
            // The server is this test's own process, known by its id.
            server.Kill();
            // Also waits until the redirected output has been handed over, so the queue is
            // complete when it is read below.
            await server.WaitForExitAsync();
        }
        Assert.NotEmpty(lines);
        // Parse throws on anything but JSON, so a single plain-text line on the console fails the
        // test. The five minutes allow for a slow run while still catching a wrong clock or time
        // zone.
        foreach (string line in lines)
        {
            using JsonDocument doc = JsonDocument.Parse(line);
            string stamp = doc.RootElement.GetProperty("Timestamp").GetString()!;
            Assert.True(DateTimeOffset.TryParse(stamp, System.Globalization.CultureInfo.InvariantCulture, out DateTimeOffset at) && Math.Abs((DateTimeOffset.UtcNow - at).TotalMinutes) < 5, line);
        }
        Assert.Contains(lines, l => l.Contains("\"Category\":\"Plummet.Server.Access\"", StringComparison.Ordinal) && l.Contains("POST /v1/accounts 200", StringComparison.Ordinal));
    }

    private static Process Start(string folder, params string[] args)
    {
        // Redirecting output and setting environment variables both require UseShellExecute to be
        // off.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Plummet.Server.dll"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        // A double underscore in a variable's name stands for the colon in a configuration key, so
        // this sets Plummet:DataFolder. Server and admin command get the same folder and key, and
        // so work on the same data.
        start.Environment["Plummet__DataFolder"] = folder;
        start.Environment["Plummet__TokenKey"] = Dealt.KeyText;
        return Process.Start(start)!;
    }
}
