using System.Globalization;
using System.Security.Cryptography;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Server.Data;

namespace Plummet.Server.Verification;

/// <summary>The answer to a submitted run; a transient refusal says when to send it again; a stored one (202) names the run to ask about.</summary>
internal sealed record SubmitResult(int Status, bool Accepted, bool Duplicate, int Score, long? Rank, int ReachedLevel, string? Reason, TimeSpan? RetryAfter = null, long RunId = 0);

/// <summary>
/// Takes a submitted run: checks its ticket (this account's, unspent, not too old), that it starts
/// from the ticket's board and where the account has earned, that its time adds up, and stores it
/// for verification (202, "checking"): <see cref="RunVerdicts"/> records it once it has played
/// back as claimed. The same replay sent again changes nothing. A refusal is permanent (the run
/// broke a rule, said in the reason) unless the server cannot take the run now, which is answered
/// 503 with a time to come back; a run whose playback keeps crashing while other runs verify is
/// refused for good after a few tries (<see cref="RunFaults"/>, in <see cref="RunQueue"/>).
/// </summary>
internal sealed class Submissions(Store store, QueueStore stored, RunQueue queue, VerificationLimits limits, RunTickets tickets, TimeProvider clock,
    string gameVersion) : IDisposable
{
    /// <summary>The statistic runs rank under, as the contract names it.</summary>
    public const string Statistic = Statistics.Default;

    /// <summary>Time a run may show beyond what passed between its ticket and its arrival: clocks of servers behind one balancer drift a little.</summary>
    public static readonly TimeSpan ClockSlack = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan BusyRetry = TimeSpan.FromSeconds(30);

    // Unpacking a replay holds its frames; a few at a time bounds what a flood of them can hold.
    private readonly SemaphoreSlim unpacking = new(Math.Max(2, Environment.ProcessorCount));

    public VerificationLimits Limits => limits;

    public async Task<SubmitResult> SubmitAsync(long accountId, string statistic, int claimed, byte[] replay, string? ticket, CancellationToken cancel)
    {
        if (statistic != Statistics.Default)
        {
            return Refuse(404, $"there is no statistic \"{statistic}\"");
        }
        if (replay.Length > limits.MaxBytes)
        {
            return Refuse(413, $"the replay is larger than {limits.MaxBytes} bytes");
        }
        byte[] hash = SHA256.HashData(replay);
        AcceptedRun? earlier = await store.RunAsync(hash, cancel).ConfigureAwait(false);
        if (earlier != null)
        {
            return await Earlier(accountId, claimed, earlier, cancel).ConfigureAwait(false);
        }
        if (await stored.ByReplayAsync(hash, cancel).ConfigureAwait(false) is RunState waiting)
        {
            // Sent again (its answer was lost on the way): the stored run, or its verdict.
            return waiting.AccountId != accountId ? Refuse(409, "this replay was already submitted by another player")
                : waiting.State == QueueStore.Refused ? Refuse(422, waiting.Reason ?? "the replay was refused")
                : Checking(waiting.Id);
        }
        Account? account = await store.AccountAsync(accountId, cancel).ConfigureAwait(false);
        if (account == null)
        {
            return Refuse(401, "the account does not exist");
        }

        if (string.IsNullOrEmpty(ticket))
        {
            return Refuse(422, "the run has no ticket: runs played offline or without one stay on the player's machine and are not ranked");
        }
        if (tickets.Check(ticket) is not TicketClaims claims)
        {
            return Refuse(422, "the run's ticket was not issued by this leaderboard");
        }
        if (claims.AccountId != accountId)
        {
            return Refuse(403, "the run's ticket was dealt to another account: a run ranks only under the account it was dealt to");
        }
        TicketUse use = await store.SeeTicketAsync(claims, clock.GetUtcNow(), cancel).ConfigureAwait(false);
        if (use.Spent)
        {
            return Refuse(409, "this run's ticket was used by an earlier run: each ticket ranks one run" + (use.SpentReason is { Length: > 0 } r ? $" ({r})" : ""));
        }
        TimeSpan elapsed = use.FirstSeen - claims.Issued;
        if (elapsed > tickets.Lifetime)
        {
            return Refuse(422, Say($"the run reached the server {elapsed.TotalHours:0.#} h after its ticket was dealt; a run must arrive within {tickets.Lifetime.TotalHours:0.#} h"));
        }

        ReplayFile file;
        await unpacking.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            file = ReplayFile.Decode(replay, FramesAllowed(elapsed));
        }
        catch (ReplayFormatException e)
        {
            return Refuse(422, "the replay cannot be read: " + e.Message);
        }
        finally
        {
            unpacking.Release();
        }
        string? problem = StartProblem(file, claimed, account.ReachedLevel) ?? TicketProblem(file.Start, claims) ?? TimeProblem(file, elapsed);
        if (problem != null)
        {
            return Refuse(422, problem);
        }

        (Queued what, long id) = await queue.EnqueueAsync(accountId, statistic, claimed, hash, claims.Nonce, replay, cancel).ConfigureAwait(false);
        return what switch
        {
            Queued.Stored or Queued.ReplayStored => Checking(id),
            Queued.OverBudget => Refuse(503, VerificationQueue.OverBudget + "; it was not refused: send it again later",
                await queue.BudgetRetryAsync(accountId, cancel).ConfigureAwait(false)),
            Queued.TicketStored => Refuse(409, "this run's ticket was used by an earlier run: each ticket ranks one run"),
            _ => Refuse(503, "the server is busy verifying other runs; send the run again later", BusyRetry),
        };
    }

    private static SubmitResult Checking(long id) => new(202, false, false, 0, null, 0, null, RunId: id);

    /// <summary>
    /// The frames a run may hold: no more than the fastest display shows in the time between its
    /// ticket and its arrival, nor than a verification plays. A replay claiming more is refused
    /// before its frames are unpacked.
    /// </summary>
    private int FramesAllowed(TimeSpan elapsed)
    {
        double seconds = Math.Max(0, (elapsed + ClockSlack).TotalSeconds);
        return (int)Math.Min(limits.MaxFrames, Math.Ceiling(seconds / FrameTimes.ShortestMeanFrame));
    }

    /// <summary>What in a run's start or claim rules it out before it is played, or null.</summary>
    private string? StartProblem(ReplayFile file, int claimed, int reachedLevel)
    {
        RunStart s = file.Start;
        if (s.Bot)
        {
            return "the bot played this run; the bot's runs are never ranked";
        }
        if (s.Mode != RunStart.LevelsMode)
        {
            return $"runs of mode \"{s.Mode}\" are not ranked";
        }
        if (s.GameVersion != gameVersion)
        {
            return $"the replay was recorded by game version {s.GameVersion}; this server verifies version {gameVersion}";
        }
        if (s.Score != 0)
        {
            return $"the run starts with score {s.Score}; a ranked run starts at 0";
        }
        int level = RunStartLevel.Of(s);
        if (level < 1 || level > reachedLevel)
        {
            return $"the run starts at level {level}, but this account has reached level {reachedLevel}";
        }
        if (RunStartRules.Problem(s) is string impossible)
        {
            return impossible;
        }
        if (file.Outcome.Frames > limits.MaxFrames)
        {
            return $"the replay has {file.Outcome.Frames} frames; a verified run has at most {limits.MaxFrames}";
        }
        if (file.Outcome.Score != claimed)
        {
            return $"the claimed score {claimed} is not the score {file.Outcome.Score} the replay records";
        }
        return null;
    }

    // The board follows from the random sources alone, so both must be the ones the ticket deals,
    // and no level layout may come with them: the game builds a dealt run without one.
    private static string? TicketProblem(RunStart s, TicketClaims claims)
    {
        if (s.LevelFile != null)
        {
            return "the run carries a saved level layout; a run dealt by a ticket is built from the ticket's board alone";
        }
        (RandomState random, RandomState effects) = GameEngine.StartRandom(claims.Seed);
        return s.Engine.Random == random && s.Engine.EffectsRandom == effects
            ? null
            : "the run does not start from its ticket's board (its random state is not the one the server dealt)";
    }

    /// <summary>
    /// Why a run's frames cannot be real play, or null: each frame as the game's clock counts it
    /// (at most <see cref="FrameTimes.LongestFrame"/>), the frames no faster on average than a
    /// display of <see cref="FrameTimes.FastestDisplay"/> frames a second shows them, and the
    /// whole run no longer in game time than the time between its ticket and its arrival.
    /// </summary>
    internal static string? TimeProblem(ReplayFile file, TimeSpan elapsed)
    {
        FrameTimes t;
        try
        {
            t = FrameTimes.Of(file);
        }
        catch (ReplayFormatException e)
        {
            return "the replay's frames cannot be read: " + e.Message;
        }
        if (t.Longest > FrameTimes.LongestFrame)
        {
            return Say($"the run has a frame of {t.Longest:0.###} s; the game counts no frame as longer than {FrameTimes.LongestFrame} s");
        }
        if (t.Frames > 0 && t.Total / t.Frames < FrameTimes.ShortestMeanFrame)
        {
            return Say($"the run's frames average {t.Total / t.Frames * 1000:0.##} ms ({t.Frames / t.Total:0} a second); ranked runs are played at no more than {FrameTimes.FastestDisplay} frames a second, so a slowed-down game is not ranked");
        }
        TimeSpan played = TimeSpan.FromSeconds(t.Total);
        if (played > elapsed + ClockSlack)
        {
            return Say($"the run lasts {played.TotalSeconds:0.#} s of game time, but only {elapsed.TotalSeconds:0.#} s passed between its ticket and its arrival");
        }
        return null;
    }

    private async Task<SubmitResult> Earlier(long accountId, int claimed, AcceptedRun earlier, CancellationToken cancel)
    {
        if (earlier.AccountId != accountId)
        {
            return Refuse(409, "this replay was already submitted by another player");
        }
        if (earlier.Score != claimed)
        {
            return Refuse(422, $"this replay was accepted before with score {earlier.Score}, not {claimed}");
        }
        return await Answer(accountId, earlier.Score, true, cancel).ConfigureAwait(false);
    }

    private async Task<SubmitResult> Answer(long accountId, int score, bool duplicate, CancellationToken cancel)
    {
        (long Rank, int Best)? rank = await store.RankAsync(Statistics.Default, accountId, cancel).ConfigureAwait(false);
        Account? a = await store.AccountAsync(accountId, cancel).ConfigureAwait(false);
        return new SubmitResult(200, true, duplicate, score, rank?.Rank, a?.ReachedLevel ?? 1, null);
    }

    public void Dispose() => unpacking.Dispose();

    private static SubmitResult Refuse(int status, string reason, TimeSpan? retry = null) => new(status, false, false, 0, null, 0, reason, retry);

    private static string Say(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
