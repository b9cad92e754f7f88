namespace Plummet.Contract;

/// <summary>What a client does with a call the leaderboard did not take.</summary>
public enum RefusalKind
{
    /// <summary>The run broke a rule (the reason says which): never sent again, its replay kept.</summary>
    Permanent,

    /// <summary>The server could not take it now (busy, throttled, a fault of its own): sent again when it says.</summary>
    Transient,

    /// <summary>The sign-in is missing or past its time: sign in again with the secret, then send it again.</summary>
    SignIn,
}

/// <summary>The refusal kinds by status, as the server answers and the client reads them.</summary>
public static class Refusals
{
    public static RefusalKind Of(int status) => status switch
    {
        401 => RefusalKind.SignIn,
        429 or >= 500 => RefusalKind.Transient,
        _ => RefusalKind.Permanent,
    };
}
