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
        if (name[0] == ' ' || name[^1] == ' ')
        {
            return "the name starts or ends with a space";
        }
        return name.Contains("  ", StringComparison.Ordinal) ? "the name holds two spaces in a row" : null;
    }

    /// <summary>The form two names share when they differ only in case; unique among accounts.</summary>
    public static string Key(string name) => name.ToUpperInvariant().ToLowerInvariant();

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
            UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark => r.Value < 0x2000,
            _ => r.Value is not (0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800) && !(r.Value >= 0xFE00 && r.Value <= 0xFE0F) && !(r.Value >= 0xE0100 && r.Value <= 0xE01EF),
        };
    }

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
