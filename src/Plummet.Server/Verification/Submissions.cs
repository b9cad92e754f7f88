using System.Security.Cryptography;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Server.Data;

namespace Plummet.Server.Verification;

/// <summary>The answer to a submitted run.</summary>
internal sealed record SubmitResult(int Status, bool Accepted, bool Duplicate, int Score, long? Rank, int ReachedLevel, string? Reason);

/// <summary>
/// Takes a submitted run: checks where it starts against what the account has earned, plays it
/// back, and records it only when it ends as claimed. The same replay sent again changes nothing.
/// </summary>
internal sealed class Submissions(Store store, VerificationQueue queue, VerificationLimits limits, string gameVersion, ILogger<Submissions> log)
{
    public const string Statistic = "Default";

    public VerificationLimits Limits => limits;

    public async Task<SubmitResult> SubmitAsync(long accountId, string statistic, int claimed, byte[] replay, CancellationToken cancel)
    {
        if (statistic != Statistic)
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
        Account? account = await store.AccountAsync(accountId, cancel).ConfigureAwait(false);
        if (account == null)
        {
            return Refuse(401, "the account does not exist");
        }

        ReplayFile file;
        try
        {
            file = ReplayFile.Decode(replay);
        }
        catch (ReplayFormatException e)
        {
            return Refuse(422, "the replay cannot be read: " + e.Message);
        }
        string? startProblem = StartProblem(file, claimed, account.ReachedLevel);
        if (startProblem != null)
        {
            return Refuse(422, startProblem);
        }

        Task<Verdict>? pending = queue.TryVerify(replay, limits, cancel);
        if (pending == null)
        {
            return Refuse(503, "the server is busy verifying other runs; send the run again later");
        }
        Verdict v = await pending.ConfigureAwait(false);
        if (!v.Accepted)
        {
            Log.Refused(log, accountId, v.Reason ?? "", file.RecordedBy);
            return Refuse(422, v.Reason ?? "the replay was refused");
        }
        string expected = file.Outcome.Ending;
        if (v.Score != claimed || v.Outcome != expected)
        {
            return Refuse(422, $"the replay plays back to score {v.Score} ({v.Outcome}), not the claimed {claimed} ({expected})");
        }

        int startLevel = RunStartLevel.Of(file.Start);
        var run = new AcceptedRun(hash, accountId, statistic, v.Score, startLevel, v.LevelReached - startLevel, v.Outcome, file.Outcome.Frames);
        bool fresh = await store.RecordAsync(run, replay, cancel).ConfigureAwait(false);
        if (!fresh)
        {
            AcceptedRun? raced = await store.RunAsync(hash, cancel).ConfigureAwait(false);
            return await Earlier(accountId, claimed, raced!, cancel).ConfigureAwait(false);
        }
        Log.Accepted(log, accountId, v.Score, startLevel, v.LevelReached, file.RecordedBy);
        return await Answer(accountId, v.Score, false, cancel).ConfigureAwait(false);
    }

    /// <summary>What in a run's start or claim rules it out before it is played, or null.</summary>
    private string? StartProblem(ReplayFile file, int claimed, int reachedLevel)
    {
        RunStart s = file.Start;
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
        (long Rank, int Best)? rank = await store.RankAsync(Statistic, accountId, cancel).ConfigureAwait(false);
        Account? a = await store.AccountAsync(accountId, cancel).ConfigureAwait(false);
        return new SubmitResult(200, true, duplicate, score, rank?.Rank, a?.ReachedLevel ?? 1, null);
    }

    private static SubmitResult Refuse(int status, string reason) => new(status, false, false, 0, null, 0, reason);
}
