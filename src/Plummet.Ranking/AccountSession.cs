using Plummet.Contract;
using Plummet.Game;

namespace Plummet.Ranking;

/// <summary>A sign-in token of the machine's account while it lasts, with the name and picture the server holds.</summary>
internal sealed record Session(long AccountId, string Token, DateTimeOffset Expires, string? Name, int Picture);

/// <summary>
/// This machine's account on one server: a token signed in with the secret and renewed by signing
/// in again, a new account only when the player signs in and there is none (or the server no
/// longer knows the old one, whose secret is then kept aside), and the account the server no
/// longer knows, which stops everything until the player signs in again.
/// </summary>
internal sealed class AccountSession(LeaderboardApi api, AccountSecret secret, Action<string> refused) : IDisposable
{
    /// <summary>Where the secret of an account the server no longer knows is kept when the player signs in for a new one.</summary>
    public const string RefusedSecretSuffix = ".refused";

    private readonly SemaphoreSlim gate = new(1, 1);
    private Session? session;
    private volatile string? refusedReason;

    /// <summary>The session signed in now, if any (for calls that may do without one).</summary>
    public Session? Current => Volatile.Read(ref session);

    /// <summary>True while there is an account the server has not refused. A secret file that cannot be read throws.</summary>
    public bool HasAccount => refusedReason == null && secret.Read() != null;

    /// <summary>A token good for two more minutes at least; a new account when none exists and <paramref name="createAccount"/>.</summary>
    public async Task<Session> Ensure(bool createAccount, CancellationToken cancel)
    {
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            if (session is Session s && s.Expires - DateTimeOffset.UtcNow > TimeSpan.FromMinutes(2))
            {
                return s;
            }
            string? known = secret.Read();
            if (known != null)
            {
                (SessionReply? r, string? why) = await api.SignIn(known, cancel).ConfigureAwait(false);
                if (r != null)
                {
                    return Keep(new Session(r.AccountId, r.Token, r.ExpiresAt, r.Name == null ? null : ServerRankingService.ShownName(r.Name), r.Picture));
                }
                if (!createAccount)
                {
                    Refuse(why!);
                    throw new HttpRequestException("the leaderboard no longer knows this account", null, System.Net.HttpStatusCode.Unauthorized);
                }
                // The player signs in again: a new account, the refused secret kept aside beside it.
                Plummet.Game.RegularFile.SetAside(secret.Path, RefusedSecretSuffix);
            }
            if (!createAccount)
            {
                throw new HttpRequestException("no leaderboard account yet");
            }
            NewAccountReply n = await api.CreateAccount(cancel).ConfigureAwait(false);
            secret.Write(n.Secret);
            refusedReason = null;
            return Keep(new Session(n.AccountId, n.Token, n.ExpiresAt, n.Name == null ? null : ServerRankingService.ShownName(n.Name), ProfilePictures.Default));
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>The token was refused: the next call signs in again with the secret.</summary>
    public async Task Forget(CancellationToken cancel)
    {
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        session = null;
        gate.Release();
    }

    /// <summary>The server took a new name and picture for the account of <paramref name="s"/>.</summary>
    public async Task Renamed(Session s, string name, int picture, CancellationToken cancel)
    {
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        if (session?.AccountId == s.AccountId)
        {
            session = session with { Name = name, Picture = picture };
        }
        gate.Release();
    }

    private Session Keep(Session s)
    {
        session = s;
        return s;
    }

    // Under the gate: the secret itself was refused. Said once until a new account is made.
    private void Refuse(string why)
    {
        session = null;
        if (refusedReason == null)
        {
            refusedReason = why;
            refused(why);
        }
    }

    public void Dispose() => gate.Dispose();
}
