using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Ranking;

/// <summary>
/// The online leaderboard as the game sees it: an account on the server at <see cref="TitleId"/>
/// (<see cref="AccountSession"/>), the runs this machine plays sent with their replays and tickets
/// (<see cref="RunOutbox"/>, <see cref="HeldTicket"/>), and the list of the best
/// (<see cref="LeaderboardList"/>), all over the server's calls (<see cref="LeaderboardApi"/>).
/// Every call runs in the background; what it brings back is applied on the game thread in
/// <see cref="RankingSession.DeliverResults"/>, so a server that is slow or down never holds up a frame.
/// </summary>
public sealed class ServerRankingService : RankingSession, IRankingService, IDisposable
{
    /// <summary>The largest answer read from the server.</summary>
    public const int MaxAnswerBytes = LeaderboardApi.MaxAnswerBytes;

    /// <summary>The folder in the data folder that keeps the replays of runs the server refused.</summary>
    public const string RefusedFolder = "refused";

    /// <summary>The line the ranking screen shows once the server no longer knows the account.</summary>
    public const string AccountGoneLine = "signed out: the leaderboard no longer knows this account";

    /// <summary>Where the secret of an account the server no longer knows is kept when the player signs in for a new one.</summary>
    public const string RefusedSecretSuffix = AccountSession.RefusedSecretSuffix;

    private readonly Action<string> logError;
    private readonly LeaderboardApi api;
    private readonly ClientStore store;
    private readonly AccountSession account;
    private readonly HeldTicket tickets;
    private readonly RunOutbox outbox;
    private readonly LeaderboardList list;
    private int signingIn;

    public ServerRankingService(string address, string dataFolder, Action<string> logError, HttpMessageHandler? handler = null)
    {
        TitleId = address;
        this.logError = logError;
        api = new LeaderboardApi(address, handler);
        store = ClientStore.Open(dataFolder, logError);
        account = new AccountSession(api, new AccountSecret(dataFolder, address), AccountRefused);
        tickets = new HeldTicket(store, Say);
        outbox = new RunOutbox(store, api, account, tickets, Path.Combine(dataFolder, RefusedFolder), Say, () => list!.Refresh());
        list = new LeaderboardList(api, account, Post, Changed, outbox.Stopping);
        try
        {
            store.AllDue();
            tickets.Load();
        }
        catch (Exception e) when (ClientStore.IsStoreFault(e))
        {
            logError("could not read the runs waiting for the leaderboard: " + ServerText.Clean(e.Message, ServerText.LineLength));
        }
        outbox.Start();
    }

    public string TitleId { get; }

    /// <summary>Runs still waiting for the server (read in the background; for tests and the log).</summary>
    internal int Queued => outbox.Queued;

    /// <summary>Rounds of the send loop so far (for tests: a round that sent nothing has passed).</summary>
    internal int Rounds => outbox.Rounds;

    public void SignIn(Action? onSuccess, Action? onFailure)
    {
        if (Interlocked.Exchange(ref signingIn, 1) == 1)
        {
            return;
        }
        Task.Run(async () =>
        {
            try
            {
                Session s = await account.Ensure(createAccount: true, outbox.Stopping).ConfigureAwait(false);
                Post(() =>
                {
                    SignedInSocial();
                    onSuccess?.Invoke();
                });
                string name = await EnsureName(s).ConfigureAwait(false);
                string picture = ProfilePictures.Sprite(s.Picture);
                Post(() => SignedIn(name, picture));
                // Runs being checked are asked about at once, and the rest sent.
                outbox.AllDue();
                await list.Refresh().ConfigureAwait(false);
            }
            catch (Exception e) when (LeaderboardApi.IsOffline(e) || ClientStore.IsStoreFault(e))
            {
                Post(() =>
                {
                    logError("could not sign in to the leaderboard: " + ServerText.Clean(e.Message, ServerText.LineLength));
                    onFailure?.Invoke();
                });
            }
            finally
            {
                Volatile.Write(ref signingIn, 0);
            }
        });
    }

    /// <summary>
    /// The server ranks only runs it dealt and can play back, and every such run goes up as it
    /// ends: a value alone ranks nothing. The list is asked for again; the menu never waits.
    /// </summary>
    public void UpdateStatistic(string statistic, int value, Action? done)
    {
        Task.Run(async () =>
        {
            outbox.Wake();
            await list.Refresh().ConfigureAwait(false);
            Post(() => done?.Invoke());
        });
    }

    /// <summary>
    /// The held ticket, spent on disk before the run starts from it: a launch after a crash never
    /// offers it again, so no ticket goes up with two runs. One that cannot be struck off the file
    /// is not used (the run plays unranked, the ticket stays for a later run).
    /// </summary>
    public RunTicket? TakeTicket()
    {
        RunTicket? t = tickets.Take();
        // The background fetches the next one.
        outbox.Wake();
        return t;
    }

    /// <summary>Queues a run in the leaderboard file; the outbox takes it from there. Writes to disk: the host calls it off the game thread.</summary>
    public void SubmitRun(string statistic, int score, byte[] replay, RunTicket? ticket)
    {
        ArgumentNullException.ThrowIfNull(replay);
        // A run that scored nothing earns no rank and opens no level; one without a ticket is never ranked.
        if (score > 0 && ticket != null)
        {
            outbox.Queue(statistic, score, replay, ticket.Token);
        }
    }

    public IReadOnlyList<(string Name, int Value)> Leaderboard(string statistic)
    {
        list.LookedAt();
        return list.Top;
    }

    public long? MyRank(string statistic) => list.MyRank;

    public IReadOnlyList<string> LeaderboardPictures(string statistic) => list.Pictures;

    public void SetProfile(string name, int picture, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Task.Run(async () =>
        {
            string? problem;
            try
            {
                Session s = await account.Ensure(createAccount: true, outbox.Stopping).ConfigureAwait(false);
                problem = await PutProfile(s, name, picture).ConfigureAwait(false);
            }
            catch (Exception e) when (LeaderboardApi.IsOffline(e))
            {
                problem = "the leaderboard cannot be reached: " + e.Message;
            }
            Post(() =>
            {
                if (problem == null)
                {
                    Named(name, ProfilePictures.Sprite(picture));
                }
                done(problem);
            });
            if (problem == null)
            {
                await list.Refresh().ConfigureAwait(false);
            }
        });
    }

    // The secret itself was refused: sending stops (the runs stay queued on disk), the account's
    // ticket goes, and the player is shown signed out with the reason.
    private void AccountRefused(string why)
    {
        tickets.Drop();
        Post(() =>
        {
            SignedOut(AccountGoneLine);
            logError($"{AccountGoneLine} ({why}); its runs wait on this machine until you sign in again");
        });
    }

    private void Say(string line) => Post(() => logError(line));

    // A new account has a neutral name from the server; one from before that gets one here. The
    // player can change it on the ranking screen. Nothing of the computer's is ever published.
    private async Task<string> EnsureName(Session s)
    {
        if (s.Name is { Length: > 0 } name)
        {
            return name;
        }
        for (int i = 0; i < 3; i++)
        {
            string candidate = Names.Neutral();
            if (await PutProfile(s, candidate, ProfilePictures.Default).ConfigureAwait(false) == null)
            {
                return candidate;
            }
        }
        return "player";
    }

    /// <summary>Null once the server has the profile, or the reason it gave for refusing it.</summary>
    private async Task<string?> PutProfile(Session s, string name, int picture)
    {
        (System.Net.HttpStatusCode Status, string Reason)? refused = await api.PutProfile(s.Token, name, picture, outbox.Stopping).ConfigureAwait(false);
        if (refused == null)
        {
            await account.Renamed(s, name, picture, outbox.Stopping).ConfigureAwait(false);
            return null;
        }
        if (refused.Value.Status == System.Net.HttpStatusCode.Unauthorized)
        {
            await account.Forget(outbox.Stopping).ConfigureAwait(false);
        }
        return refused.Value.Reason;
    }

    /// <summary>A name from the server as the list may draw it: text only, at most a profile name's length.</summary>
    internal static string ShownName(string? name) =>
        ServerText.Clean(name, ProfileEditor.MaxNameLength) is { Length: > 0 } shown && !string.IsNullOrWhiteSpace(shown) ? shown : "player";

    public void Dispose()
    {
        outbox.Dispose();
        api.Dispose();
        store.Dispose();
        account.Dispose();
    }
}
