/*
 * Checks which starting states a submitted run may have, both by asking RunStartRules.Problem
 * directly, where null means no objection, and by sending runs to a server. Genuine runs come from
 * bot sessions and go to a server with its own verifier; forged ones go to a server with a
 * TrustingVerifier, so that playback cannot be what refuses them. The long session is recorded
 * once, on first use, and shared between tests.
 */
using System.Net;
using Plummet.Game;
using Plummet.Tests.Shared;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>The global state a submitted run starts from: only what the game itself can start a run with is ranked.</summary>
public class RunStartTests
{
    // A long session of the bot: runs after losses, deep into the levels, with longer levels.
    private static readonly Lazy<List<ReplayFile>> LongSession = new(() => RecordedRuns.Record(7, 20000));

    [Fact]
    public void Every_run_the_game_starts_in_a_long_session_passes()
    {
        List<ReplayFile> runs = LongSession.Value;
        // Makes sure the session got far enough to mean something: without a deep run with longer
        // levels, the loop below could pass on easy starts alone.
        Assert.Contains(runs, r => r.Start.Lvl > 8 && r.Start.LevelLength > LevelProgression.LaunchLevelLength && !r.Start.NoDeath);
        foreach (ReplayFile r in runs)
        {
            Assert.Null(RunStartRules.Problem(r.Start));
        }
    }

    [Fact]
    public async Task A_run_after_a_loss_deep_in_the_levels_is_accepted_once_its_level_is_reached()
    {
        await using var server = new ServerHost(Database.Sqlite);
        Player p = await server.NewPlayer();
        List<ReplayFile> runs = LongSession.Value;
        // Sent first because the second run starts above level 1, and the player must have reached
        // that level before it is accepted.
        SubmitReply first = await p.Submit(runs[0]).Ok<SubmitReply>();
        Assert.True(first.Accepted);
        ReplayFile later = runs[1];
        Assert.True(later.Start.Lvl > 1 && later.Start.LevelLength > LevelProgression.LaunchLevelLength);
        SubmitReply second = await p.Submit(later).Ok<SubmitReply>();
        Assert.True(second.Accepted);
        // The server reads where the run starts, the game's playback how many levels it finished.
        Assert.Equal(Math.Max(first.ReachedLevel, RunStartLevel.Of(later.Start) + later.Outcome.Levels), second.ReachedLevel);
    }

    [Fact]
    public async Task A_run_quit_part_way_ranks_with_what_it_earned_as_its_loss_would()
    {
        await using var server = new ServerHost(Database.Sqlite);
        ReplayFile lost = LongSession.Value[0];
        // The comparison needs a run that ended by itself; if the session's first run stopped
        // being a loss, the test would fail here and not further on.
        Assert.Equal("loss", lost.Outcome.Ending);
        // The same run left half way: what it had scored by then, ended by a quit.
        ReplayFile quit = RecordedRuns.Record(7, lost.Outcome.Frames / 2)[0];
        Assert.Equal(("quit", lost.Start.Engine.Random), (quit.Outcome.Ending, quit.Start.Engine.Random));
        // A score of at least 1 gives the quit run something to rank, and it cannot exceed what
        // the same run had scored by its end.
        Assert.InRange(quit.Outcome.Score, 1, lost.Outcome.Score);

        // Two players, so that neither run is judged against the other's best.
        Player quitter = await server.NewPlayer();
        Player loser = await server.NewPlayer();
        Assert.Equal(quit.Outcome.Score, (await quitter.Submit(quit).Ok<SubmitReply>()).Score);
        Assert.Equal(lost.Outcome.Score, (await loser.Submit(lost).Ok<SubmitReply>()).Score);
        // A new player stands at level 1, so a run that finished 2 levels would bring them to 3.
        Assert.Equal(1 + quit.Outcome.Levels, (await quitter.Http.GetAsync("/v1/me").Ok<MeReply>()).ReachedLevel);
    }

    /// <summary>
    /// The first text picks the change made in the test's switch; the second must appear within the
    /// server's reason.
    /// </summary>
    public static TheoryData<string, string> Forgeries() => new()
    {
        { "difficulty", "starts at difficulty 9; every run starts at 4" },
        { "short levels", "starts with level length 2; after 0 finished levels it is 4" },
        { "long levels", "starts with level length 12; after 0 finished levels it is 4" },
        { "count past the level", "starts with 3 as its count of finished levels plus one; at level 1 it is 1 to 1" },
        { "highest difficulty", "starts with highest difficulty 9; after 0 finished levels it is 4 to 4" },
        { "fire mode", "starts in fire mode" },
        { "advert countdown", "starts with 0 losses before the next advert" },
        { "sound switch", "starts with sound switch 0" },
        { "steering", "steers at 500 units a second" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_run_whose_start_the_game_cannot_make_is_refused_with_its_reason(string forgery, string reason)
    {
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier());
        Player p = await server.NewPlayer();
        ReplayFile run = RecordedRuns.First;
        RunStart s = run.Start;
        // Each copy alters only the named fields, so the shared recorded run stays intact. The
        // engine state is untouched, so Submit still finds the board's seed and deals a matching
        // ticket.
        RunStart forged = forgery switch
        {
            "difficulty" => s with { Difficulty = 9, MaxDiff = 9 },
            "short levels" => s with { LevelLength = 2 },
            "long levels" => s with { LevelLength = 12 },
            "count past the level" => s with { Lvl = 3 },
            "highest difficulty" => s with { MaxDiff = 9 },
            "fire mode" => s with { OnFire = true },
            "advert countdown" => s with { Lives = 0 },
            "sound switch" => s with { Sound = 0 },
            "steering" => s with { SteerSpeed = 500 },
            _ => throw new ArgumentException(forgery),
        };
        string why = await p.Submit(run with { Start = forged }).Refused(HttpStatusCode.UnprocessableEntity);
        Assert.Contains(reason, why);
        PageReply top = await p.Http.GetAsync("/v1/statistics/Default/top").Ok<PageReply>();
        // The refusal must also leave no entry on the board.
        Assert.Empty(top.Entries);
    }

    /// <summary>
    /// A start may hold the length the last level change gave (the game's table), or the one
    /// before it when the player left before that change took effect, or the launch length while
    /// no change has given another; nothing else.
    /// </summary>
    public static TheoryData<int, int, bool> Lengths()
    {
        // A set, because a level whose length equals the one before it yields the same allowed
        // case twice.
        var cases = new HashSet<(int, int, bool)> { (1, LevelLengths.AtLaunch, true), (9, 6, false) };
        foreach ((int lvl, int length) in LevelLengths.Rows.Where(r => r.Lvl >= 2))
        {
            cases.Add((lvl, length, true));
            // Level 2 has no earlier row to use, so its previous length is the launch one. If
            // level 4 gave 4 and level 5 gave 6, level 5 would add 6 and 4 as possible and 8 as
            // impossible.
            cases.Add((lvl, lvl > 2 ? LevelLengths.At(lvl - 1) : LevelLengths.AtLaunch, true));
            cases.Add((lvl, length + 2, false));
        }
        var data = new TheoryData<int, int, bool>();
        foreach ((int lvl, int length, bool possible) in cases)
        {
            data.Add(lvl, length, possible);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void The_level_length_follows_the_count_of_finished_levels(int lvl, int length, bool possible)
    {
        // Level 20 leaves room for a count above 1, which a start at level 1 does not allow, so
        // the length decides the result.
        RunStart s = RecordedRuns.First.Start with { Lvl = lvl, Level = 20, LevelLength = length, MaxDiff = 4 };
        // Compares both ways: a possible length must raise no problem, and an impossible one must
        // raise some problem.
        Assert.Equal(possible, RunStartRules.Problem(s) == null);
    }
}
