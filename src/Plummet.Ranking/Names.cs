using System.Text;

namespace Plummet.Ranking;

internal static class Names
{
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
