using System.Globalization;
using System.Text;

namespace Plummet.Server;

/// <summary>The rules for a player's shown name.</summary>
internal static class DisplayName
{
    public const int MaxLength = 16;

    /// <summary>A new account's name: "player-" and five letters.</summary>
    public static string Neutral()
    {
        Span<char> letters = stackalloc char[5];
        for (int i = 0; i < letters.Length; i++)
        {
            letters[i] = (char)('a' + System.Security.Cryptography.RandomNumberGenerator.GetInt32(26));
        }
        return "player-" + new string(letters);
    }

    /// <summary>Why the name cannot be used, or null when it can.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "the name is empty";
        }
        if (!name.IsNormalizedSafe())
        {
            return "the name holds a broken character";
        }
        int count = 0;
        foreach (Rune r in name.EnumerateRunes())
        {
            count++;
            if (!Printable(r))
            {
                return $"the name holds an unprintable or invisible character (U+{r.Value:X4})";
            }
        }
        if (count > MaxLength)
        {
            return $"the name is longer than {MaxLength} characters";
        }
        // Marks belong on a letter, and no more than two of them: a pile of them hides what is under it.
        int stacked = 0;
        bool first = true;
        foreach (Rune r in NameKey.Decompose(name))
        {
            stacked = NameKey.IsMark(r) ? stacked + 1 : 0;
            if (stacked > 0 && first)
            {
                return "the name starts with a mark that belongs on a letter";
            }
            if (stacked > 2)
            {
                return "the name stacks more than two marks on one letter";
            }
            first = false;
        }
        if (name[0] == ' ' || name[^1] == ' ')
        {
            return "the name starts or ends with a space";
        }
        return name.Contains("  ", StringComparison.Ordinal) ? "the name holds two spaces in a row" : null;
    }

    /// <summary>The form two names share when they look alike (see <see cref="NameKey"/>); unique among accounts.</summary>
    public static string Key(string name) => NameKey.Of(name);

    // Letters, marks, digits, punctuation, symbols and the plain space. Controls, format
    // characters (zero-width joiners, direction overrides), other spaces, separators, private-use
    // and unassigned code points are refused: they hide or disguise a name.
    private static bool Printable(Rune r)
    {
        if (r.Value == ' ')
        {
            return true;
        }
        return Rune.GetUnicodeCategory(r) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned or UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator => false,
            // Combining marks alone would stack invisibly on the name before them.
            UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark => r.Value < 0x2000 && !Invisible(r.Value),
            _ => !Invisible(r.Value),
        };
    }

    // Code points that show nothing though their category says otherwise: the Hangul fillers, the
    // blank Braille pattern, the grapheme joiner, Khmer's invisible vowels, Mongolian's variation
    // selectors and the variation selectors.
    private static bool Invisible(int c) =>
        c is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x034F or 0x17B4 or 0x17B5 or (>= 0x180B and <= 0x180F)
            or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);

    // A lone surrogate is no character at all.
    private static bool IsNormalizedSafe(this string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]))
                {
                    return false;
                }
                i++;
            }
            else if (char.IsLowSurrogate(s[i]))
            {
                return false;
            }
        }
        return true;
    }
}
