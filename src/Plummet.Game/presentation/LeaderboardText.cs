using System.Globalization;
using System.Numerics;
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

    /// <summary>One picture per line of the list, beside it; hidden when its line is empty or the board keeps no pictures.</summary>
    public Image?[] pictures = new Image?[MaxLines];

    /// <summary>The height of a line of <see cref="list"/>, in canvas pixels: where each picture goes.</summary>
    public float lineHeight = 50;

    // Enough lines to fill the space under the menu.
    private const int MaxLines = 8;
    private const string Statistic = "Default";

    /// <summary>The list's line while it is empty and nobody is signed in: what the player can do about it.</summary>
    public const string SignInToRank = "sign in to put your best on the board";

    public const string NoScores = "no scores yet";

    private int shownVersion;
    private bool shownSignedIn;

    protected override void Start() => Refresh();

    public void Update()
    {
        if (Services.Ranking.Version != shownVersion || Services.Ranking.IsSignedInSocial != shownSignedIn)
        {
            Refresh();
        }
    }

    /// <summary>Reads the list again from the ranking service (after a score was submitted).</summary>
    public void Refresh()
    {
        shownVersion = Services.Ranking.Version;
        shownSignedIn = Services.Ranking.IsSignedInSocial;
        IReadOnlyList<(string Name, int Value)> entries = Services.Ranking.Leaderboard(Statistic);
        IReadOnlyList<string> faces = Services.Ranking.LeaderboardPictures(Statistic);
        int shown = Math.Min(entries.Count, MaxLines);
        bool ranked = shown > 0 && Services.Ranking.MyRank(Statistic) is long;
        int lineCount = shown + (ranked ? 1 : 0);
        for (int i = 0; i < pictures.Length; i++)
        {
            if (pictures[i] is not Image p)
            {
                continue;
            }
            bool has = i < shown && i < faces.Count;
            p.gameObject.SetActive(has);
            if (has)
            {
                p.sprite = faces[i];
                // The lines are centred on the list as a block.
                Vector3 at = p.transform.LocalPosition;
                p.transform.LocalPosition = new Vector3(at.X, ((lineCount - 1) / 2f - i) * lineHeight, at.Z);
            }
        }
        // One line of words sits in the middle; the list's lines line up on the left.
        Link(list).alignment = entries.Count == 0 ? TextAlign.Center : TextAlign.Left;
        if (entries.Count == 0)
        {
            list!.text = shownSignedIn ? NoScores : SignInToRank;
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
