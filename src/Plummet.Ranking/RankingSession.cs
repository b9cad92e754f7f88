using System.Collections.Concurrent;

namespace Plummet.Ranking;

/// <summary>
/// What every ranking service of the game keeps for it: who is signed in, and the results the
/// background hands to the game thread, applied in <see cref="DeliverResults"/> at the start of a
/// frame so the game's state only ever changes there.
/// </summary>
public abstract class RankingSession
{
    private readonly ConcurrentQueue<Action> results = new();

    public bool IsSignedInSocial { get; private set; }

    public bool IsSignedInBackend { get; private set; }

    public string UserName { get; private set; } = "";

    public string? UserPicture { get; private set; }

    /// <summary>Goes up whenever what the lists answer has changed.</summary>
    public int Version { get; private set; }

    /// <summary>Why the service signed the player out on its own, or null.</summary>
    public string? SignedOutReason { get; private set; }

    public void SignOut()
    {
        IsSignedInSocial = false;
        IsSignedInBackend = false;
        UserName = "";
        UserPicture = null;
    }

    public void DeliverResults()
    {
        while (results.TryDequeue(out Action? a))
        {
            a();
        }
    }

    /// <summary>Runs on the game thread at the start of the next frame (from any thread).</summary>
    protected void Post(Action result) => results.Enqueue(result);

    /// <summary>The sign-in itself has succeeded (game thread); the name and the backend follow.</summary>
    protected void SignedInSocial()
    {
        IsSignedInSocial = true;
        SignedOutReason = null;
    }

    /// <summary>The player's name and picture are known and the backend signed in (game thread).</summary>
    protected void SignedIn(string name, string? picture)
    {
        Named(name, picture);
        IsSignedInBackend = true;
    }

    protected void Named(string name, string? picture)
    {
        UserName = name;
        UserPicture = picture;
    }

    /// <summary>The service signs the player out on its own, saying why (game thread).</summary>
    protected void SignedOut(string reason)
    {
        SignOut();
        SignedOutReason = reason;
    }

    protected void Changed() => Version++;
}
