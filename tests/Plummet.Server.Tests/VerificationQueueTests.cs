using System.Net;
using System.Net.Http.Json;
using Plummet.Game;
using Plummet.Server.Verification;
using Xunit;

namespace Plummet.Server.Tests;

public class VerificationQueueTests
{
    /// <summary>Holds every verification until released, counting how many run at once.</summary>
    private sealed class HeldVerifier : IReplayVerifier
    {
        private readonly TrustingVerifier inner = new();
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Running;
        public int MostAtOnce;
        public int Started;

        public async Task<Verdict> VerifyAsync(byte[] replay, VerificationLimits limits, CancellationToken cancel)
        {
            int now = Interlocked.Increment(ref Running);
            Interlocked.Increment(ref Started);
            lock (this)
            {
                MostAtOnce = Math.Max(MostAtOnce, now);
            }
            await Release.Task.WaitAsync(cancel);
            Interlocked.Decrement(ref Running);
            return await inner.VerifyAsync(replay, limits, cancel);
        }
    }

    [Fact]
    public async Task Verifications_run_a_bounded_number_at_once_and_a_full_queue_turns_runs_away()
    {
        var held = new HeldVerifier();
        await using var server = new ServerHost(Database.Sqlite, new() { ["Plummet:Verifiers"] = "2", ["Plummet:QueueLength"] = "2" }, held);
        var players = new List<Player>();
        for (int i = 0; i < 5; i++)
        {
            players.Add(await server.NewPlayer());
        }
        ReplayFile run = RecordedRuns.First;
        // Two run, two wait in the queue; the fifth finds it full.
        var pending = new List<Task<HttpResponseMessage>>();
        for (int i = 0; i < 4; i++)
        {
            ReplayFile mine = run with { Outcome = run.Outcome with { Score = 10 + i, StateHash = (ulong)i } };
            pending.Add(players[i].Submit(mine));
            while (Volatile.Read(ref held.Started) < Math.Min(i + 1, 2))
            {
                await Task.Delay(5);
            }
        }
        await Task.Delay(50);
        ReplayFile fifth = run with { Outcome = run.Outcome with { Score = 99, StateHash = 99 } };
        Assert.Contains("busy", await players[4].Submit(fifth).Refused(HttpStatusCode.ServiceUnavailable));

        held.Release.SetResult();
        foreach (Task<HttpResponseMessage> p in pending)
        {
            Assert.Equal(HttpStatusCode.OK, (await p).StatusCode);
        }
        Assert.Equal(2, held.MostAtOnce);
    }

    private sealed class BrokenVerifier : IReplayVerifier
    {
        public int Calls;

        public Task<Verdict> VerifyAsync(byte[] replay, VerificationLimits limits, CancellationToken cancel)
        {
            Interlocked.Increment(ref Calls);
            throw new InvalidOperationException("secret internal detail");
        }
    }

    [Fact]
    public async Task A_fault_inside_the_verifier_keeps_the_run_checking_and_tells_nothing_of_it()
    {
        var broken = new BrokenVerifier();
        await using var server = new ServerHost(Database.Sqlite, new() { ["Plummet:RetrySeconds"] = "1" }, broken);
        Player p = await server.NewPlayer();
        HttpResponseMessage stored = await p.Post(RecordedRuns.First.Encode(), RecordedRuns.First.Outcome.Score, Dealt.TicketFor(p.Id, seed: RecordedRuns.SeedOf(RecordedRuns.First)));
        Assert.Equal(HttpStatusCode.Accepted, stored.StatusCode);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref broken.Calls) < 2)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the run was not tried again");
            await Task.Delay(20);
        }
        // The server's own fault: the run is not refused, only put off, and its answer tells nothing of the fault.
        HttpResponseMessage asked = await p.Http.GetAsync(stored.Headers.Location);
        string body = await asked.Content.ReadAsStringAsync();
        Assert.Equal("checking", (await asked.Content.ReadFromJsonAsync<RunReply>())!.State);
        Assert.DoesNotContain("secret internal detail", body);
        Assert.DoesNotContain(" at ", body);
    }
}
