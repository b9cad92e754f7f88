using System.Globalization;
using System.Text;

namespace Plummet.Engine;

/// <summary>
/// Text that came from outside the game (a server's answer, a database, a file) made safe to put
/// on a terminal, in the log or on screen: control characters (terminal escapes, line breaks, NUL)
/// and the marks that reorder text for display become "?", broken surrogates "\uFFFD", and the
/// text is cut at a length with "…".
/// </summary>
public static class ServerText
{
    /// <summary>The most of a server's words the log or the terminal gets.</summary>
    public const int LineLength = 200;

    public static string Clean(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var b = new StringBuilder(Math.Min(text.Length, maxLength + 1));
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (count == maxLength)
            {
                b.Append('…');
                break;
            }
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                b.Append(c).Append(text[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                b.Append('\uFFFD');
            }
            else
            {
                b.Append(Unsafe(c) ? '?' : c);
            }
            count++;
        }
        return b.ToString();
    }

    private static bool Unsafe(char c) => char.IsControl(c)
        || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
