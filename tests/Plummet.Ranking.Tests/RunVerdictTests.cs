using System.Collections.Concurrent;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Server.Tests;
using Xunit;
using static Plummet.Ranking.Tests.GameClientTests;

namespace Plummet.Ranking.Tests;

/// <summary>
/// A run the server takes for checking (202) stays in the outbox, asked about with a growing wait
/// and at sign-in, until its verdict: accepted, or refused and kept on disk. Against the real
/// server behind <see cref="CheckingServer"/>, which answers as the durable queue does.
/// </summary>
public class RunVerdictTests
{
    private const string Address = "http://leaderboard.test/";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_run_taken_for_checking_waits_for_its_verdict(bool honest)
    {
        var clock = new ShiftedClock();
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier(), clock: clock);
        var checking = new CheckingServer(server.Handler());
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-client-")).FullName;
        var errors = new ConcurrentQueue<string>();
        using var ranking = new ServerRankingService(Address, folder, errors.Enqueue, checking);
        ranking.SignIn(null, null);
        FramesUntil(ranking, () => ranking.IsSignedInBackend);

        RunTicket ticket = NextTicket(ranking);
        clock.Offset = TimeSpan.FromMinutes(2);
        ReplayFile run = DealtBy(ticket);
        // A claim the replay does not make is refused by the server's own rules, after checking here.
        int claim = honest ? run.Outcome.Score : run.Outcome.Score + 1;
        ranking.SubmitRun("Default", claim, run.Encode(), ticket);
        FramesUntil(ranking, () => ranking.Queued == 0 && (honest || !errors.IsEmpty), 20);

        Assert.Equal(1, checking.Submitted);
        Assert.True(checking.Polls >= checking.ChecksBefore + 1, $"{checking.Polls} polls");
        if (honest)
        {
            FramesUntil(ranking, () => ranking.MyRank("Default") == 1);
            Assert.Empty(errors);
        }
        else
        {
            Assert.Contains("is not the score", Assert.Single(errors));
            string kept = Assert.Single(Directory.GetFiles(Path.Combine(folder, ServerRankingService.RefusedFolder), "*" + ReplayFile.Extension));
            Assert.Equal(run.Encode(), File.ReadAllBytes(kept));
        }
    }

    [Fact]
    public async Task A_run_still_checking_when_the_game_closes_is_asked_about_at_the_next_sign_in()
    {
        var clock = new ShiftedClock();
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier(), clock: clock);
        var checking = new CheckingServer(server.Handler()) { Stuck = true };
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-client-")).FullName;
        using (var ranking = new ServerRankingService(Address, folder, e => Assert.Fail(e), checking))
        {
            ranking.SignIn(null, null);
            FramesUntil(ranking, () => ranking.IsSignedInBackend);
            PlayDealt(ranking, clock);
            FramesUntil(ranking, () => checking.Polls > 0);
        }
        checking.Stuck = false;
        int polls = checking.Polls;
        using var next = new ServerRankingService(Address, folder, e => Assert.Fail(e), checking);
        Assert.Equal(1, next.Queued);
        next.SignIn(null, null);
        FramesUntil(next, () => next.Queued == 0 && next.MyRank("Default") == 1, 20);
        // Never sent twice: the verdict came from asking about it.
        Assert.Equal(1, checking.Submitted);
        Assert.True(checking.Polls > polls);
    }

    [Fact]
    public async Task A_run_the_server_forgot_while_checking_goes_up_again()
    {
        var clock = new ShiftedClock();
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier(), clock: clock);
        var checking = new CheckingServer(server.Handler()) { Stuck = true };
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-client-")).FullName;
        using var ranking = new ServerRankingService(Address, folder, e => Assert.Fail(e), checking);
        ranking.SignIn(null, null);
        FramesUntil(ranking, () => ranking.IsSignedInBackend);
        PlayDealt(ranking, clock);
        FramesUntil(ranking, () => checking.Polls > 0);
        checking.Forget();
        checking.Stuck = false;
        // Sent again, and the real server, which ranked it the first time, counts it once.
        FramesUntil(ranking, () => ranking.Queued == 0 && ranking.MyRank("Default") == 1, 20);
        Assert.Equal(2, checking.Submitted);
    }
}
