using System.Diagnostics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Ranking;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>The game's side: the ranking service that talks to the server, and the one kept on this machine.</summary>
public class GameClientTests
{
    private const string Address = "http://leaderboard.test/";

    // The host's frames: results are applied only when the game thread drains them.
    private static void FramesUntil(Plummet.Engine.IRankingService ranking, Func<bool> done, int seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), "the result never arrived");
            Thread.Sleep(10);
            ranking.DeliverResults();
        }
    }

    [Fact]
    public async Task Sign_in_submit_and_see_the_run_ranked_on_a_later_frame()
    {
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier());
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-client-")).FullName;
        using var ranking = new ServerRankingService(Address, folder, e => Assert.Fail(e), server.Handler());
        bool called = false;
        ranking.SignIn(() => called = true, null);
        Assert.False(ranking.IsSignedInSocial);
        FramesUntil(ranking, () => ranking.IsSignedInBackend);
        Assert.True(called);
        Assert.NotEqual("", ranking.UserName);

        string secret = Assert.Single(Directory.GetFiles(folder, "*.secret"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secret));
        }

        ReplayFile run = RecordedRuns.First;
        ranking.SubmitRun("Default", run.Outcome.Score, run.Encode());
        FramesUntil(ranking, () => ranking.MyRank("Default") == 1 && ranking.Leaderboard("Default").Count == 1);
        Assert.Equal((ranking.UserName, run.Outcome.Score), ranking.Leaderboard("Default")[0]);
        Assert.Equal(0, ranking.Queued);
    }

    [Fact]
    public async Task Runs_wait_while_the_server_is_down_and_arrive_once_it_answers()
    {
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-client-")).FullName;
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier());
        var gate = new SwitchHandler(server.Handler());
        ReplayFile run = RecordedRuns.First;
        using (var ranking = new ServerRankingService(Address, folder, _ => { }, gate))
        {
            ranking.SignIn(null, null);
            FramesUntil(ranking, () => ranking.IsSignedInBackend);
            gate.Down = true;
            // The host hands runs over on a worker of its own; the frame's own calls never wait for the network.
            ranking.SubmitRun("Default", run.Outcome.Score, run.Encode());
            var frame = Stopwatch.StartNew();
            ranking.Leaderboard("Default");
            ranking.DeliverResults();
            Assert.True(frame.ElapsedMilliseconds < 50, $"{frame.ElapsedMilliseconds} ms on the frame");
            FramesUntil(ranking, () => ranking.Queued == 1 && gate.Refused > 0);
        }
        // The next launch finds the run in the leaderboard file and sends it when the server is back.
        gate.Down = false;
        using var relaunched = new ServerRankingService(Address, folder, _ => { }, gate);
        FramesUntil(relaunched, () => relaunched.Queued == 0, 15);
        Player watcher = await server.NewPlayer();
        PageReply top = await watcher.Http.GetAsync("/v1/statistics/Default/top").Ok<PageReply>();
        Assert.Equal(run.Outcome.Score, Assert.Single(top.Entries).Score);
    }

    [Fact]
    public async Task A_list_asked_for_while_an_older_one_is_on_its_way_is_fetched_after_it()
    {
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier());
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-client-")).FullName;
        var slow = new SlowListHandler(server.Handler());
        using var ranking = new ServerRankingService(Address, folder, e => Assert.Fail(e), slow);
        ranking.SignIn(null, null);
        FramesUntil(ranking, () => ranking.IsSignedInBackend);
        // The sign-in's list is read before the run arrives, and its answer is held until the run has been accepted.
        Assert.True(slow.Held.Wait(TimeSpan.FromSeconds(5)), "the sign-in asked for no list");
        // The screen looks at the list meanwhile, as the ranking screen does on every frame.
        Assert.Empty(ranking.Leaderboard("Default"));
        ReplayFile run = RecordedRuns.First;
        ranking.SubmitRun("Default", run.Outcome.Score, run.Encode());
        Assert.True(slow.RunAccepted.Wait(TimeSpan.FromSeconds(5)), "the run was not accepted");
        slow.Release.Set();
        // Well inside the ten seconds after which a look at the list would ask again anyway.
        FramesUntil(ranking, () => ranking.MyRank("Default") == 1 && ranking.Leaderboard("Default").Count == 1, seconds: 5);
    }

    [Fact]
    public void The_local_leaderboard_outlives_the_game()
    {
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-client-")).FullName;
        using (var local = new LocalLeaderboard("local", folder, e => Assert.Fail(e), "Ann"))
        {
            local.SignIn(null, null);
            local.UpdateStatistic("Default", 120, null);
            local.UpdateStatistic("Default", 80, null);
            FramesUntil(local, () => local.Version == 2);
            Assert.Equal([("Ann", 120)], local.Leaderboard("Default"));
        }
        using var again = new LocalLeaderboard("local", folder, e => Assert.Fail(e), "Ann");
        Assert.Equal([("Ann", 120)], again.Leaderboard("Default"));
    }

    /// <summary>A network whose first answer with the top of the list arrives only when released.</summary>
    private sealed class SlowListHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        public readonly ManualResetEventSlim Held = new();
        public readonly ManualResetEventSlim Release = new();
        public readonly ManualResetEventSlim RunAccepted = new();
        private int lists;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            HttpResponseMessage answer = await base.SendAsync(request, cancellationToken);
            if (request.Method == HttpMethod.Post && request.RequestUri!.AbsolutePath.EndsWith("/runs", StringComparison.Ordinal) && answer.IsSuccessStatusCode)
            {
                RunAccepted.Set();
            }
            if (request.RequestUri!.AbsolutePath.EndsWith("/top", StringComparison.Ordinal) && Interlocked.Increment(ref lists) == 1)
            {
                Held.Set();
                await Task.Run(() => Release.Wait(cancellationToken), cancellationToken);
            }
            return answer;
        }
    }

    /// <summary>A network that can be cut: while down, every call fails as an unreachable server's would.</summary>
    private sealed class SwitchHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        public volatile bool Down;
        public int Refused;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (Down)
            {
                Interlocked.Increment(ref Refused);
                throw new HttpRequestException("connection refused");
            }
            return base.SendAsync(request, cancellationToken);
        }
    }
}
