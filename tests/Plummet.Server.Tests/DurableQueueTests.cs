using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Server.Verification;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>
/// The verification queue in the database: a run is stored and answered at once, verified by
/// whichever verifier claims it, and ranked only then; a claim of a verifier that stopped or was
/// killed runs out, and another verifier takes the run.
/// </summary>
public class DurableQueueTests
{
    /// <summary>Holds every verification until released; refuses a run whose recorded end state is 1.</summary>
    private sealed class GatedVerifier : IReplayVerifier
    {
        private readonly TrustingVerifier inner = new();
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Started;

        public async Task<Verdict> VerifyAsync(byte[] replay, VerificationLimits limits, CancellationToken cancel)
        {
            Interlocked.Increment(ref Started);
            await Release.Task.WaitAsync(cancel);
            return ReplayFile.Decode(replay).Outcome.StateHash == 1
                ? Verdict.Refused("the replay does not play back as recorded: it ends elsewhere")
                : await inner.VerifyAsync(replay, limits, cancel);
        }
    }

    [Theory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_run_is_answered_at_once_and_ranks_only_when_verified(Database db)
    {
        var gate = new GatedVerifier();
        await using var server = new ServerHost(db, verifier: gate);
        Player p = await server.NewPlayer();
        Player other = await server.NewPlayer();
        string ticket = Dealt.TicketFor(p.Id);
        HttpResponseMessage stored = await p.Post(Dealt.Run.Encode(), Dealt.Run.Outcome.Score, ticket);
        Assert.Equal(HttpStatusCode.Accepted, stored.StatusCode);
        RunCheckingReply checking = (await stored.Content.ReadFromJsonAsync<RunCheckingReply>())!;
        Assert.Equal("checking", checking.State);
        Assert.Equal($"/v1/runs/{checking.Run}", stored.Headers.Location?.OriginalString);
        Assert.Equal($$"""{"run":{{checking.Run}},"state":"checking"}""", await stored.Content.ReadAsStringAsync());

        // Sent again (its answer lost): the same stored run. Asked by another account: unknown.
        HttpResponseMessage again = await p.Post(Dealt.Run.Encode(), Dealt.Run.Outcome.Score, ticket);
        Assert.Equal(checking.Run, (await again.Content.ReadFromJsonAsync<RunCheckingReply>())!.Run);
        Assert.Equal(HttpStatusCode.NotFound, (await other.Http.GetAsync(stored.Headers.Location)).StatusCode);
        // Nothing ranks or opens before the run is verified.
        MeReply before = await p.Http.GetAsync("/v1/statistics/Default/me").Ok<MeReply>();
        Assert.Null(before.Rank);
        Assert.Equal("checking", (await p.Http.GetFromJsonAsync<RunReply>(stored.Headers.Location))!.State);

        // A run of the other player's that the verifier refuses; then both are played.
        ReplayFile bad = Dealt.Run with { Outcome = Dealt.Run.Outcome with { StateHash = 1 } };
        string otherTicket = Dealt.TicketFor(other.Id);
        HttpResponseMessage refusedRun = await other.Post(bad.Encode(), bad.Outcome.Score, otherTicket);
        Assert.Equal(HttpStatusCode.Accepted, refusedRun.StatusCode);
        gate.Release.SetResult();

        RunReply verdict = await p.Verdict(stored, TimeSpan.FromSeconds(30));
        Assert.Equal(new RunReply(checking.Run, "accepted", null, Dealt.Run.Outcome.Score, 1, verdict.ReachedLevel), verdict);
        Assert.True(verdict.ReachedLevel >= 1);
        MeReply after = await p.Http.GetAsync("/v1/statistics/Default/me").Ok<MeReply>();
        Assert.Equal((1L, Dealt.Run.Outcome.Score), (after.Rank, after.Best));
        // Once verified, the same replay is answered as a duplicate of the accepted run.
        Assert.True((await p.Post(Dealt.Run.Encode(), Dealt.Run.Outcome.Score, ticket).Ok<SubmitReply>()).Duplicate);

        RunReply refused = await other.Verdict(refusedRun, TimeSpan.FromSeconds(30));
        Assert.Equal("refused", refused.State);
        Assert.Contains("does not play back as recorded", refused.Reason);
        Assert.Null(refused.Rank);
        // The refusal spent its ticket: an edited run cannot try it again.
        ReplayFile edited = Dealt.Run with { Outcome = Dealt.Run.Outcome with { StateHash = 2 } };
        Assert.Contains("ticket was used", await other.Post(edited.Encode(), edited.Outcome.Score, otherTicket).Refused(HttpStatusCode.Conflict));
    }

    [Theory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_claim_left_by_a_verifier_that_stopped_runs_out_and_another_verifier_takes_the_run(Database db)
    {
        // The api alone answers players; verifiers of their own come and go on its database.
        await using var api = new ServerHost(db, new() { ["Plummet:Role"] = "api" });
        Player p = await api.NewPlayer();
        HttpResponseMessage stored = await p.Post(Dealt.Run.Encode(), Dealt.Run.Outcome.Score, Dealt.TicketFor(p.Id));
        Assert.Equal(HttpStatusCode.Accepted, stored.StatusCode);
        var stopping = new GatedVerifier();
        await using (Joining(db, api, stopping))
        {
            var waited = Stopwatch.StartNew();
            while (Volatile.Read(ref stopping.Started) == 0)
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20), "the first verifier took no run");
                await Task.Delay(20);
            }
        }
        // The first verifier stopped mid-run: its claim holds until it runs out, then the next verifier takes the run.
        Assert.Equal("checking", (await p.Http.GetFromJsonAsync<RunReply>(stored.Headers.Location))!.State);
        var trusting = new TrustingVerifier();
        await using ServerHost second = Joining(db, api, trusting);
        RunReply verdict = await p.Verdict(stored, TimeSpan.FromSeconds(30));
        Assert.Equal("accepted", verdict.State);
        Assert.Equal(1, trusting.Calls);
    }

    [Theory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_server_killed_mid_verification_loses_no_run(Database db)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-killed-")).FullName;
        string pidFile = Path.Combine(folder, "pid");
        // A verification that never ends: the stand-in notes its id and waits.
        string hanging = Path.Combine(folder, "game.sh");
        File.WriteAllText(hanging, $"#!/bin/bash\necho $$ > {pidFile}.tmp && mv {pidFile}.tmp {pidFile}\nexec sleep 120\n");
        File.SetUnixFileMode(hanging, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The database is this host's; the server under kill -9 runs in a process of its own on it.
        await using var home = new ServerHost(db, new() { ["Plummet:Role"] = "api" });
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Plummet.Server.dll"));
        start.Environment["ASPNETCORE_URLS"] = $"http://127.0.0.1:{port}";
        start.Environment["Plummet__TokenKey"] = Dealt.KeyText;
        start.Environment["Plummet__GamePath"] = hanging;
        start.Environment["Plummet__ClaimSeconds"] = "2";
        start.Environment[db == Database.Postgres ? "Plummet__Postgres" : "Plummet__DataFolder"] = db == Database.Postgres ? home.PostgresConnection! : home.Folder!;
        HttpResponseMessage stored;
        Player p;
        int verifier;
        using (Process killed = Process.Start(start)!)
        {
            killed.OutputDataReceived += (_, _) => { };
            killed.ErrorDataReceived += (_, _) => { };
            killed.BeginOutputReadLine();
            killed.BeginErrorReadLine();
            try
            {
                using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(5) };
                NewAccountReply account = await Eventually(async () => await http.PostAsync("/v1/accounts", null).Ok<NewAccountReply>());
                http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", account.Token);
                p = new Player(account.AccountId, account.Secret, http);
                stored = await p.Post(Dealt.Run.Encode(), Dealt.Run.Outcome.Score, Dealt.TicketFor(p.Id));
                Assert.Equal(HttpStatusCode.Accepted, stored.StatusCode);
                verifier = await Eventually(() => Task.FromResult(int.Parse(File.ReadAllText(pidFile), CultureInfo.InvariantCulture)));
            }
            finally
            {
                // kill -9 of the server, a process of this test's own, known by its id.
                killed.Kill();
                await killed.WaitForExitAsync();
            }
        }
        // A server with the real game on the same database finds the stored run once the dead one's claim runs out.
        await using ServerHost mended = Joining(db, home, verifier: null, new() { ["Plummet:Role"] = "both" });
        RunReply verdict = await mended.SignedIn(p).Verdict(stored, TimeSpan.FromSeconds(60));
        Assert.Equal("accepted", verdict.State);
        Assert.Equal(Dealt.Run.Outcome.Score, verdict.Score);
        Assert.False(Directory.Exists($"/proc/{verifier}") && !File.ReadAllText($"/proc/{verifier}/stat").Contains(") Z ", StringComparison.Ordinal),
            "the killed server's verification process lived on");
    }

    // Another server process on the first one's database, a verifier unless said.
    private static ServerHost Joining(Database db, ServerHost home, IReplayVerifier? verifier, Dictionary<string, string>? settings = null)
    {
        settings ??= new() { ["Plummet:Role"] = "verifier" };
        settings["Plummet:ClaimSeconds"] = "1";
        return db == Database.Postgres
            ? new ServerHost(db, settings, verifier, shareWith: home)
            : new ServerHost(db, settings, verifier, reuseFolder: home.Folder);
    }

    private static async Task<T> Eventually<T>(Func<Task<T>> attempt)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return await attempt();
            }
            catch (Exception) when (clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                await Task.Delay(100);
            }
        }
    }
}
