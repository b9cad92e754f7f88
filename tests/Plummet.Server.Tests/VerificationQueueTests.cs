using System.Net;
using System.Net.Http.Json;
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
        /// <summary>
        /// Continuations run asynchronously so that SetResult returns at once, rather than playing
        /// the held verifications on the test's own thread.
        /// </summary>
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Running;
        public int MostAtOnce;
        public int Started;

        public async Task<Verdict> VerifyAsync(byte[] replay, VerificationLimits limits, CancellationToken cancel)
        {
            int now = Interlocked.Increment(ref Running);
            Interlocked.Increment(ref Started);
            // Comparing and storing must be one step: of two calls arriving with 1 and 2, the one
            // with 1 could otherwise store its stale maximum last and hide the 2.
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
        // Two running and two waiting make room for four runs, so five players are needed to
        // overflow it.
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
            // A score and state hash of its own make each upload a different run; the same run
            // from a second player would be refused as another player's.
            ReplayFile mine = run with { Outcome = run.Outcome with { Score = 10 + i, StateHash = (ulong)i } };
            pending.Add(players[i].Submit(mine));
            // Waits for 1 start after the first run and 2 after the second; for the third and
            // fourth the minimum stays 2, as those cannot start while the verifier holds the
            // others.
            while (Volatile.Read(ref held.Started) < Math.Min(i + 1, 2))
            {
                await Task.Delay(5);
            }
        }
        // The third and fourth are in the queue, not merely on their way to it.
        RunQueue queue = server.Services.GetRequiredService<RunQueue>();
        await Until(() => queue.Waiting == 2, "two runs never waited in the queue");
        ReplayFile fifth = run with { Outcome = run.Outcome with { Score = 99, StateHash = 99 } };
        Assert.Contains("busy", await players[4].Submit(fifth).Refused(HttpStatusCode.ServiceUnavailable));

        // Released only after the fifth run was turned away, since finished verifications would
        // free places for it.
        held.Release.SetResult();
        foreach (Task<HttpResponseMessage> p in pending)
        {
            Assert.Equal(HttpStatusCode.OK, (await p).StatusCode);
        }
        // Exactly 2, after four runs: the bound held, and both places were really used at once.
        Assert.Equal(2, held.MostAtOnce);
    }

    /// <summary>Waits for a condition the server reaches on its own threads, at most 30 s.</summary>
    private static async Task Until(Func<bool> condition, string never)
    {
        // The token serves only as a timer. The delay below does not take it, so running out of
        // time fails with the caller's message instead of a cancellation exception.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (!condition())
        {
            Assert.False(bound.IsCancellationRequested, never);
            await Task.Delay(1, CancellationToken.None);
        }
    }

    [Fact]
    public async Task The_hours_costs_of_accounts_that_never_send_again_are_forgotten()
    {
        var clock = new ShiftedClock();
        await using var queue = new VerificationQueue(new TrustingVerifier(), 2, 1000, clock: clock);
        byte[] replay = RecordedRuns.First.Encode();
        var limits = new VerificationLimits(1 << 20, 100_000, TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(5));
        for (long account = 1; account <= 300; account++)
        {
            // Awaited one by one, so each account's verification has ended before the count is
            // checked.
            await queue.TryVerify(account, replay, limits, CancellationToken.None)!;
        }
        Assert.Equal(300, queue.AccountsCharged);
        // Within the hour the costs count; past it, any account's submit clears those of the silent ones.
        clock.Offset = TimeSpan.FromMinutes(30);
        await queue.TryVerify(1000, replay, limits, CancellationToken.None)!;
        Assert.Equal(301, queue.AccountsCharged);
        // At 61 minutes the first 300 costs are over an hour old, while account 1000's is 31
        // minutes old. That one and account 1001's own leave 2.
        clock.Offset = TimeSpan.FromMinutes(61);
        await queue.TryVerify(1001, replay, limits, CancellationToken.None)!;
        Assert.Equal(2, queue.AccountsCharged);
    }

    /// <summary>
    /// Each row holds the fault, whether other runs crash too, and whether the faulty run must end
    /// up refused.
    /// </summary>
    public static TheoryData<string, bool, bool> Faults() => new()
    {
        // The checker works for other runs and fails on this one: refused for good after three faults.
        { "crash", false, true },
        // A verifier that fails on every run is the server's fault: every run keeps its chance.
        { "crash", true, false },
        // So is a disk that takes no replay, however often.
        { "no disk", false, false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_run_the_checker_keeps_failing_on_is_refused_only_while_other_runs_verify(string fault, bool othersCrash, bool refused)
    {
        // The 20 matches the score given to the faulty run below; the other run scores 10.
        var verifier = new FaultingVerifier(20, fault, othersCrash);
        await using var server = new ServerHost(Database.Sqlite, new() { ["Plummet:RetrySeconds"] = "0.2" }, verifier);
        Player p = await server.NewPlayer();
        ReplayFile run = RecordedRuns.First;
        ReplayFile other = run with { Outcome = run.Outcome with { Score = 10, StateHash = 10 } };
        ReplayFile faulty = run with { Outcome = run.Outcome with { Score = 20, StateHash = 20 } };
        // Both runs keep the recorded start, so their tickets must be dealt on its seed: a run
        // that does not start from its ticket's board is refused.
        ulong seed = RecordedRuns.SeedOf(run);
        HttpResponseMessage first = await p.Post(other.Encode(), other.Outcome.Score, Dealt.TicketFor(p.Id, seed: seed));
        if (!othersCrash)
        {
            // Awaited before the faulty run is sent, so the checker has already verified a run by
            // the time the faults begin.
            Assert.Equal("accepted", (await p.Verdict(first, TimeSpan.FromSeconds(20))).State);
        }
        // The faulty run is tried again and again by the server itself.
        HttpResponseMessage stored = await p.Post(faulty.Encode(), faulty.Outcome.Score, Dealt.TicketFor(p.Id, seed: seed));
        Assert.Equal(HttpStatusCode.Accepted, stored.StatusCode);
        // A refusal ends the wait early, so 30 s is only a ceiling. Where none is expected the
        // wait runs its course, and 4 s at a retry every 0.2 s leaves room for up to about 20
        // tries, well past the limit.
        RunReply verdict = await p.Verdict(stored, TimeSpan.FromSeconds(refused ? 30 : 4));
        if (refused)
        {
            Assert.Equal("refused", verdict.State);
            Assert.Contains($"the server's checker failed on this run {RunFaults.Limit} times while it verified other runs", verdict.Reason);
            // Equality also shows that the refused run was not tried a further time.
            Assert.Equal(RunFaults.Limit, verifier.FaultyCalls);
            return;
        }
        Assert.Equal("checking", verdict.State);
        Assert.True(verifier.FaultyCalls > RunFaults.Limit, $"tried {verifier.FaultyCalls} times");
    }

    private sealed class BrokenVerifier : IReplayVerifier
    {
        public int Calls;

        public Task<Verdict> VerifyAsync(byte[] replay, VerificationLimits limits, CancellationToken cancel)
        {
            Interlocked.Increment(ref Calls);
            // Thrown straight from the call, not through a faulted task, so the caller must cope
            // with a verifier that never returns a task.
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
        // A second call proves the retry, and means the first fault has already been dealt with
        // when the run's state is asked for below.
        while (Volatile.Read(ref broken.Calls) < 2)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the run was not tried again");
            await Task.Delay(20);
        }
        // The server's own fault: the run is not refused, only put off, and its answer tells nothing of the fault.
        HttpResponseMessage asked = await p.Http.GetAsync(stored.Headers.Location);
        // The body can be read as text here and as JSON next because GetAsync buffers the whole
        // response by default.
        string body = await asked.Content.ReadAsStringAsync();
        Assert.Equal("checking", (await asked.Content.ReadFromJsonAsync<RunReply>())!.State);
        Assert.DoesNotContain("secret internal detail", body);
        // Lines of a .NET stack trace begin with "at", so this catches a trace even without the
        // exception's message.
        Assert.DoesNotContain(" at ", body);
    }
}
