/*
 * Decides whether a submitted daily run ranks, going from cheap checks to costly ones. SubmitAsync
 * looks the replay up by its hash, checks the ticket and its times, decodes the replay, checks its
 * start, seed and play time, has it played back through the queue, and only then records it.
 * Refusals before playback and transient 503 answers do not spend the ticket; a replay that fails
 * playback does. Answer builds the successful results, also for resends recognised by Earlier, and
 * Refuse builds the others. Concurrent submissions share the semaphore that limits decoding.
 */
using System.Globalization;
using System.Security.Cryptography;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Server.Data;
using Plummet.Server.Verification;

namespace Plummet.Server.Daily;

/// <summary>
/// Takes a daily run: the same rules as every run (its own account's ticket, once, in time, its
/// time adding up, played back on the same verifiers and budgets), and a daily's own: the ticket
/// is a daily one, the run starts from its day's seed at level 1 on a fresh profile, reaches the
/// server before its day's board closes, and ranks on that day's board only. Its play may not be
/// another player's: every player of a day has the same board, so a copied run is told by its frames.
/// </summary>
internal sealed class DailySubmissions(Store store, DailyBoards boards, DailyTickets dailyTickets, RunTickets runTickets, DailySeeds seeds, DailyOptions options,
    VerificationQueue queue, VerificationLimits limits, TimeProvider clock, string gameVersion, TimeSpan faultRetry, ILogger<DailySubmissions> log) : IDisposable
{
    /// <summary>
    /// The wait suggested when the queue takes no more runs; verifier faults use faultRetry
    /// instead.
    /// </summary>
    private static readonly TimeSpan BusyRetry = TimeSpan.FromSeconds(30);

    // Unpacking a replay holds its frames; a few at a time bounds what a flood of them can hold.
    private readonly SemaphoreSlim unpacking = new(Math.Max(2, Environment.ProcessorCount));

    public VerificationLimits Limits => limits;

    public async Task<DailyResult> SubmitAsync(long accountId, int claimed, byte[] replay, string? ticket, CancellationToken cancel)
    {
        if (replay.Length > limits.MaxBytes)
        {
            return Refuse(413, $"the replay is larger than {limits.MaxBytes} bytes");
        }
        byte[] hash = SHA256.HashData(replay);
        // Looked up before the ticket, so that resending a recorded run returns its standing again
        // instead of a refusal for a used ticket.
        if (await boards.RunAsync(hash, cancel).ConfigureAwait(false) is DailyRunRecord earlier)
        {
            return await Earlier(accountId, claimed, earlier, cancel).ConfigureAwait(false);
        }
        if (await store.AccountAsync(accountId, cancel).ConfigureAwait(false) == null)
        {
            return Refuse(401, "the account does not exist");
        }
        if (string.IsNullOrEmpty(ticket))
        {
            return Refuse(422, "the run has no daily ticket: a daily run ranks only with the day's ticket of its attempt");
        }
        if (dailyTickets.Check(ticket) is not DailyClaims claims)
        {
            // The second check only picks the clearer message; the run is refused either way.
            return Refuse(422, runTickets.Check(ticket) != null
                ? "the run's ticket is a main-game ticket: a daily run ranks only with a daily ticket"
                : "the run's ticket is not a daily ticket of this leaderboard");
        }
        if (claims.AccountId != accountId)
        {
            return Refuse(403, "the run's ticket was dealt to another account: a run ranks only under the account it was dealt to");
        }
        // The ledger returns the ticket's first arrival, and the time checks below use that rather
        // than the present moment. A ticket dealt at 10:00 and first seen at 10:20 still counts 20
        // minutes when the run is sent again at 11:00 after a 503.
        TicketUse use = await store.SeeTicketAsync(claims.AsTicket(), clock.GetUtcNow(), cancel).ConfigureAwait(false);
        if (use.Spent)
        {
            return Refuse(409, "this run's ticket was used by an earlier run: each attempt has a ticket of its own" + (use.SpentReason is { Length: > 0 } r ? $" ({r})" : ""));
        }
        TimeSpan elapsed = use.FirstSeen - claims.Issued;
        if (elapsed > runTickets.Lifetime)
        {
            return Refuse(422, Say($"the run reached the server {elapsed.TotalHours:0.#} h after its ticket was dealt; a run must arrive within {runTickets.Lifetime.TotalHours:0.#} h"));
        }
        DateTimeOffset closes = DailySeeds.Closes(claims.Day, TimeSpan.FromMinutes(options.GraceMinutes));
        // Arrival exactly at closing time still counts. A run first seen in time may be verified
        // and recorded after the board closes.
        if (use.FirstSeen > closes)
        {
            return Refuse(422, Say($"the board of {Day(claims.Day)} closed at {closes:yyyy-MM-dd HH:mm} UTC; the run reached the server after"));
        }

        ReplayFile file;
        // Waits outside the try: a cancelled wait took no slot, so it must not reach the Release
        // in the finally.
        await unpacking.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            // No more frames than the fastest display shows between the ticket and the arrival.
            double seconds = Math.Max(0, (elapsed + Submissions.ClockSlack).TotalSeconds);
            // The smaller bound is taken while still a double, so a long elapsed time cannot
            // overflow the cast to int. A negative time was raised to 0 above, which allows 0
            // frames.
            file = ReplayFile.Decode(replay, (int)Math.Min(limits.MaxFrames, Math.Ceiling(seconds / FrameTimes.ShortestMeanFrame)));
        }
        catch (ReplayFormatException e)
        {
            return Refuse(422, "the replay cannot be read: " + e.Message);
        }
        finally
        {
            unpacking.Release();
        }
        // The first problem found wins and the later checks are not run. The seed is derived again
        // from the ticket's day.
        string? problem = StartProblem(file.Start, claimed, file) ?? SeedProblem(file.Start, seeds.SeedOf(claims.Day)) ?? Submissions.TimeProblem(file, elapsed);
        if (problem != null)
        {
            return Refuse(422, problem);
        }
        // Hashes the frames alone, so two replays that differ elsewhere but hold the same frames
        // count as the same play. The hash of the whole replay only recognises an identical
        // upload.
        byte[] framesHash = SHA256.HashData(file.Frames);
        if (await boards.PlayedByAsync(claims.Day, framesHash, cancel).ConfigureAwait(false) is long player && player != accountId)
        {
            return Refuse(409, "this run plays exactly as another player's run of the day: a daily run ranks only as its player's own play");
        }

        // Null means the queue did not take the run. The ticket is left unspent, so the same
        // upload can be sent again.
        Task<Verdict>? pending = queue.TryVerify(accountId, replay, limits, cancel);
        if (pending == null)
        {
            return Refuse(503, "the server is busy verifying other runs; send the run again later", BusyRetry);
        }
        Verdict v = await pending.ConfigureAwait(false);
        // A transient verdict says nothing about the run itself, so it is answered before the
        // ticket could be spent. The wait depends on the cause: the account's own budget, or a
        // fault.
        if (v.Transient)
        {
            Log.Unverified(log, accountId, v.Reason ?? "");
            return Refuse(503, (v.Reason ?? "the run could not be verified") + "; it was not refused: send it again later",
                v.Reason == VerificationQueue.OverBudget ? queue.BudgetRetry(accountId) : faultRetry);
        }
        string expected = file.Outcome.Ending;
        // Playback must reproduce both score and ending. With 500 claimed, a playback to 480 is
        // refused, and so is one to 500 that ends differently from the replay's recorded outcome.
        string? why = !v.Accepted ? v.Reason ?? "the replay was refused"
            : v.Score != claimed || v.Outcome != expected ? $"the replay plays back to score {v.Score} ({v.Outcome}), not the claimed {claimed} ({expected})"
            : null;
        if (why != null)
        {
            Log.Refused(log, accountId, why, file.RecordedBy);
            // This refusal is final: the ticket is spent with its reason, which a later run sent
            // with the same ticket is told.
            await store.SpendTicketAsync(claims.Nonce, why, cancel).ConfigureAwait(false);
            return Refuse(422, why);
        }

        var run = new DailyRunRecord(hash, claims.Day, accountId, v.Score, framesHash);
        // Repeats the earlier checks at the moment of recording, because another request may have
        // recorded the same replay, ticket or play while this one was being verified. Any result
        // without a case here goes on to acceptance.
        switch (await boards.RecordAsync(run, replay, claims.Nonce, cancel).ConfigureAwait(false))
        {
            case DailyRecorded.SameReplay:
                return await Earlier(accountId, claimed, (await boards.RunAsync(hash, cancel).ConfigureAwait(false))!, cancel).ConfigureAwait(false);
            case DailyRecorded.TicketSpent:
                return Refuse(409, "this run's ticket was used by an earlier run: each attempt has a ticket of its own");
            case DailyRecorded.CopiedPlay:
                return Refuse(409, "this run plays exactly as another run of the day");
        }
        // StartProblem has made sure that the run starts at level 1, so one that finished 3 levels
        // is logged as reaching level 4.
        Log.Accepted(log, accountId, v.Score, 1, 1 + v.LevelsFinished, file.RecordedBy);
        return await Answer(accountId, claims.Day, v.Score, false, cancel).ConfigureAwait(false);
    }

    /// <summary>What in a daily run's start or claim rules it out before it is played, or null.</summary>
    private string? StartProblem(RunStart s, int claimed, ReplayFile file)
    {
        if (s.Bot)
        {
            return "the bot played this run; the bot's runs are never ranked";
        }
        if (s.Mode != RunStart.DailyMode)
        {
            return $"a run of mode \"{s.Mode}\" does not rank on the daily board";
        }
        // The versions must match exactly; a newer recording is refused as an older one is.
        if (s.GameVersion != gameVersion)
        {
            return $"the replay was recorded by game version {s.GameVersion}; this server verifies version {gameVersion}";
        }
        // Every attempt starts as a fresh profile does: nothing of the player's own progress or saves.
        if (s.PlayerFile != null || s.LevelFile != null || s.Level != 1 || s.Lvl != 1 || s.Score != 0 || s.HighScore != 0 || s.PreHighScore != 0)
        {
            return Say($"a daily run starts at level 1 with the scores at 0 and no saves; this one starts at level {RunStartLevel.Of(s)}, score {s.Score}, best {s.HighScore}");
        }
        if (RunStartRules.Problem(s) is string impossible)
        {
            return impossible;
        }
        // Tests the frame count the replay's outcome states, before a verifier is occupied.
        if (file.Outcome.Frames > limits.MaxFrames)
        {
            return $"the replay has {file.Outcome.Frames} frames; a verified run has at most {limits.MaxFrames}";
        }
        // Catches a wrong claim without playback. The recorded score is itself unproven until
        // SubmitAsync compares the claim with the verified one.
        if (file.Outcome.Score != claimed)
        {
            return $"the claimed score {claimed} is not the score {file.Outcome.Score} the replay records";
        }
        return null;
    }

    /// <summary>
    /// Derives both generator states from the day's seed as the engine does at a start, and
    /// requires the two to match. One differing state is enough to refuse the run.
    /// </summary>
    private static string? SeedProblem(RunStart s, ulong daySeed)
    {
        (RandomState random, RandomState effects) = GameEngine.StartRandom(daySeed);
        return s.Engine.Random == random && s.Engine.EffectsRandom == effects
            ? null
            : "the run does not start from its day's board (its random state is not the day's seed)";
    }

    /// <summary>
    /// Answers for a replay already recorded, without verifying it again. Only the same account
    /// with the same score gets its standing: if 500 was recorded, a resend claiming 600 is
    /// refused.
    /// </summary>
    private async Task<DailyResult> Earlier(long accountId, int claimed, DailyRunRecord earlier, CancellationToken cancel)
    {
        if (earlier.AccountId != accountId)
        {
            return Refuse(409, "this replay was already submitted by another player");
        }
        if (earlier.Score != claimed)
        {
            return Refuse(422, $"this replay was accepted before with score {earlier.Score}, not {claimed}");
        }
        return await Answer(accountId, earlier.Day, earlier.Score, true, cancel).ConfigureAwait(false);
    }

    private async Task<DailyResult> Answer(long accountId, DateOnly day, int score, bool duplicate, CancellationToken cancel)
    {
        (long Rank, int Best)? rank = await boards.RankAsync(day, accountId, cancel).ConfigureAwait(false);
        // Score is this run's and Best is the one the board gives for the account, so a 300 after
        // a 500 can answer with both. Rank and Best stay null when the board has no place for the
        // account.
        return new DailyResult(200, true, duplicate, Day(day), score, rank?.Rank, rank?.Best, null);
    }

    public void Dispose() => unpacking.Dispose();

    /// <summary>
    /// The invariant culture keeps the Gregorian calendar and plain digits whatever the server's
    /// locale.
    /// </summary>
    public static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static DailyResult Refuse(int status, string reason, TimeSpan? retry = null) => new(status, false, false, null, 0, null, null, reason, retry);

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is chosen, so 1.5 hours
    /// never reads "1,5".
    /// </summary>
    private static string Say(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The answer to a submitted daily run; a transient refusal says when to send it again.</summary>
internal sealed record DailyResult(int Status, bool Accepted, bool Duplicate, string? Day, int Score, long? Rank, int? Best, string? Reason, TimeSpan? RetryAfter = null);
