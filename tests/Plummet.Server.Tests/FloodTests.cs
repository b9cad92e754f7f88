using System.Collections.Concurrent;
using System.Net;
using Plummet.Game;
using Plummet.Server.Verification;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>Floods from one account against an honest player's run, on one verifier: bounded in count and time.</summary>
public class FloodTests
{
    /// <summary>Each verification takes a while and is told apart by the run's recorded score; the order they start in is kept.</summary>
    private sealed class SlowVerifier(TimeSpan each, TimeSpan cost) : IReplayVerifier
    {
        private readonly TrustingVerifier inner = new();
        public readonly ConcurrentQueue<int> Started = new();

        public async Task<Verdict> VerifyAsync(byte[] replay, VerificationLimits limits, CancellationToken cancel)
        {
            Started.Enqueue(ReplayFile.Decode(replay).Outcome.Score);
            await Task.Delay(each, cancel);
            return await inner.VerifyAsync(replay, limits, cancel) with { Cost = cost };
        }
    }

    private static ReplayFile Scoring(int score) => Dealt.Run with { Outcome = Dealt.Run.Outcome with { Score = score, StateHash = (ulong)score } };

    [Fact]
    public async Task An_honest_run_waits_for_at_most_one_verification_of_a_flooding_account()
    {
        var verifier = new SlowVerifier(TimeSpan.FromMilliseconds(300), TimeSpan.FromSeconds(1));
        await using var server = new ServerHost(Database.Sqlite, new() { ["Plummet:Verifiers"] = "1" }, verifier);
        Player flood = await server.NewPlayer();
        Player bombs = await server.NewPlayer();
        Player honest = await server.NewPlayer();

        // Ten slow runs at once: four wait in the account's line, the rest are told to come back.
        var flooded = Enumerable.Range(0, 10).Select(i => flood.Submit(Scoring(100 + i), Dealt.TicketFor(flood.Id))).ToList();
        while (verifier.Started.IsEmpty)
        {
            await Task.Delay(5);
        }
        // Small files claiming frame streams of hundreds of megabytes: refused before anything is unpacked or played.
        ReplayFile bomb = Dealt.Run with
        {
            Outcome = Dealt.Run.Outcome with { Frames = 4_000_000 },
            Frames = new byte[ReplayFile.MaxFrameBytes],
        };
        byte[] bombBytes = bomb.Encode();
        Assert.True(bombBytes.Length < 64 * 1024);
        for (int i = 0; i < 20; i++)
        {
            string why = await bombs.Submit(bombBytes, bomb.Outcome.Score, Dealt.TicketFor(bombs.Id, TimeSpan.FromSeconds(30))).Refused(HttpStatusCode.UnprocessableEntity);
            Assert.Contains("the frame count is 4000000, more than", why);
        }

        int before = verifier.Started.Count;
        SubmitReply mine = await honest.Submit(Scoring(7), Dealt.TicketFor(honest.Id)).Ok<SubmitReply>();
        Assert.True(mine.Accepted);
        int[] order = [.. verifier.Started];
        int at = Array.IndexOf(order, 7);
        // The honest run started right after the verification that was running when it came.
        Assert.True(at - before <= 1, $"the honest run waited for {at - before + 1} verifications: {string.Join(", ", order)}");
        // None of the bombs was played.
        Assert.All(order, s => Assert.True(s == 7 || s >= 100, $"a verification of score {s}"));

        HttpResponseMessage[] answers = await Task.WhenAll(flooded);
        Assert.Contains(answers, a => a.StatusCode == HttpStatusCode.ServiceUnavailable && a.Headers.RetryAfter != null);
        Assert.True(answers.Count(a => a.StatusCode == HttpStatusCode.OK) <= 5);
    }

    [Fact]
    public async Task An_account_past_its_hour_of_verification_time_is_told_when_to_come_back()
    {
        var verifier = new SlowVerifier(TimeSpan.Zero, TimeSpan.FromSeconds(40));
        await using var server = new ServerHost(Database.Sqlite, new() { ["Plummet:VerificationMinutesPerHour"] = "0.5" }, verifier);
        Player p = await server.NewPlayer();
        Player other = await server.NewPlayer();
        await p.Submit(Scoring(10), Dealt.TicketFor(p.Id)).Ok<SubmitReply>();
        HttpResponseMessage r = await p.Submit(Scoring(11), Dealt.TicketFor(p.Id));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        Assert.True(r.Headers.RetryAfter?.Delta > TimeSpan.FromMinutes(50));
        Assert.Contains("verification time for the hour", await r.Content.ReadAsStringAsync());
        // Another account's budget is its own.
        await other.Submit(Scoring(12), Dealt.TicketFor(other.Id)).Ok<SubmitReply>();
    }
}
