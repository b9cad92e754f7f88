using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Ranking;

/// <summary>
/// The leaderboard of this machine, kept in the data folder's leaderboard file so that it
/// outlives the game. Signing in names the player after the computer's user. The file is read
/// once at start and written in the background; the game only ever reads the copy in memory.
/// </summary>
public sealed class LocalLeaderboard : RankingSession, IRankingService, IDisposable
{
    private const int Kept = 8;

    private readonly ClientStore store;
    private string localName;
    private readonly Dictionary<string, IReadOnlyList<(string Name, int Value)>> lists = new(StringComparer.Ordinal);
    private readonly Action<string> logError;

    public LocalLeaderboard(string titleId, string dataFolder, Action<string> logError, string? playerName = null)
    {
        TitleId = titleId;
        this.logError = logError;
        localName = playerName ?? Names.FromUser(Environment.UserName);
        store = ClientStore.Open(dataFolder, logError);
        try
        {
            lists["Default"] = store.LocalTop("Default", Kept);
        }
        catch (Exception e) when (ClientStore.IsStoreFault(e))
        {
            logError("could not read the local leaderboard: " + ServerText.Clean(e.Message, ServerText.LineLength));
            lists["Default"] = [];
        }
    }

    public string TitleId { get; }

    /// <summary>The name this machine's scores go under: the player's own once they have set one.</summary>
    public string LocalName => localName;

    public void SignIn(Action? onSuccess, Action? onFailure)
    {
        SignedInSocial();
        onSuccess?.Invoke();
        SignedIn(localName, "profile");
    }

    public void UpdateStatistic(string statistic, int value, Action? done)
    {
        string name = UserName.Length > 0 ? UserName : localName;
        Task.Run(() =>
        {
            try
            {
                store.KeepLocal(statistic, name, value);
                List<(string, int)> top = store.LocalTop(statistic, Kept);
                Post(() =>
                {
                    lists[statistic] = top;
                    Changed();
                    done?.Invoke();
                });
            }
            catch (Exception e) when (ClientStore.IsStoreFault(e))
            {
                Post(() => logError("could not keep the score on this machine: " + ServerText.Clean(e.Message, ServerText.LineLength)));
            }
        });
    }

    /// <summary>Names the player on this machine from now on (for this session); the scores kept keep the names they had.</summary>
    public void SetProfile(string name, int picture, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (string.IsNullOrWhiteSpace(name) || name.Any(char.IsControl))
        {
            done("the name is empty or holds a control character");
            return;
        }
        localName = name;
        if (IsSignedInBackend)
        {
            Named(name, ProfilePictures.Sprite(picture));
        }
        done(null);
    }

    public IReadOnlyList<(string Name, int Value)> Leaderboard(string statistic) =>
        lists.TryGetValue(statistic, out IReadOnlyList<(string, int)>? l) ? l : [];

    public void Dispose() => store.Dispose();
}
