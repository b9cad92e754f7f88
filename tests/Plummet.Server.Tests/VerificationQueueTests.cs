using System.Net;
using Microsoft.Extensions.DependencyInjection;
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
        // The third and fourth are in the queue, not merely on their way to it.
        VerificationQueue queue = server.Services.GetRequiredService<VerificationQueue>();
        await Until(() => queue.Waiting == 2, "two runs never waited in the queue");
        ReplayFile fifth = run with { Outcome = run.Outcome with { Score = 99, StateHash = 99 } };
        Assert.Contains("busy", await players[4].Submit(fifth).Refused(HttpStatusCode.ServiceUnavailable));

        held.Release.SetResult();
        foreach (Task<HttpResponseMessage> p in pending)
        {
            Assert.Equal(HttpStatusCode.OK, (await p).StatusCode);
        }
        Assert.Equal(2, held.MostAtOnce);
    }

    /// <summary>Waits for a condition the server reaches on its own threads, at most 30 s.</summary>
    private static async Task Until(Func<bool> condition, string never)
    {
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (!condition())
        {
            Assert.False(bound.IsCancellationRequested, never);
            await Task.Delay(1, CancellationToken.None);
        }
    }

    private sealed class BrokenVerifier : IReplayVerifier
    {
        public Task<Verdict> VerifyAsync(byte[] replay, VerificationLimits limits, CancellationToken cancel) =>
            throw new InvalidOperationException("secret internal detail");
    }

    [Fact]
    public async Task A_fault_inside_the_verifier_answers_a_transient_problem_without_its_trace()
    {
        await using var server = new ServerHost(Database.Sqlite, verifier: new BrokenVerifier());
        Player p = await server.NewPlayer();
        HttpResponseMessage r = await p.Submit(RecordedRuns.First);
        string body = await r.Content.ReadAsStringAsync();
        // The server's own fault: the run is not refused, only put off.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        Assert.NotNull(r.Headers.RetryAfter?.Delta);
        Assert.Contains("send it again later", body);
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        Assert.DoesNotContain("secret internal detail", body);
        Assert.DoesNotContain(" at ", body);
    }
}
