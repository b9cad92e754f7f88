namespace Plummet.Engine;

/// <summary>Sign-in and the online leaderboard: one session that outlives scenes.</summary>
public interface IRankingService
{
    /// <summary>The game's identifier on the leaderboard backend; empty when not configured.</summary>
    string TitleId { get; }

    bool IsSignedInSocial { get; }

    bool IsSignedInBackend { get; }

    string UserName { get; }

    /// <summary>Name of the player's picture, or null until it has arrived.</summary>
    string? UserPicture { get; }

    void SignIn(Action? onSuccess, Action? onFailure);

    void SignOut();

    void UpdateStatistic(string statistic, int value, Action? done);

    /// <summary>The best entries of a statistic, best first.</summary>
    IReadOnlyList<(string Name, int Value)> Leaderboard(string statistic);

    /// <summary>Why the service signed the player out on its own (the server no longer knows the account), or null.</summary>
    string? SignedOutReason => null;

    /// <summary>Goes up whenever what <see cref="Leaderboard"/> or <see cref="MyRank"/> answer has changed.</summary>
    int Version => 0;

    /// <summary>The signed-in player's place under a statistic, when it is known.</summary>
    long? MyRank(string statistic) => null;

    /// <summary>The picture of each entry of <see cref="Leaderboard"/>, in the same order; empty when the board keeps none.</summary>
    IReadOnlyList<string> LeaderboardPictures(string statistic) => [];

    /// <summary>
    /// Sets the signed-in player's shown name and picture (an index into the game's pictures).
    /// <paramref name="done"/> runs on the game thread with null once it is set, or with the reason it was refused.
    /// </summary>
    void SetProfile(string name, int picture, Action<string?> done) => done("this leaderboard keeps no profiles");

    /// <summary>
    /// A ticket for the next run, held ready in the background (a run never waits for one), or
    /// null: the run then plays as ever but is not ranked. Each ticket is handed out once.
    /// </summary>
    RunTicket? TakeTicket() => null;

    /// <summary>
    /// A finished run with its replay and the ticket it started from, for a leaderboard that
    /// checks a score by playing its run; a run without a ticket is kept but never ranked. It may
    /// write to disk before it returns, so hosts call it off the game thread.
    /// </summary>
    void SubmitRun(string statistic, int score, byte[] replay, RunTicket? ticket)
    {
    }

    /// <summary>
    /// Hands the results that came back from the background (sign-in, lists) to the game. The
    /// engine calls it at the start of every frame, on the game thread, so callbacks run there.
    /// </summary>
    void DeliverResults()
    {
    }
}

/// <summary>
/// A ranking service kept on this machine: signing in names the player after the local user and
/// the leaderboard is this player's own best. It is what headless runs and offline play use.
/// </summary>
public sealed class LocalRankingService : IRankingService
{
    private readonly Dictionary<string, int> best = new(StringComparer.Ordinal);

    public LocalRankingService(string titleId, string? playerName = null)
    {
        TitleId = titleId;
        localName = playerName ?? Environment.UserName;
    }

    private readonly string localName;

    public string TitleId { get; }

    public bool IsSignedInSocial { get; private set; }

    public bool IsSignedInBackend { get; private set; }

    public string UserName { get; private set; } = "";

    public string? UserPicture { get; private set; }

    public List<(string Statistic, int Value)> Submitted { get; } = new();

    public void SignIn(Action? onSuccess, Action? onFailure)
    {
        IsSignedInSocial = true;
        onSuccess?.Invoke();
        UserName = localName;
        UserPicture = "profile";
        IsSignedInBackend = true;
    }

    public void SignOut()
    {
        IsSignedInSocial = false;
        IsSignedInBackend = false;
        UserName = "";
        UserPicture = null;
    }

    public void UpdateStatistic(string statistic, int value, Action? done)
    {
        Submitted.Add((statistic, value));
        if (!best.TryGetValue(statistic, out int old) || value > old)
        {
            best[statistic] = value;
        }
        done?.Invoke();
    }

    public IReadOnlyList<(string Name, int Value)> Leaderboard(string statistic) =>
        best.TryGetValue(statistic, out int v) ? new[] { (UserName.Length > 0 ? UserName : localName, v) } : Array.Empty<(string, int)>();
}
