using System.Globalization;
using System.Text;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The ranking screen's list of the best scores under the leaderboard statistic, best first.</summary>
public class LeaderboardText : Component
{
    public Text? list;

    // Enough lines to fill the space under the menu.
    private const int MaxLines = 8;

    protected override void Start() => Refresh();

    /// <summary>Reads the list again from the ranking service (after a score was submitted).</summary>
    public void Refresh()
    {
        IReadOnlyList<(string Name, int Value)> entries = Services.Ranking.Leaderboard("Default");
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
        Link(list).text = lines.ToString();
    }
}
