using System.Globalization;
using System.Text.Json;
using Plummet.Game;
using Raylib_cs;

namespace Plummet.Desktop;

/// <summary>
/// Reads and writes settings.json in the settings folder (see UserFolders). Every key is read on its own: a file that is
/// damaged, foreign or too large gives all the defaults, a bad value gives that key's default, and
/// each problem is one log line; unknown keys are ignored. Nothing here throws on bad input.
/// </summary>
internal static class SettingsFile
{
    public const string FileName = "settings.json";
    /// <summary>
    /// Compared with the file's length before anything is read into memory; a file of exactly 65536
    /// bytes still loads.
    /// </summary>
    public const int MaxBytes = 64 * 1024;
    /// <summary>
    /// Written by ToJson but not looked at by Parse, so raising it does not change how a file
    /// loads. It does change the bytes, so SaveIfChanged will write again.
    /// </summary>
    public const int Version = 1;

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>The settings in the file, or the defaults when there is no usable file.</summary>
    public static DesktopSettings Load(string path, Action<string> log) => Load(path, log, setAside: true, out _);

    /// <summary>
    /// The settings in the file, or the defaults when there is no usable file. A file that is not
    /// settings (damaged, foreign, too large, not text, a pipe or a folder under its name) is moved
    /// aside when <paramref name="setAside"/> allows; <paramref name="writable"/> is false when the
    /// file could not be read for another reason (permission, I/O) or could not be moved aside,
    /// and then nothing may write over it this session.
    /// </summary>
    public static DesktopSettings Load(string path, Action<string> log, bool setAside, out bool writable)
    {
        ArgumentNullException.ThrowIfNull(log);
        var s = new DesktopSettings();
        writable = true;
        byte[] bytes;
        string? damage = null;
        try
        {
            if (RegularFile.What(path) == RegularFile.Entry.Missing)
            {
                return s;
            }
            bytes = RegularFile.ReadAll(path, MaxBytes);
        }
        catch (InvalidDataException)
        {
            bytes = [];
            damage = $"larger than {MaxBytes / 1024} KB";
        }
        catch (IOException e) when (RegularFile.IsNotPlain(e))
        {
            bytes = [];
            damage = "not a plain file";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writable = false;
            log($"settings file {path} unreadable ({e.Message}), using defaults; it is left as it is and not written this session");
            return s;
        }
        if (damage != null)
        {
            log($"settings file {path} unreadable ({damage}), using defaults{SetAside(path, setAside, ref writable)}");
            return s;
        }
        bool keep = writable;
        DesktopSettings parsed = Parse(bytes, path, line =>
        {
            // The line that gives up on the whole file says where the file went.
            bool whole = line.EndsWith("using defaults", StringComparison.Ordinal);
            log(whole ? line + SetAside(path, setAside, ref keep) : line);
        });
        writable = keep;
        return parsed;
    }

    public const string SetAsideSuffix = ".unreadable";

    // A file the game cannot read is moved aside before the game writes its own, so nothing the
    // player wrote by hand is lost. Returns the words for the log line.
    private static string SetAside(string path, bool allowed, ref bool writable)
    {
        if (!allowed)
        {
            writable = false;
            return "";
        }
        try
        {
            RegularFile.SetAside(path, SetAsideSuffix);
            return $" (the old file is kept as {Path.GetFileName(path)}{SetAsideSuffix})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writable = false;
            return $" (it could not be moved aside: {e.Message}; it is not written this session)";
        }
    }

    public static DesktopSettings Parse(ReadOnlySpan<byte> bytes, string path, Action<string> log)
    {
        var s = new DesktopSettings();
        // A byte-order mark is how some editors start a UTF-8 file; it says nothing else.
        bytes = RegularFile.WithoutByteOrderMark(bytes);
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            log($"settings file {path} unreadable (not UTF-8 text), using defaults");
            return s;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException)
        {
            log($"settings file {path} unreadable (not JSON), using defaults");
            return s;
        }
        try
        {
            ReadInto(s, doc, path, log);
        }
        catch (InvalidOperationException e)
        {
            // Whatever text the file holds, it gives one line and the defaults, never a failed launch.
            log($"settings file {path} unreadable ({e.Message}), using defaults");
            return new DesktopSettings();
        }
        return s;
    }

    private static void ReadInto(DesktopSettings s, JsonDocument doc, string path, Action<string> log)
    {
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                log($"settings file {path} unreadable (not a JSON object), using defaults");
                return;
            }
            var r = new Reader(root, path, log);
            s.Sound = r.Bool("sound", s.Sound);
            s.Volume = r.Number("volume", s.Volume, 0, 1);
            s.SteeringSpeed = r.Number("steeringSpeed", s.SteeringSpeed, DesktopSettings.MinSteeringSpeed, DesktopSettings.MaxSteeringSpeed);
            if (s.SteeringSpeed == Plummet.Game.GameSettings.FormerDefaultSteerSpeed)
            {
                // Written by a version whose default threw the ball out of sight: nobody chose it.
                s.SteeringSpeed = Plummet.Game.GameSettings.DefaultSteerSpeed;
            }
            s.ReducedMotion = r.Bool("reducedMotion", s.ReducedMotion);
            s.HouseAdverts = r.Bool("houseAdverts", s.HouseAdverts);
            s.DeadlyTipShown = r.Bool("deadlyTipShown", s.DeadlyTipShown);
            s.PlayerName = r.Text("playerName", s.PlayerName);
            s.Ball = r.Int("ball", 0, Plummet.Game.GameSettings.BallCount - 1) ?? s.Ball;
            s.ProjectPage = r.Text("projectPage", s.ProjectPage);
            if (r.Object("window") is JsonElement w)
            {
                var wr = new Reader(w, path, log, "window.");
                s.WindowWidth = wr.Int("width", DesktopSettings.MinWindowSide, DesktopSettings.MaxWindowSide);
                s.WindowHeight = wr.Int("height", DesktopSettings.MinWindowSide, DesktopSettings.MaxWindowSide);
                s.WindowX = wr.Int("x", int.MinValue, int.MaxValue);
                s.WindowY = wr.Int("y", int.MinValue, int.MaxValue);
                s.Fullscreen = wr.Bool("fullscreen", s.Fullscreen);
                if (s.WindowWidth == null || s.WindowHeight == null)
                {
                    s.WindowWidth = s.WindowHeight = null;
                }
            }
            if (r.Object("keys") is JsonElement k)
            {
                var kr = new Reader(k, path, log, "keys.");
                s.Keys.Left = kr.Keys("left", s.Keys.Left);
                s.Keys.Right = kr.Keys("right", s.Keys.Right);
                s.Keys.Pause = kr.Keys("pause", s.Keys.Pause);
                s.Keys.Fullscreen = kr.Keys("fullscreen", s.Keys.Fullscreen);
            }
        }
    }

    /// <summary>Writes the settings in one step (the old file stays whole if the write fails).</summary>
    public static void Save(string path, DesktopSettings s) => AtomicFile.Write(path, ToJson(s));

    /// <summary>
    /// Saves unless the file already holds exactly these settings: a write reaches the disk before
    /// it counts, which can cost a closing game tens of milliseconds for nothing. True when written.
    /// </summary>
    public static bool SaveIfChanged(string path, DesktopSettings s)
    {
        byte[] json = ToJson(s);
        try
        {
            if (RegularFile.What(path) == RegularFile.Entry.Plain && RegularFile.ReadAll(path, MaxBytes).AsSpan().SequenceEqual(json))
            {
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Unreadable here means the write below decides: it either works or reports why not.
        }
        AtomicFile.Write(path, json);
        return true;
    }

    public static byte[] ToJson(DesktopSettings s)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            // Which game wrote the file, for a player's bug report; never read back.
            w.WriteString("gameVersion", AppVersion.Text);
            w.WriteBoolean("sound", s.Sound);
            w.WriteNumber("volume", Math.Round(s.Volume, 3));
            w.WriteStartObject("window");
            if (s.WindowWidth is int ww && s.WindowHeight is int wh)
            {
                w.WriteNumber("width", ww);
                w.WriteNumber("height", wh);
            }
            if (s.WindowX is int x && s.WindowY is int y)
            {
                w.WriteNumber("x", x);
                w.WriteNumber("y", y);
            }
            w.WriteBoolean("fullscreen", s.Fullscreen);
            w.WriteEndObject();
            w.WriteStartObject("keys");
            WriteKeys(w, "left", s.Keys.Left);
            WriteKeys(w, "right", s.Keys.Right);
            WriteKeys(w, "pause", s.Keys.Pause);
            WriteKeys(w, "fullscreen", s.Keys.Fullscreen);
            w.WriteEndObject();
            w.WriteNumber("steeringSpeed", Math.Round(s.SteeringSpeed, 2));
            w.WriteBoolean("reducedMotion", s.ReducedMotion);
            w.WriteBoolean("houseAdverts", s.HouseAdverts);
            w.WriteString("projectPage", s.ProjectPage);
            w.WriteBoolean("deadlyTipShown", s.DeadlyTipShown);
            w.WriteNumber("ball", s.Ball);
            w.WriteString("playerName", s.PlayerName);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteKeys(Utf8JsonWriter w, string name, KeyboardKey[] keys)
    {
        w.WriteStartArray(name);
        foreach (KeyboardKey k in keys)
        {
            // The enum's name is written, the same kind of text that Keys passes to
            // KeyBindings.Parse on loading.
            w.WriteStringValue(k.ToString());
        }
        w.WriteEndArray();
    }

    // A value quoted in the log is the file's own text: control characters in it never reach the terminal raw.
    private static string ShownText(string raw)
    {
        var b = new System.Text.StringBuilder(raw.Length);
        foreach (char c in raw)
        {
            b.Append(char.IsControl(c) || char.IsSurrogate(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format ? '?' : c);
        }
        return b.ToString();
    }

    // A string whose escapes make no text (a lone surrogate) is a bad value like any other.
    private static string? StringOf(JsonElement v)
    {
        try
        {
            return v.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Reads one key of an object at a time; a wrong value logs and gives the default.</summary>
    private readonly struct Reader(JsonElement obj, string path, Action<string> log, string prefix = "")
    {
        private JsonElement? Get(string name) => obj.TryGetProperty(name, out JsonElement v) ? v : null;

        private void Bad(string name, JsonElement v, string wanted)
        {
            string shown = ShownText(v.GetRawText());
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
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && d >= min && d <= max)
            {
                return (float)d;
            }
            Bad(name, v, $"a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
            return fallback;
        }

        public int? Int(string name, int min, int max)
        {
            if (Get(name) is not JsonElement v || v.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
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
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is 0 or > KeyBindings.MaxKeysPerAction)
            {
                return BadKeys(name, v, fallback);
            }
            var keys = new List<KeyboardKey>();
            foreach (JsonElement e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String || StringOf(e) is not string named || KeyBindings.Parse(named) is not KeyboardKey k)
                {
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
    }
}
