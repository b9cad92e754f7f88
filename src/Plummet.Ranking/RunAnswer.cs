namespace Plummet.Ranking;

/// <summary>Where a run stands after a call about it.</summary>
internal enum RunVerdict
{
    /// <summary>Ranked: it leaves the outbox.</summary>
    Accepted,

    /// <summary>Stored by the server for checking (<see cref="RunAnswer.Run"/>): asked about again later.</summary>
    Checking,

    /// <summary>Refused for good with the reason: its replay is kept among the refused runs.</summary>
    Refused,

    /// <summary>Not taken now (busy, throttled, a fault of the server's): sent again later.</summary>
    PutOff,

    /// <summary>The sign-in was refused: sign in again with the secret first.</summary>
    SignIn,

    /// <summary>The server does not know the run it was asked about: sent again.</summary>
    Unknown,
}

/// <summary>What the server answered about a run, with the wait it asked for.</summary>
internal sealed record RunAnswer(RunVerdict Verdict, long? Run = null, string? Reason = null, TimeSpan? RetryAfter = null);
