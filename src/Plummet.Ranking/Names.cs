using System.Text;

namespace Plummet.Ranking;

internal static class Names
{
    /// <summary>The name a new online account starts with: "player-" and five letters, nothing from the computer.</summary>
    public static string Neutral()
    {
        Span<char> letters = stackalloc char[5];
        for (int i = 0; i < letters.Length; i++)
        {
            letters[i] = (char)('a' + System.Security.Cryptography.RandomNumberGenerator.GetInt32(26));
        }
        return "player-" + new string(letters);
    }

    /// <summary>A shown name made from the computer's user name: letters, digits and a few marks, at most 16.</summary>
    public static string FromUser(string? user)
    {
        var b = new StringBuilder();
        foreach (char c in user ?? "")
        {
            if (char.IsLetterOrDigit(c) || c is '-' or '_' or '.')
            {
                b.Append(c);
            }
            if (b.Length == 16)
            {
                break;
            }
        }
        return b.Length > 0 ? b.ToString() : "player";
    }
}
