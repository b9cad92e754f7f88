using System.Net;
using Plummet.Game;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>Tricks a cheater tries on the ticket and the replay's header once the plain ones fail.</summary>
public class CheaterProbeTests
{
    public static TheoryData<string> HeaderEdits() => ["more frames than it holds", "fewer frames than it holds", "twice the frames"];

    /// <summary>A frame count in the header that is not the stream's cannot buy a longer run or a cut-off one.</summary>
    [Theory]
    [MemberData(nameof(HeaderEdits))]
    public async Task A_frame_count_that_is_not_the_streams_is_refused(string edit)
    {
        await using var server = new ServerHost(Database.Sqlite);
        Player p = await server.NewPlayer();
        ReplayFile run = Dealt.Run;
        int frames = edit switch
        {
            "more frames than it holds" => run.Outcome.Frames + 500,
            "fewer frames than it holds" => run.Outcome.Frames - 500,
            "twice the frames" => run.Outcome.Frames * 2,
            _ => throw new ArgumentException(edit),
        };
        ReplayFile edited = run with { Outcome = run.Outcome with { Frames = frames } };
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await p.Submit(edited, Dealt.TicketFor(p.Id))).StatusCode);

        // The honest run still ranks afterwards: a refused header spends nothing it should not.
        Assert.True((await p.Submit(run, Dealt.TicketFor(p.Id)).Ok<SubmitReply>()).Accepted);
        MeReply me = await p.Http.GetAsync("/v1/me").Ok<MeReply>();
        Assert.Equal(1 + run.Outcome.Levels, me.ReachedLevel);
    }

    /// <summary>
    /// Two different replays of one ticket sent at once (the same run re-stamped): only one ranks,
    /// and the levels it opens are counted once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Two_runs_racing_on_one_ticket_rank_once(Database db)
    {
        await using var server = new ServerHost(db);
        Player p = await server.NewPlayer();
        string ticket = Dealt.TicketFor(p.Id);
        ReplayFile run = Dealt.Run;
        ReplayFile[] copies = [.. Enumerable.Range(0, 3).Select(i => run with { Start = run.Start with { StartedUtc = run.Start.StartedUtc.AddSeconds(i) } })];

        HttpResponseMessage[] answers = await Task.WhenAll(copies.Select(c => p.Submit(c, ticket)));

        Assert.Single(answers, a => a.StatusCode == HttpStatusCode.OK);
        Assert.All(answers.Where(a => a.StatusCode != HttpStatusCode.OK), a => Assert.Equal(HttpStatusCode.Conflict, a.StatusCode));
        PageReply top = await p.Http.GetAsync("/v1/statistics/Default/top").Ok<PageReply>();
        Assert.Equal(run.Outcome.Score, Assert.Single(top.Entries).Score);
        MeReply me = await p.Http.GetAsync("/v1/me").Ok<MeReply>();
        Assert.Equal(1 + run.Outcome.Levels, me.ReachedLevel);
    }
}
