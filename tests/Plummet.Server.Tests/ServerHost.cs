using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Server.Verification;

namespace Plummet.Server.Tests;

/// <summary>Which database a server under test keeps its data in.</summary>
public enum Database
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The real server in this process on a database of its own: a SQLite file in a scratch folder,
/// or a fresh database on the PostgreSQL that PLUMMET_TEST_POSTGRES names.
/// </summary>
internal sealed class ServerHost : IAsyncDisposable
{
    public const string PostgresVariable = "PLUMMET_TEST_POSTGRES";

    private readonly WebApplicationFactory<Program> factory;
    private readonly string? folder;
    private readonly string? database;

    public ServerHost(Database db, Dictionary<string, string>? settings = null, IReplayVerifier? verifier = null, string? reuseFolder = null, ServerHost? shareWith = null,
        LogCapture? logs = null, TimeProvider? clock = null, Action<IServiceCollection>? services = null)
    {
        settings ??= new();
        // One key for every server under test, so a test can deal tickets of its own (see Dealt).
        settings.TryAdd("Plummet:TokenKey", Dealt.KeyText);
        // And one daily secret, so a test knows each day's seed (an empty one makes the server keep its own).
        settings.TryAdd("Plummet:Daily:Secret", DailyDealt.SecretText);
        if (shareWith?.PostgresConnection is string shared)
        {
            // A second server on the first one's database, as behind a load balancer.
            settings["Plummet:Postgres"] = shared;
        }
        else if (settings.TryGetValue("Plummet:Postgres", out string? given))
        {
            // A database the test made (and removes) itself.
            PostgresConnection = given;
        }
        else if (db == Database.Sqlite)
        {
            folder = reuseFolder ?? Directory.CreateDirectory(ScratchFolders.Make("plummet-server-")).FullName;
            settings["Plummet:DataFolder"] = folder;
        }
        else
        {
            database = "plummet_test_" + Guid.NewGuid().ToString("N");
            using (var admin = new NpgsqlConnection(AdminConnection))
            {
                admin.Open();
                using var create = new NpgsqlCommand($"CREATE DATABASE {database}", admin);
                create.ExecuteNonQuery();
            }
            settings["Plummet:Postgres"] = new NpgsqlConnectionStringBuilder(AdminConnection) { Database = database }.ToString();
            PostgresConnection = settings["Plummet:Postgres"];
        }
        Folder = folder;
        factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
        {
            foreach ((string k, string v) in settings)
            {
                b.UseSetting(k, v);
            }
            b.ConfigureTestServices(s =>
            {
                if (verifier != null)
                {
                    s.AddSingleton(verifier);
                }
                if (clock != null)
                {
                    s.AddSingleton(clock);
                }
                if (logs != null)
                {
                    s.AddSingleton<ILoggerProvider>(logs);
                }
                services?.Invoke(s);
            });
        });
        Client = factory.CreateClient();
    }

    public static string AdminConnection => Environment.GetEnvironmentVariable(PostgresVariable) ?? "";

    public string? Folder { get; }

    /// <summary>The database of a PostgreSQL server under test.</summary>
    public string? PostgresConnection { get; }

    public HttpClient Client { get; }

    public IServiceProvider Services => factory.Services;

    /// <summary>Calls that reach the server in this process, for a client under test.</summary>
    public HttpMessageHandler Handler() => factory.Server.CreateHandler();

    /// <summary>A new account, signed in on a client of its own.</summary>
    public async Task<Player> NewPlayer(string? name = null)
    {
        HttpClient c = factory.CreateClient();
        HttpResponseMessage r = await c.PostAsync("/v1/accounts", null);
        r.EnsureSuccessStatusCode();
        NewAccountReply a = (await r.Content.ReadFromJsonAsync<NewAccountReply>())!;
        c.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", a.Token);
        if (name != null)
        {
            (await c.PutAsJsonAsync("/v1/me/profile", new ProfileRequest(name, 1))).EnsureSuccessStatusCode();
        }
        return new Player(a.AccountId, a.Secret, c);
    }

    /// <summary>The same player on a client of this server (every server under test signs with one key).</summary>
    public Player SignedIn(Player p)
    {
        HttpClient c = factory.CreateClient();
        c.DefaultRequestHeaders.Authorization = p.Http.DefaultRequestHeaders.Authorization;
        return p with { Http = c };
    }

    /// <summary>The SQLite database loses every account, as a reset server's would (with their tickets).</summary>
    public void ForgetAccounts()
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(Folder!, "plummet-server.db")};Pooling=False");
        db.Open();
        using var delete = db.CreateCommand();
        delete.CommandText = "DELETE FROM tickets; DELETE FROM accounts;";
        delete.ExecuteNonQuery();
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await factory.DisposeAsync();
        if (database != null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var admin = new NpgsqlConnection(AdminConnection);
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
    }
}

internal sealed record Player(long Id, string Secret, HttpClient Http)
{
    /// <summary>The run sent, and the server's answer as it comes (202 when it was stored for checking).</summary>
    public Task<HttpResponseMessage> Post(byte[] replay, int claimed, string? ticket)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/statistics/Default/runs?score={claimed}") { Content = new ByteArrayContent(replay) };
        if (ticket != null)
        {
            request.Headers.Add("Plummet-Ticket", ticket);
        }
        return Http.SendAsync(request);
    }

    /// <summary>
    /// The run sent and, when it was stored for checking, its verdict once there is one, told as
    /// a refusal at once would be: 200 with the run's figures, or 422 with the reason.
    /// </summary>
    public async Task<HttpResponseMessage> Submit(byte[] replay, int claimed, string? ticket)
    {
        HttpResponseMessage r = await Post(replay, claimed, ticket);
        if (r.StatusCode != HttpStatusCode.Accepted)
        {
            return r;
        }
        RunReply run = await Verdict(r, TimeSpan.FromSeconds(60));
        return run.State == "accepted"
            ? new HttpResponseMessage(HttpStatusCode.OK) { Content = JsonContent.Create(new SubmitReply(true, false, run.Score ?? 0, run.Rank, run.ReachedLevel ?? 0)) }
            : new HttpResponseMessage(HttpStatusCode.UnprocessableEntity)
            {
                Content = new StringContent(JsonSerializer.Serialize(new { detail = run.Reason }), Encoding.UTF8, "application/problem+json"),
            };
    }

    /// <summary>Asks after a stored run (the 202's Location) until it is no longer being checked, or the time is up.</summary>
    public async Task<RunReply> Verdict(HttpResponseMessage accepted, TimeSpan within)
    {
        Uri where = accepted.Headers.Location ?? throw new InvalidOperationException("a 202 without a Location");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var wait = TimeSpan.FromMilliseconds(20);
        while (true)
        {
            RunReply run = (await Http.GetFromJsonAsync<RunReply>(where))!;
            if (run.State != "checking" || clock.Elapsed > within)
            {
                return run;
            }
            await Task.Delay(wait);
            // Soon for a quick verdict, and well within the reads a minute one address may make.
            wait = TimeSpan.FromMilliseconds(Math.Min(250, wait.TotalMilliseconds * 1.5));
        }
    }

    public Task<HttpResponseMessage> Submit(ReplayFile replay, string? ticket) => Submit(replay.Encode(), replay.Outcome.Score, ticket);

    /// <summary>
    /// A recorded run with a fresh ticket of this player's for its board (see <see cref="RecordedRuns"/>).
    /// </summary>
    public Task<HttpResponseMessage> Submit(ReplayFile replay) => Submit(replay, Dealt.TicketFor(Id, seed: RecordedRuns.SeedOf(replay)));

    /// <summary>The dealt run (<see cref="Dealt.Run"/>) with a fresh ticket of this player's for it.</summary>
    public Task<HttpResponseMessage> SubmitDealt() => Submit(Dealt.Run, Dealt.TicketFor(Id));

    /// <summary>A ticket from the server, as the game asks for one.</summary>
    public Task<TicketReply> Ticket() => Http.PostAsync("/v1/tickets", null).Ok<TicketReply>();
}

/// <summary>Stands in for playback: the run ends as its file says it does.</summary>
internal sealed class TrustingVerifier : IReplayVerifier
{
    public int Calls;

    public Task<Verdict> VerifyAsync(byte[] replay, VerificationLimits limits, CancellationToken cancel)
    {
        Interlocked.Increment(ref Calls);
        ReplayFile f = ReplayFile.Decode(replay);
        return Task.FromResult(new Verdict(true, f.Outcome.Score, f.Outcome.Levels, f.Outcome.Ending, null));
    }
}

/// <summary>Plays the run of one score back with a fault of the given kind; every other run it trusts, or crashes on too.</summary>
internal sealed class FaultingVerifier(int faultyScore, string fault, bool othersCrash) : IReplayVerifier
{
    private readonly TrustingVerifier inner = new();
    public int FaultyCalls;

    public Task<Verdict> VerifyAsync(byte[] replay, VerificationLimits limits, CancellationToken cancel)
    {
        bool faulty = ReplayFile.Decode(replay).Outcome.Score == faultyScore;
        if (faulty)
        {
            Interlocked.Increment(ref FaultyCalls);
        }
        if (faulty && fault == "no disk")
        {
            return Task.FromResult(Verdict.Unverified("the server could not store the run for playback"));
        }
        return faulty || othersCrash ? Task.FromResult(Verdict.Crashed("the game crashed while verifying the run")) : inner.VerifyAsync(replay, limits, cancel);
    }
}
