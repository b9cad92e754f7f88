using Plummet.Contract;
using Plummet.Game;

namespace Plummet.Ranking;

/// <summary>
/// The top of the list and the player's place, as the server last gave them: fetched in the
/// background, applied on the game thread. A refresh asked for while one is on its way runs again
/// after it, so a list fetched just before a run was accepted never stands in for the one after.
/// </summary>
internal sealed class LeaderboardList(LeaderboardApi api, AccountSession account, Action<Action> post, Action changed, CancellationToken stop)
{
    public const int Length = 8;

    private static readonly TimeSpan Stale = TimeSpan.FromSeconds(10);

    private int refreshing;
    private int refreshAsked;

    // Game thread only.
    private DateTime fetched = DateTime.MinValue;

    public IReadOnlyList<(string Name, int Value)> Top { get; private set; } = [];

    public IReadOnlyList<string> Pictures { get; private set; } = [];

    public long? MyRank { get; private set; }

    /// <summary>The screen looks at the list (game thread): one older than ten seconds is asked for again.</summary>
    public void LookedAt()
    {
        if (DateTime.UtcNow - fetched > Stale)
        {
            fetched = DateTime.UtcNow;
            Task.Run(Refresh);
        }
    }

    public async Task Refresh()
    {
        Volatile.Write(ref refreshAsked, 1);
        while (Volatile.Read(ref refreshAsked) == 1 && Interlocked.Exchange(ref refreshing, 1) == 0)
        {
            try
            {
                while (Interlocked.Exchange(ref refreshAsked, 0) == 1)
                {
                    await Fetch().ConfigureAwait(false);
                }
            }
            finally
            {
                Volatile.Write(ref refreshing, 0);
            }
        }
    }

    private async Task Fetch()
    {
        try
        {
            PageReply? page = await api.Top(Statistics.Default, Length, stop).ConfigureAwait(false);
            long? rank = account.Current is Session s ? (await api.MyRank(s.Token, Statistics.Default, stop).ConfigureAwait(false))?.Rank : null;
            // Only the first entries are shown, each name cleaned of anything that is not text to draw.
            List<EntryReply> entries = (page?.Entries ?? []).Where(e => e != null).Take(Length).ToList();
            var list = entries.Select(e => (ServerRankingService.ShownName(e.Name), e.Score)).ToList();
            var pictures = entries.Select(e => ProfilePictures.Sprite(e.Picture)).ToList();
            post(() =>
            {
                Top = list;
                Pictures = pictures;
                MyRank = rank;
                changed();
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Offline, closing, or an answer of the wrong shape: the list shown stays as it was; the next look at it asks again.
        }
    }
}
