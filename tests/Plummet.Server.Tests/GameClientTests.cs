/*
 * Drives the game's two ranking services, one backed by the server and one by a local file,
 * through sign-in, tickets, runs and relaunches. A test signs in, takes a ticket, moves the
 * server's clock on, submits a run built from that ticket, then polls until the result shows. The
 * scratch folder is what carries state from one service instance to the next, so a relaunch is
 * played by disposing one service and building another on the same folder. Message handlers
 * wrapped around the server's own can delay, cut or count the traffic. Tickets must be taken
 * before the clock is moved, or the run would have no game time behind it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Ranking;
using Plummet.Server.Verification;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>The game's side: the ranking service that talks to the server, and the one kept on this machine.</summary>
public class GameClientTests
{
    /// <summary>
    /// Names under .test do not resolve in public DNS, so requests reach the server only through
    /// the handler handed to each service.
    /// </summary>
    private const string Address = "http://leaderboard.test/";

    // The host's frames: results are applied only when the game thread drains them.
    private static void FramesUntil(Plummet.Engine.IRankingService ranking, Func<bool> done, int seconds = 10)
    {
        // Measures real time, so moving the server's ShiftedClock neither shortens nor stretches
        // the wait.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // The limit is checked between passes: a condition already true on entry returns with
            // no delivery at all, and a call that blocked inside the loop would not be cut short
            // here.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), "the result never arrived");
            Thread.Sleep(10);
            ranking.DeliverResults();
        }
    }

    /// <summary>The bot's recorded run as if it had started from the ticket's board (the verifier here trusts it).</summary>
    internal static ReplayFile DealtBy(RunTicket ticket)
    {
        // The recorded run is shared by the tests; the record copies below leave it as it was.
        ReplayFile run = RecordedRuns.First;
        (RandomState random, RandomState effects) = GameEngine.StartRandom(ticket.Seed);
        // Only the two random states change. Score, frames and the rest of the outcome stay as
        // recorded, so two tickets with seeds 1 and 2 give runs that differ in their start alone.
        // The moves were recorded from another board, which is why a verifier that really replayed
        // them could not be used with this.
        return run with { Start = run.Start with { Engine = run.Start.Engine with { Random = random, EffectsRandom = effects } } };
    }

    // The next run's ticket, once the background has fetched one.
    internal static RunTicket NextTicket(ServerRankingService ranking)
    {
        RunTicket? t;
        var clock = Stopwatch.StartNew();
        // Taking a ticket uses it up, so two calls here spend two tickets. The loop does not call
        // DeliverResults, because a fetched ticket becomes available without a frame draining
        // results.
        while ((t = ranking.TakeTicket()) == null)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "no ticket arrived");
            Thread.Sleep(10);
        }
        return t;
    }

    /// <summary>A run played from the next ticket, ended and handed to the service, with the server's clock past its game time.</summary>
    internal static ReplayFile PlayDealt(ServerRankingService ranking, ShiftedClock serverClock)
    {
        RunTicket ticket = NextTicket(ranking);
        // Assigned, not added: the offset is two minutes after the call whatever it was before. A
        // second run in the same test has to move the clock further by itself. The recorded run's
        // 50 s fit well within the 120 s this gives.
        serverClock.Offset = TimeSpan.FromMinutes(2);
        ReplayFile run = DealtBy(ticket);
        // Returns before the server has judged the run; callers poll Queued, MyRank or their error
        // queue for the end of it.
        ranking.SubmitRun("Default", run.Outcome.Score, run.Encode(), ticket);
        return run;
    }

    [Fact]
    public async Task Sign_in_submit_and_see_the_run_ranked_on_a_later_frame()
    {
        // The run's 50 s of game time are over by the time it is sent.
        var clock = new ShiftedClock();
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier(), clock: clock);
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-client-")).FullName;
        using var ranking = new ServerRankingService(Address, folder, e => Assert.Fail(e), server.Handler());
        bool called = false;
        // The callback runs when the sign-in's result is delivered, so the flag is checked only
        // after the frames below have run.
        ranking.SignIn(() => called = true, null);
        Assert.False(ranking.IsSignedInSocial);
        FramesUntil(ranking, () => ranking.IsSignedInBackend);
        Assert.True(called);
        Assert.NotEqual("", ranking.UserName);

        string secret = Assert.Single(Directory.GetFiles(folder, "*.secret"));
        // File.GetUnixFileMode throws on Windows, so the permission check is limited to the other
        // systems. The comparison is exact: a single group or other bit on the secret's file fails
        // it.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secret));
        }

        RunTicket ticket = NextTicket(ranking);
        clock.Offset = TimeSpan.FromMinutes(2);
        ReplayFile run = DealtBy(ticket);
        ranking.SubmitRun("Default", run.Outcome.Score, run.Encode(), ticket);
        // Both halves are needed: the rank and the list may become visible on different frames,
        // and the list is read by index just below.
        FramesUntil(ranking, () => ranking.MyRank("Default") == 1 && ranking.Leaderboard("Default").Count == 1);
        Assert.Equal((ranking.UserName, run.Outcome.Score), ranking.Leaderboard("Default")[0]);
        Assert.Equal(0, ranking.Queued);
    }

    [Fact]
    public async Task Runs_wait_while_the_server_is_down_and_arrive_once_it_answers()
    {
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-client-")).FullName;
        var clock = new ShiftedClock();
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier(), clock: clock);
        // One switch serves both launches, so its Down state outlives the first service and has to
        // be turned off before the second is built.
        var gate = new SwitchHandler(server.Handler());
        ReplayFile run;
        // Leaving this block disposes the service, which stands for closing the game; the run is
        // declared outside because its score is compared afterwards.
        using (var ranking = new ServerRankingService(Address, folder, _ => { }, gate))
        {
            ranking.SignIn(null, null);
            FramesUntil(ranking, () => ranking.IsSignedInBackend);
            RunTicket ticket = NextTicket(ranking);
            clock.Offset = TimeSpan.FromMinutes(2);
            run = DealtBy(ticket);
            // Set before the gate is held and released: a request waiting at the gate looks at
            // Down only once it is let go. Cutting the network after Release could let the run
            // slip through to the server.
            gate.Down = true;
            // The host hands runs over on a worker of its own; the frame's own calls never wait for
            // the network: with every request held at the gate, they still return.
            gate.Hold();
            // Encoded ahead of the task, so that the time limit covers the service's calls alone.
            byte[] encoded = run.Encode();
            Task frame = Task.Run(() =>
            {
                ranking.SubmitRun("Default", run.Outcome.Score, encoded, ticket);
                ranking.Leaderboard("Default");
                ranking.DeliverResults();
            });
            // WaitAsync throws TimeoutException if the calls are still blocked after 30 s.
            // Recording it, along with anything the calls themselves throw, lets the assertion
            // name the kind of failure.
            Exception? waited = await Record.ExceptionAsync(() => frame.WaitAsync(TimeSpan.FromSeconds(30)));
            Assert.True(waited == null, "the frame's calls waited for the network: " + waited?.GetType().Name);
            gate.Release();
            // A refused request proves that the network really failed while the run was queued; a
            // queue of one by itself could also mean that nothing had been tried yet.
            FramesUntil(ranking, () => ranking.Queued == 1 && gate.Refused > 0);
        }
        // The next launch finds the run in the leaderboard file and sends it when the server is back.
        gate.Down = false;
        // SignIn is not called here: the account and the waiting run have to come from the folder.
        using var relaunched = new ServerRankingService(Address, folder, _ => { }, gate);
        FramesUntil(relaunched, () => relaunched.Queued == 0, 15);
        // A refused run leaves the queue too, so an empty queue is not enough. A second player
        // reads the server's own list to show that the run was accepted.
        Player watcher = await server.NewPlayer();
        PageReply top = await watcher.Http.GetAsync("/v1/statistics/Default/top").Ok<PageReply>();
        Assert.Equal(run.Outcome.Score, Assert.Single(top.Entries).Score);
    }

    [Fact]
    public async Task A_list_asked_for_while_an_older_one_is_on_its_way_is_fetched_after_it()
    {
        var clock = new ShiftedClock();
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier(), clock: clock);
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-client-")).FullName;
        var slow = new SlowListHandler(server.Handler());
        using var ranking = new ServerRankingService(Address, folder, e => Assert.Fail(e), slow);
        ranking.SignIn(null, null);
        FramesUntil(ranking, () => ranking.IsSignedInBackend);
        // The sign-in's list is read before the run arrives, and its answer is held until the run has been accepted.
        Assert.True(slow.Held.Wait(TimeSpan.FromSeconds(5)), "the sign-in asked for no list");
        // The screen looks at the list meanwhile, as the ranking screen does on every frame.
        Assert.Empty(ranking.Leaderboard("Default"));
        // Taking a ticket and sending a run do not wait for the list request held in the handler.
        RunTicket ticket = NextTicket(ranking);
        clock.Offset = TimeSpan.FromMinutes(2);
        ReplayFile run = DealtBy(ticket);
        ranking.SubmitRun("Default", run.Outcome.Score, run.Encode(), ticket);
        // Blocks without delivering frames, which works because sending does not depend on
        // DeliverResults.
        Assert.True(slow.RunAccepted.Wait(TimeSpan.FromSeconds(5)), "the run was not accepted");
        // The old, empty list reaches the client only now, after the run is in. Releasing it
        // earlier would end the first fetch before there was anything newer to ask for, and the
        // overlap under test would be gone.
        slow.Release.Set();
        // Well inside the ten seconds after which a look at the list would ask again anyway.
        FramesUntil(ranking, () => ranking.MyRank("Default") == 1 && ranking.Leaderboard("Default").Count == 1, seconds: 5);
    }

    /// <summary>Could not verify the first run it is given (a crash, a full disk), then trusts every run.</summary>
    private sealed class FaultyOnceVerifier : IReplayVerifier
    {
        private readonly TrustingVerifier inner = new();
        /// <summary>
        /// Counts verifications across requests, which may overlap.
        /// </summary>
        private int calls;

        /// <summary>
        /// Increment returns the new value, so exactly one call sees 1 and gets the unverified
        /// verdict; the second and later calls go to the trusting verifier.
        /// </summary>
        public Task<Verdict> VerifyAsync(byte[] replay, VerificationLimits limits, CancellationToken cancel) =>
            Interlocked.Increment(ref calls) == 1
                ? Task.FromResult(Verdict.Unverified("the game crashed while verifying the run"))
                : inner.VerifyAsync(replay, limits, cancel);
    }

    [Fact]
    public async Task A_run_the_server_could_not_verify_waits_and_one_it_refused_is_kept_on_disk()
    {
        var clock = new ShiftedClock();
        // A retry delay of one second keeps the put-off run's second attempt well inside the 15 s
        // wait below.
        await using var server = new ServerHost(Database.Sqlite, new() { ["Plummet:RetrySeconds"] = "1" }, new FaultyOnceVerifier(), clock: clock);
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-client-")).FullName;
        var errors = new ConcurrentQueue<string>();
        using var ranking = new ServerRankingService(Address, folder, errors.Enqueue, server.Handler());
        ranking.SignIn(null, null);
        FramesUntil(ranking, () => ranking.IsSignedInBackend);

        // The verifier's crash is the server's fault: the run stays queued and goes again when asked.
        ReplayFile run = PlayDealt(ranking, clock);
        FramesUntil(ranking, () => ranking.MyRank("Default") == 1 && ranking.Queued == 0, 15);
        // Being put off is not reported as an error; the callback is left for the refusal that
        // follows.
        Assert.Empty(errors);

        // A run the rules refuse (here: a ticket the server never dealt) leaves the queue, but not the disk.
        ranking.SubmitRun("Default", run.Outcome.Score + 1, (run with { Outcome = run.Outcome with { Score = run.Outcome.Score + 1 } }).Encode(),
            new RunTicket("not a ticket", 1, DateTimeOffset.MaxValue));
        // Waits for both signs, since leaving the queue and reporting the reason need not show at
        // the same moment.
        FramesUntil(ranking, () => ranking.Queued == 0 && !errors.IsEmpty);
        Assert.Contains("not issued by this leaderboard", Assert.Single(errors));
        // The score, one above the accepted run's, shows that the kept file is the refused run.
        // The reason lies beside it under the same name with the extension .txt.
        string kept = Assert.Single(Directory.GetFiles(Path.Combine(folder, ServerRankingService.RefusedFolder), "*" + ReplayFile.Extension));
        Assert.Equal(run.Outcome.Score + 1, ReplayFile.Read(kept).Outcome.Score);
        Assert.Contains("not issued by this leaderboard", File.ReadAllText(Path.ChangeExtension(kept, ".txt")));
    }

    [Fact]
    public async Task A_run_the_checker_keeps_failing_on_is_kept_on_disk_with_the_reason()
    {
        var clock = new ShiftedClock();
        // Runs from DealtBy carry the recorded score, so one point more singles out the run built
        // below, and the one sent by PlayDealt does not match it.
        int faultyScore = RecordedRuns.First.Outcome.Score + 1;
        await using var server = new ServerHost(Database.Sqlite, new() { ["Plummet:RetrySeconds"] = "1" },
            new VerificationQueueTests.FaultingVerifier(faultyScore, "crash", othersCrash: false), clock: clock);
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-client-")).FullName;
        var errors = new ConcurrentQueue<string>();
        using var ranking = new ServerRankingService(Address, folder, errors.Enqueue, server.Handler());
        ranking.SignIn(null, null);
        FramesUntil(ranking, () => ranking.IsSignedInBackend);
        // An ordinary run is accepted first, which ties the later refusal to the faulty run rather
        // than to the account or the server.
        PlayDealt(ranking, clock);
        FramesUntil(ranking, () => ranking.MyRank("Default") == 1 && ranking.Queued == 0);

        RunTicket ticket = NextTicket(ranking);
        // Added, because PlayDealt left the offset at two minutes: it becomes four, which puts two
        // more minutes behind the second ticket. Assigning two again would leave the server's
        // clock with almost no time since that ticket was dealt.
        clock.Offset += TimeSpan.FromMinutes(2);
        ReplayFile run = DealtBy(ticket);
        ReplayFile faulty = run with { Outcome = run.Outcome with { Score = faultyScore } };
        ranking.SubmitRun("Default", faultyScore, faulty.Encode(), ticket);
        // Put off twice (each time a second, as the server asks), then refused for good.
        FramesUntil(ranking, () => ranking.Queued == 0 && !errors.IsEmpty, 20);
        Assert.Contains("checker failed on this run", Assert.Single(errors));
        string kept = Assert.Single(Directory.GetFiles(Path.Combine(folder, ServerRankingService.RefusedFolder), "*" + ReplayFile.Extension));
        // Compared byte for byte, so the copy on disk must be the run as it was submitted, not one
        // encoded anew with changes.
        Assert.Equal(faulty.Encode(), File.ReadAllBytes(kept));
        Assert.Contains("checker failed on this run", File.ReadAllText(Path.ChangeExtension(kept, ".txt")));
    }

    [Fact]
    public async Task The_next_launch_starts_its_first_run_from_the_ticket_this_one_held_even_offline()
    {
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier());
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-client-")).FullName;
        var gate = new SwitchHandler(server.Handler());
        using (var first = new ServerRankingService(Address, folder, _ => { }, gate))
        {
            first.SignIn(null, null);
            FramesUntil(first, () => first.IsSignedInBackend);
            var clock = Stopwatch.StartNew();
            // Looks at the file instead of calling TakeTicket, which would take the ticket away
            // from the next launch.
            while (Held(folder) == null)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "no ticket was held");
                Thread.Sleep(20);
            }
        }
        // Cut before the second service exists, so it has no chance to fetch a ticket and can only
        // use the one on file.
        gate.Down = true;
        using var next = new ServerRankingService(Address, folder, _ => { }, gate);
        // Called once, without polling: the held ticket must be ready as soon as the constructor
        // has returned.
        RunTicket? ticket = next.TakeTicket();
        Assert.NotNull(ticket);
    }

    [Fact]
    public async Task A_ticket_is_spent_on_disk_as_its_run_starts_and_a_second_use_is_kept_as_refused()
    {
        var clock = new ShiftedClock();
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier(), clock: clock);
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-client-")).FullName;
        var errors = new ConcurrentQueue<string>();
        using var ranking = new ServerRankingService(Address, folder, errors.Enqueue, server.Handler());
        ranking.SignIn(null, null);
        FramesUntil(ranking, () => ranking.IsSignedInBackend);
        var wait = Stopwatch.StartNew();
        while (Held(folder) == null)
        {
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(10), "no ticket was held");
            Thread.Sleep(20);
        }
        // The check after this compares tokens instead of expecting nothing on file, because the
        // background may already have stored a replacement. Either an empty slot or a different
        // token passes.
        RunTicket ticket = ranking.TakeTicket()!;
        // Were the game to crash now, the next launch would not find it on file.
        Assert.NotEqual(ticket.Token, Held(folder)?.Token);

        clock.Offset = TimeSpan.FromMinutes(2);
        ReplayFile run = DealtBy(ticket);
        ranking.SubmitRun("Default", run.Outcome.Score, run.Encode(), ticket);
        // The first run has to be ranked before the second is handed over, so that it is the
        // second that meets a used ticket.
        FramesUntil(ranking, () => ranking.MyRank("Default") == 1 && ranking.Queued == 0);
        // Another run under the same ticket (a copy of the game, a restored file): refused for good, kept on disk.
        ReplayFile second = run with { Outcome = run.Outcome with { Score = run.Outcome.Score + 1 } };
        // The changed score makes this a different run, not a repeat of the same bytes.
        ranking.SubmitRun("Default", second.Outcome.Score, second.Encode(), ticket);
        FramesUntil(ranking, () => ranking.Queued == 0 && !errors.IsEmpty);
        Assert.Contains("ticket was used by an earlier run", Assert.Single(errors));
        string kept = Assert.Single(Directory.GetFiles(Path.Combine(folder, ServerRankingService.RefusedFolder), "*" + ReplayFile.Extension));
        Assert.Equal(second.Encode(), File.ReadAllBytes(kept));
    }

    [Fact]
    public async Task A_held_ticket_too_close_to_its_end_is_replaced_before_a_run_needs_it()
    {
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier());
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-client-")).FullName;
        // The first launch leaves a signed-in account in the folder, which the later service needs
        // to fetch a ticket without a SignIn call.
        using (var first = new ServerRankingService(Address, folder, _ => { }, server.Handler()))
        {
            first.SignIn(null, null);
            FramesUntil(first, () => first.IsSignedInBackend);
        }
        var stale = new RunTicket("stale", 1, DateTimeOffset.UtcNow.AddHours(1));
        // Opened only after the first service is disposed, so that no background fetch of its own
        // can overwrite the planted ticket. One hour of remaining life is little enough for the
        // client to replace it.
        using (var store = ClientStore.Open(folder, e => Assert.Fail(e)))
        {
            store.Hold(stale);
        }
        using var next = new ServerRankingService(Address, folder, _ => { }, server.Handler());
        var wait = Stopwatch.StartNew();
        // An empty slot counts as not done yet, so the wait ends only on a token that is neither
        // missing nor the planted one.
        while (Held(folder)?.Token is null or "stale")
        {
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(10), "the stale ticket was kept");
            Thread.Sleep(20);
        }
        // The order of the arguments matters: the file is read first, because TakeTicket removes
        // the ticket from it. Equal tokens show that the service hands out the ticket it stored.
        Assert.Equal(Held(folder)!.Token, next.TakeTicket()?.Token);
    }

    [Fact]
    public async Task An_account_the_server_no_longer_knows_stops_the_sending_and_keeps_the_runs()
    {
        var clock = new ShiftedClock();
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier(), clock: clock);
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-client-")).FullName;
        var errors = new ConcurrentQueue<string>();
        var calls = new CountingHandler(server.Handler());
        using var ranking = new ServerRankingService(Address, folder, errors.Enqueue, calls);
        ranking.SignIn(null, null);
        FramesUntil(ranking, () => ranking.IsSignedInBackend);
        // Taken while the account still exists; once the service is signed out, TakeTicket gives
        // null, as checked further down.
        RunTicket ticket = NextTicket(ranking);

        // The server's database loses the account (reset, or the account removed).
        server.ForgetAccounts();
        clock.Offset = TimeSpan.FromMinutes(2);
        ReplayFile run = DealtBy(ticket);
        ranking.SubmitRun("Default", run.Outcome.Score, run.Encode(), ticket);
        // Its token is refused, then its secret: signed out, with the reason on screen and in the log.
        FramesUntil(ranking, () => !ranking.IsSignedInSocial && ranking.SignedOutReason == ServerRankingService.AccountGoneLine);
        Assert.Contains("no account has this secret", Assert.Single(errors));
        // Losing the account is no verdict on the run, so it stays queued instead of moving to the
        // refused folder.
        Assert.Equal(1, ranking.Queued);

        // Nothing more goes up however often the sender is woken; the run waits on disk.
        int sent = calls.Posts;
        // Rounds tells how often the sender has gone round. Waiting for three more makes the
        // unchanged count of posts mean something: the sender was awake and still sent nothing.
        int round = ranking.Rounds;
        while (ranking.Rounds < round + 3)
        {
            ranking.UpdateStatistic("Default", 0, null);
            Thread.Sleep(10);
        }
        Assert.Equal(sent, calls.Posts);
        Assert.Equal(1, ranking.Queued);
        Assert.Null(ranking.TakeTicket());

        // Signing in again makes a new account (the refused secret kept aside); the old account's run is refused and kept.
        ranking.SignIn(null, null);
        // Here the queue empties because the server refuses the run, not because it accepts it:
        // the run's ticket belongs to the old account.
        FramesUntil(ranking, () => ranking.IsSignedInBackend && ranking.Queued == 0, 15);
        Assert.Null(ranking.SignedOutReason);
        Assert.Single(Directory.GetFiles(folder, "*.secret" + ServerRankingService.RefusedSecretSuffix));
        Assert.Contains("another account", File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(folder, ServerRankingService.RefusedFolder), "*.txt"))));
    }

    /// <summary>Counts the calls that change something on the server (sign-ins, tickets, runs).</summary>
    private sealed class CountingHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        /// <summary>
        /// Raised on request threads and read by the test, hence the interlocked increment.
        /// </summary>
        public int Posts;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Counted before the call goes on, so requests the server refuses or that fail are
            // included.
            if (request.Method != HttpMethod.Get)
            {
                Interlocked.Increment(ref Posts);
            }
            return base.SendAsync(request, cancellationToken);
        }
    }

    private static RunTicket? Held(string folder)
    {
        // Opens the folder afresh on each call, so the answer is what is on disk and not what a
        // running service has in memory. Disposing at once matters because callers poll this
        // beside a live service. The result is null when no ticket is held.
        using var store = ClientStore.Open(folder, e => Assert.Fail(e));
        return store.Held();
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
            // Version 2 means that both updates have been applied. Without this wait the list
            // could be right merely because the 80 had not arrived; with it, 120 is shown to
            // survive a lower score.
            FramesUntil(local, () => local.Version == 2);
            Assert.Equal([("Ann", 120)], local.Leaderboard("Default"));
        }
        using var again = new LocalLeaderboard("local", folder, e => Assert.Fail(e), "Ann");
        // Read with no frame in between, so the scores must be loaded by the time the constructor
        // returns.
        Assert.Equal([("Ann", 120)], again.Leaderboard("Default"));
    }

    [Fact]
    public async Task A_clean_close_leaves_the_leaderboard_file_alone_beside_the_saves()
    {
        string local = Directory.CreateDirectory(ScratchFolders.Make("plummet-client-")).FullName;
        using (var board = new LocalLeaderboard("local", local, e => Assert.Fail(e), "Ann"))
        {
            board.SignIn(null, null);
            board.UpdateStatistic("Default", 120, null);
            FramesUntil(board, () => board.Version == 1);
        }
        // The pattern also matches longer names that begin with the file's own, so any side file
        // left after Dispose makes the list longer than one and fails the comparison.
        Assert.Equal([ClientStore.FileName], Directory.GetFiles(local, ClientStore.FileName + "*").Select(Path.GetFileName));

        var clock = new ShiftedClock();
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier(), clock: clock);
        string online = Directory.CreateDirectory(ScratchFolders.Make("plummet-client-")).FullName;
        using (var ranking = new ServerRankingService(Address, online, e => Assert.Fail(e), server.Handler()))
        {
            ranking.SignIn(null, null);
            FramesUntil(ranking, () => ranking.IsSignedInBackend);
            PlayDealt(ranking, clock);
            // The run must be through before the service closes, so that the file has been written
            // to and the check below is not made on an idle one.
            FramesUntil(ranking, () => ranking.MyRank("Default") == 1);
        }
        Assert.Equal([ClientStore.FileName], Directory.GetFiles(online, ClientStore.FileName + "*").Select(Path.GetFileName));
        // What was written is in the file itself.
        using var reopened = new LocalLeaderboard("local", local, e => Assert.Fail(e), "Ann");
        Assert.Equal([("Ann", 120)], reopened.Leaderboard("Default"));
    }

    /// <summary>A network whose first answer with the top of the list arrives only when released.</summary>
    private sealed class SlowListHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        public readonly ManualResetEventSlim Held = new();
        public readonly ManualResetEventSlim Release = new();
        public readonly ManualResetEventSlim RunAccepted = new();
        /// <summary>
        /// Counts requests for the top of the list; only the first of them is held.
        /// </summary>
        private int lists;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The server answers before anything is held. The held list therefore shows the state
            // before the run, however late it is released.
            HttpResponseMessage answer = await base.SendAsync(request, cancellationToken);
            if (request.Method == HttpMethod.Post && request.RequestUri!.AbsolutePath.EndsWith("/runs", StringComparison.Ordinal) && answer.IsSuccessStatusCode)
            {
                RunAccepted.Set();
            }
            // The path is tested first, so other requests do not use up the count.
            if (request.RequestUri!.AbsolutePath.EndsWith("/top", StringComparison.Ordinal) && Interlocked.Increment(ref lists) == 1)
            {
                Held.Set();
                // The blocking wait sits on a pool thread, leaving the caller with a pending task.
                // The token ends it if the request is cancelled before Release is set.
                await Task.Run(() => Release.Wait(cancellationToken), cancellationToken);
            }
            return answer;
        }
    }

    /// <summary>A network that can be cut: while down, every call fails as an unreachable server's would.</summary>
    private sealed class SwitchHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        /// <summary>
        /// Written by the test and read on request threads; volatile makes a change visible to the
        /// next request.
        /// </summary>
        public volatile bool Down;
        public int Refused;
        /// <summary>
        /// Null until Hold is first called. After Release it stays in place as a completed task,
        /// which later requests pass without waiting. Its continuations run asynchronously, so the
        /// thread that calls Release does not end up running the waiting requests.
        /// </summary>
        private volatile TaskCompletionSource? held;

        /// <summary>Every request from now on waits at the gate until <see cref="Release"/>.</summary>
        public void Hold() => held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Does nothing if no gate was set, and a repeated call is harmless.
        /// </summary>
        public void Release() => held?.TrySetResult();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The field is copied into a local, so a Hold arriving between the check and the wait
            // cannot swap the gate under this request.
            if (held is TaskCompletionSource gate)
            {
                await gate.Task.WaitAsync(cancellationToken);
            }
            // Read after the wait, so a request held at the gate meets the state of the network at
            // the time it is let go.
            if (Down)
            {
                Interlocked.Increment(ref Refused);
                throw new HttpRequestException("connection refused");
            }
            return await base.SendAsync(request, cancellationToken);
        }
    }
}
