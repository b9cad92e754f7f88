/*
 * Looks up keys in one JSON object and hands each back as a checked value. The public methods
 * fetch through Get, return the value if its kind and range fit, and otherwise report through Bad
 * and return the caller's fallback, or null from Int and Object. A missing key ends the same way
 * but without a log line. The object's document must stay open while a reader is in use.
 */
using System.Globalization;
using System.Text.Json;
using Raylib_cs;

namespace Plummet.Desktop;

/// <summary>Reads one key of a settings object at a time; a wrong value logs and gives the default.</summary>
internal readonly struct SettingsReader(JsonElement obj, string path, Action<string> log, string prefix = "")
{
    /// <summary>
    /// The name must match in case too, and of a key given twice the last one counts.
    /// </summary>
    private JsonElement? Get(string name) => obj.TryGetProperty(name, out JsonElement v) ? v : null;

    private void Bad(string name, JsonElement v, string wanted)
    {
        string shown = ShownText(v.GetRawText());
        // Cut only after cleaning: ShownText has turned surrogates into '?', so the cut cannot
        // split a pair.
        if (shown.Length > 40)
        {
            shown = shown[..40] + "…";
        }
        log($"settings file {path}: {prefix}{name} should be {wanted}, got {shown}; using the default");
    }

    public bool Bool(string name, bool fallback)
    {
        if (Get(name) is not JsonElement v)
        {
            return fallback;
        }
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return v.GetBoolean();
        }
        Bad(name, v, "true or false");
        return fallback;
    }

    public float Number(string name, float fallback, float min, float max)
    {
        if (Get(name) is not JsonElement v)
        {
            return fallback;
        }
        // The range is checked on the double, before narrowing to float. A value outside it is
        // refused, not clamped: volume 1.5 gives the fallback, not 1.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && d >= min && d <= max)
        {
            return (float)d;
        }
        Bad(name, v, $"a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    public int? Int(string name, int min, int max)
    {
        // An explicit null means "not set" here and is not logged, while the other methods report
        // it as a wrong value.
        if (Get(name) is not JsonElement v || v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        // TryGetInt32 refuses anything written with a fraction, so 2.5 and 3.0 both fail.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= min && n <= max)
        {
            return n;
        }
        Bad(name, v, min == int.MinValue ? "a whole number" : $"a whole number from {min} to {max}");
        return null;
    }

    public string Text(string name, string fallback)
    {
        if (Get(name) is not JsonElement v)
        {
            return fallback;
        }
        // A longer text is refused whole, not shortened; an empty one passes.
        if (v.ValueKind == JsonValueKind.String && StringOf(v) is string t && t.Length <= 2048)
        {
            return t;
        }
        Bad(name, v, "a short text");
        return fallback;
    }

    public JsonElement? Object(string name)
    {
        if (Get(name) is not JsonElement v)
        {
            return null;
        }
        if (v.ValueKind == JsonValueKind.Object)
        {
            return v;
        }
        Bad(name, v, "an object");
        return null;
    }

    public KeyboardKey[] Keys(string name, KeyboardKey[] fallback)
    {
        if (Get(name) is not JsonElement v)
        {
            return fallback;
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            return StringOf(v) is string text && KeyBindings.Parse(text) is KeyboardKey one ? [one] : BadKeys(name, v, fallback);
        }
        // Repeated names count towards the limit, as they are dropped only further down.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is 0 or > KeyBindings.MaxKeysPerAction)
        {
            return BadKeys(name, v, fallback);
        }
        var keys = new List<KeyboardKey>();
        foreach (JsonElement e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String || StringOf(e) is not string named || KeyBindings.Parse(named) is not KeyboardKey k)
            {
                // One bad name refuses the whole list, so a player never gets half of the keys
                // listed.
                return BadKeys(name, v, fallback);
            }
            if (!keys.Contains(k))
            {
                keys.Add(k);
            }
        }
        return [.. keys];
    }

    private KeyboardKey[] BadKeys(string name, JsonElement v, KeyboardKey[] fallback)
    {
        Bad(name, v, "a list of key names such as [\"Left\", \"A\"]");
        return fallback;
    }

    // A value quoted in the log is the file's own text: control characters in it never reach the terminal raw.
    private static string ShownText(string raw)
    {
        var b = new System.Text.StringBuilder(raw.Length);
        foreach (char c in raw)
        {
            // Format characters are invisible or change the text's direction, which could garble
            // the log line. An emoji, being two surrogates, shows as "??".
            b.Append(char.IsControl(c) || char.IsSurrogate(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format ? '?' : c);
        }
        return b.ToString();
    }

    // A string whose escapes make no text (a lone surrogate) is a bad value like any other.
    private static string? StringOf(JsonElement v)
    {
        try
        {
            // Caught here, a bad string costs only its own key; let through, the exception would
            // make SettingsFile.Parse drop all the settings read.
            return v.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
