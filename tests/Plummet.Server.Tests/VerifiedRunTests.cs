using System.Net;
using Plummet.Game;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>Runs the server plays back in the game's own process before it ranks them.</summary>
public class VerifiedRunTests
{
    [Theory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task An_honest_run_is_ranked_once_however_often_it_is_sent(Database db)
    {
        await using var server = new ServerHost(db);
        Player p = await server.NewPlayer("Honest");
        ReplayFile run = RecordedRuns.First;

        SubmitReply first = await p.Submit(run).Ok<SubmitReply>();
        Assert.True(first.Accepted);
        Assert.False(first.Duplicate);
        Assert.Equal(1, first.Rank);
        Assert.Equal(1 + run.Outcome.Levels, first.ReachedLevel);

        SubmitReply again = await p.Submit(run).Ok<SubmitReply>();
        Assert.True(again.Duplicate);

        PageReply top = await p.Http.GetAsync("/v1/statistics/Default/top").Ok<PageReply>();
        EntryReply entry = Assert.Single(top.Entries);
        Assert.Equal(("Honest", run.Outcome.Score, 1L), (entry.Name, entry.Score, entry.Rank));

        HttpResponseMessage download = await p.Http.GetAsync($"/v1/statistics/Default/players/{p.Id}/replay");
        Assert.Equal(run.Encode(), await download.Content.ReadAsByteArrayAsync());

        // Another player cannot pass the same run off as theirs.
        Player thief = await server.NewPlayer();
        string why = await thief.Submit(run).Refused(HttpStatusCode.Conflict);
        Assert.Contains("another player", why);
    }

    public static TheoryData<string, string> Forgeries() => new()
    {
        // The recorded score raised and the file put back together: playback scores less, though it goes as recorded all the way.
        { "recorded score edited", "does not play back as recorded: its 9 checkpoints agree, to t=45.18s; it departs after the last; recorded score" },
        // The same frames on another board: another game from the first checkpoint on.
        { "another seed", "does not play back as recorded: it departs at checkpoint 1, t=5.02s (after frame 251;" },
        { "cut short", "cannot be read" },
        { "score at start", "starts with score 7" },
        { "level never reached", "starts at level 4, but this account has reached level 1" },
        { "claim above the replay", "is not the score" },
        { "other game version", "recorded by game version" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_run_is_refused_with_its_reason(string forgery, string reason)
    {
        await using var server = new ServerHost(Database.Sqlite);
        Player p = await server.NewPlayer();
        ReplayFile run = RecordedRuns.First;
        (byte[] bytes, int claim) = forgery switch
        {
            "recorded score edited" => Forge(run with { Outcome = run.Outcome with { Score = run.Outcome.Score + 500 } }),
            "another seed" => Forge(run with { Start = run.Start with { Seed = run.Start.Seed + 1, Engine = run.Start.Engine with { Random = new(1, 2, 3, 4) } } }),
            "cut short" => (run.Encode()[..^20], run.Outcome.Score),
            "score at start" => Forge(run with { Start = run.Start with { Score = 7 } }),
            "level never reached" => Forge(run with { Start = run.Start with { Level = 4 } }),
            "claim above the replay" => (run.Encode(), run.Outcome.Score + 1),
            "other game version" => Forge(run with { Start = run.Start with { GameVersion = "0.0.1" } }),
            _ => throw new ArgumentException(forgery),
        };
        string why = await p.Submit(bytes, claim).Refused(HttpStatusCode.UnprocessableEntity);
        Assert.Contains(reason, why);
        // The player is told why, not the name of the file the server played it from.
        Assert.DoesNotContain("plummet-verify", why);
        PageReply top = await p.Http.GetAsync("/v1/statistics/Default/top").Ok<PageReply>();
        Assert.Empty(top.Entries);
    }

    [Fact]
    public async Task The_log_names_the_build_that_recorded_each_run_it_accepts_or_refuses()
    {
        var logs = new LogCapture();
        await using var server = new ServerHost(Database.Sqlite, logs: logs);
        Player p = await server.NewPlayer();
        ReplayFile run = RecordedRuns.First;
        string build = "macos-arm64 native .NET 10.0.9";
        (byte[] departing, int claim) = Forge(run with { Start = run.Start with { Engine = run.Start.Engine with { Random = new(1, 2, 3, 4) } }, RecordedBy = build });
        await p.Submit(departing, claim).Refused(HttpStatusCode.UnprocessableEntity);
        Assert.True((await p.Submit(run).Ok<SubmitReply>()).Accepted);

        Assert.Contains(logs.Lines, l => l.Contains("refused: the replay does not play back as recorded: it departs at checkpoint 1,", StringComparison.Ordinal)
            && l.EndsWith($"(recorded by {build})", StringComparison.Ordinal));
        Assert.Contains(logs.Lines, l => l.Contains($"accepted: score {run.Outcome.Score}", StringComparison.Ordinal)
            && l.EndsWith($"(recorded by {GameVersion.Platform})", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Replays_past_the_size_frame_or_time_limits_are_refused()
    {
        ReplayFile run = RecordedRuns.First;
        byte[] bytes = run.Encode();
        await using (var small = new ServerHost(Database.Sqlite, new() { ["Plummet:MaxReplayBytes"] = (bytes.Length - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) }))
        {
            Player p = await small.NewPlayer();
            Assert.Contains("larger than", await p.Submit(run).Refused(HttpStatusCode.RequestEntityTooLarge));
        }
        await using (var shortRuns = new ServerHost(Database.Sqlite, new() { ["Plummet:MaxFrames"] = "1000" }))
        {
            Player p = await shortRuns.NewPlayer();
            Assert.Contains($"has {run.Outcome.Frames} frames; a verified run has at most 1000", await p.Submit(run).Refused(HttpStatusCode.UnprocessableEntity));
        }
        // No time at all for playback beyond the start: the process is stopped and the run refused.
        await using (var slow = new ServerHost(Database.Sqlite, new() { ["Plummet:MaxCpuSeconds"] = "0.05", ["Plummet:StartSeconds"] = "0" }))
        {
            Player p = await slow.NewPlayer();
            Assert.Contains("takes longer to play", await p.Submit(run).Refused(HttpStatusCode.UnprocessableEntity));
        }
    }

    private static (byte[], int) Forge(ReplayFile f) => (f.Encode(), f.Outcome.Score);
}
