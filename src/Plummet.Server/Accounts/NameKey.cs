using System.Globalization;
using System.Text;

namespace Plummet.Server;

/// <summary>
/// The form two names share when they look the same: each character taken apart into its
/// compatibility parts (so composed and decomposed letters, fullwidth forms, ligatures and
/// styled letters meet), case folded, and the common look-alikes of Latin letters (Cyrillic,
/// Greek, digits) replaced by the letter they pass for. It is strict on purpose: a name that
/// differs from a taken one only in look-alikes (i for l included) is taken. The runtime here carries no Unicode
/// tables (invariant globalization), so the decompositions come from a table built in.
/// </summary>
internal static class NameKey
{
    /// <summary>Names the rules below; a change to them changes this, and stored keys are made again.</summary>
    public const string Rules = "look-alike-1";

    private static readonly Dictionary<int, int[]> Parts = LoadParts();

    // Before case folding: capitals that pass for Latin ones.
    private static readonly Dictionary<int, string> Capitals = Pairs(
        "АA ВB ЕE КK МM НH ОO РP СC ТT ХX УY ЅS ІI ЈJ ԚQ ԜW ΑA ΒB ΕE ΖZ ΗH ΙI ΚK ΜM ΝN ΟO ΡP ΤT ΥY ΧX", ("0", "O"));

    // After case folding: small letters that pass for Latin ones, and m, which passes for "rn".
    // A capital I passes for a small l, and folds to i: so i, l, 1 and the bars all count as l.
    private static readonly Dictionary<int, string> Smalls = Pairs(
        "аa еe оo рp сc уy хx ѕs јj һh ԁd ԛq ԝw ѵv αa οo ρp νv υu κk χx ϲc ɑa ɡg",
        ("i", "l"), ("ı", "l"), ("і", "l"), ("ι", "l"), ("1", "l"), ("|", "l"), ("ǀ", "l"), ("ӏ", "l"), ("m", "rn"));

    public static string Of(string name)
    {
        var b = new StringBuilder(name.Length * 2);
        foreach (Rune r in Decompose(name))
        {
            b.Append(Capitals.TryGetValue(r.Value, out string? s) ? s : r.ToString());
        }
        string folded = b.ToString().ToLowerInvariant();
        b.Clear();
        foreach (Rune r in folded.EnumerateRunes())
        {
            b.Append(Smalls.TryGetValue(r.Value, out string? s) ? s : r.ToString());
        }
        return b.ToString();
    }

    /// <summary>The name taken apart into compatibility parts, marks after their letters.</summary>
    public static List<Rune> Decompose(string name)
    {
        var runes = new List<Rune>(name.Length);
        foreach (Rune r in name.EnumerateRunes())
        {
            if (Parts.TryGetValue(r.Value, out int[]? parts))
            {
                runes.AddRange(parts.Select(p => new Rune(p)));
            }
            else if (r.Value is >= 0xAC00 and <= 0xD7A3)
            {
                // A Hangul syllable: its leading consonant, vowel and, when there is one, final consonant.
                int s = r.Value - 0xAC00;
                runes.Add(new Rune(0x1100 + s / 588));
                runes.Add(new Rune(0x1161 + s % 588 / 28));
                if (s % 28 != 0)
                {
                    runes.Add(new Rune(0x11A7 + s % 28));
                }
            }
            else
            {
                runes.Add(r);
            }
        }
        return runes;
    }

    public static bool IsMark(Rune r) => Rune.GetUnicodeCategory(r) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    private static Dictionary<int, string> Pairs(string simple, params (string From, string To)[] more)
    {
        var map = new Dictionary<int, string>();
        foreach (string pair in simple.Split(' '))
        {
            map[pair[0]] = pair[1..];
        }
        foreach ((string from, string to) in more)
        {
            map[char.ConvertToUtf32(from, 0)] = to;
        }
        return map;
    }

    private static Dictionary<int, int[]> LoadParts()
    {
        using Stream s = typeof(NameKey).Assembly.GetManifestResourceStream("NameKey.nfkd.txt")!;
        using var reader = new StreamReader(s);
        var map = new Dictionary<int, int[]>(6000);
        while (reader.ReadLine() is string line)
        {
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            int[] cps = line.Split(' ').Select(h => int.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();
            map[cps[0]] = cps[1..];
        }
        return map;
    }
}
