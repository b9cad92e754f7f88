namespace Plummet.Game;

/// <summary>
/// Every short score text below a million ("0" to "999", "1K" to "9.9K", "10K" to "1000K"),
/// written once per process while the first level loads, so that the live score never makes a
/// string during play. The texts are those of <see cref="ProgressBarScript.ShortNumber"/>.
/// </summary>
internal static class ScoreTexts
{
    private static string[]? digits;
    private static string[]? tenthsOfThousands;
    private static string[]? thousands;

    /// <summary>Writes the table, once; the HUD calls it at the start of every level.</summary>
    public static void Prepare()
    {
        if (digits != null)
        {
            return;
        }
        var d = new string[1000];
        for (int n = 0; n < d.Length; n++)
        {
            d[n] = ProgressBarScript.ShortNumber(n);
        }
        // Up to 10,000 the thousands keep one decimal (1.0 to 10.0), above it none (10 to 1000).
        var t = new string[101];
        for (int i = 10; i < t.Length; i++)
        {
            t[i] = ProgressBarScript.ShortText(i / 10.0, 'K');
        }
        var k = new string[1001];
        for (int i = 10; i < k.Length; i++)
        {
            k[i] = ProgressBarScript.ShortText(i, 'K');
        }
        (tenthsOfThousands, thousands, digits) = (t, k, d);
    }

    /// <summary>The text of a score in its short form, or null when the table does not hold it (not prepared, negative, a million or more).</summary>
    public static string? Find(int n)
    {
        (double value, char unit) = ProgressBarScript.ShortForm(n);
        if (digits == null || n < 0)
        {
            return null;
        }
        if (unit == ' ')
        {
            return n < digits.Length ? digits[n] : null;
        }
        if (unit != 'K')
        {
            return null;
        }
        return n <= 10000 ? tenthsOfThousands![(int)Math.Round(value * 10)] : thousands![(int)value];
    }
}
