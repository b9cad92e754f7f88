using System.Globalization;
using System.Text;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The ranking screen's list of the best scores under the leaderboard statistic, best first, and
/// the player's own place. An online list arrives after the screen opens: the text is written
/// again whenever the ranking service says its answers have changed.
/// </summary>
public class LeaderboardText : Component, IUpdate
{
    public Text? list;

    // Enough lines to fill the space under the menu.
    private const int MaxLines = 8;
    private const string Statistic = "Default";

    private int shownVersion;

    protected override void Start() => Refresh();

    public void Update()
    {
        if (Services.Ranking.Version != shownVersion)
        {
            Refresh();
        }
    }

    /// <summary>Reads the list again from the ranking service (after a score was submitted).</summary>
    public void Refresh()
    {
        shownVersion = Services.Ranking.Version;
        IReadOnlyList<(string Name, int Value)> entries = Services.Ranking.Leaderboard(Statistic);
        if (entries.Count == 0)
        {
            Link(list).text = "no scores yet";
            return;
        }
        var lines = new StringBuilder();
        for (int i = 0; i < entries.Count && i < MaxLines; i++)
        {
            if (i > 0)
            {
                lines.Append('\n');
            }
            lines.Append(CultureInfo.InvariantCulture, $"{i + 1}. {entries[i].Name}   {entries[i].Value}");
        }
        if (Services.Ranking.MyRank(Statistic) is long rank)
        {
            lines.Append(CultureInfo.InvariantCulture, $"\nyour rank: {rank}");
        }
        Link(list).text = lines.ToString();
    }
}
