namespace Plummet.Server.Verification;

/// <summary>The bounds one verification runs within; the start allowance covers starting the game's runtime.</summary>
internal sealed record VerificationLimits(int MaxBytes, int MaxFrames, TimeSpan MaxCpuTime, TimeSpan StartAllowance);

/// <summary>
/// What playing a replay back showed: its score, the levels it finished and how it ended ("loss"
/// or "quit"), and the processor time it took. A refusal is the run's own doing; a run that could
/// not be verified (the player crashed, the disk was full) is <see cref="Transient"/>: the same run
/// may pass later.
/// </summary>
internal sealed record Verdict(bool Accepted, int Score, int LevelsFinished, string Outcome, string? Reason, bool Transient = false)
{
    public TimeSpan Cost { get; init; }

    public static Verdict Refused(string reason) => new(false, 0, 0, "", reason);

    public static Verdict Unverified(string reason) => new(false, 0, 0, "", reason, Transient: true);

    /// <summary>The playback itself failed (the game crashed, or printed nothing): the run's own doing or the verifier's, as <see cref="RunFaults"/> tells.</summary>
    public static Verdict Crashed(string reason) => Unverified(reason) with { Crash = true };

    public bool Crash { get; init; }
}

/// <summary>Plays a replay back and says whether it ends as it claims.</summary>
internal interface IReplayVerifier
{
    Task<Verdict> VerifyAsync(byte[] replay, VerificationLimits limits, CancellationToken cancel);
}
