/*
 * Turns the bytes of a settings file into a DesktopSettings and back into bytes. Parse checks the
 * text and the JSON, then ReadInto copies the values over through a SettingsReader, with nested
 * readers for "window" and "keys". ToJson writes the key names that ReadInto looks up, so a rename
 * on one side needs the same on the other. A file unreadable as a whole gives the defaults, while
 * a wrong value inside a readable one is logged and the reading goes on.
 */
using System.Text.Json;
using Plummet.Game;
using Raylib_cs;

namespace Plummet.Desktop;

// The file's text: JSON read key by key into the settings, and the settings written back.
internal static partial class SettingsFile
{
    public static DesktopSettings Parse(ReadOnlySpan<byte> bytes, string path, Action<string> log)
    {
        var s = new DesktopSettings();
        // A byte-order mark is how some editors start a UTF-8 file; it says nothing else.
        bytes = RegularFile.WithoutByteOrderMark(bytes);
        // Checked first because the JSON parser does not vet the bytes inside strings; those would
        // fail only later, when a string is read.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            log($"settings file {path} unreadable (not UTF-8 text), using defaults");
            return s;
        }
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, though ToJson writes neither back. The
            // settings nest three deep (root, "keys", one list); anything deeper than 8 lands in
            // the catch below as not JSON.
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
            // A new object, since s may already hold keys read before the exception.
            return new DesktopSettings();
        }
        return s;
    }

    private static void ReadInto(DesktopSettings s, JsonDocument doc, string path, Action<string> log)
    {
        // A JsonElement reads from its document's memory, so every value must be copied into s
        // before doc is disposed.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                log($"settings file {path} unreadable (not a JSON object), using defaults");
                return;
            }
            var r = new SettingsReader(root, path, log);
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
            // Int gives null for a missing or refused value, and then the default stays. Numbers
            // start at 0, so BallCount itself is out of range.
            s.Ball = r.Int("ball", 0, Plummet.Game.GameSettings.BallCount - 1) ?? s.Ball;
            s.ProjectPage = r.Text("projectPage", s.ProjectPage);
            if (r.Object("window") is JsonElement w)
            {
                var wr = new SettingsReader(w, path, log, "window.");
                s.WindowWidth = wr.Int("width", DesktopSettings.MinWindowSide, DesktopSettings.MaxWindowSide);
                s.WindowHeight = wr.Int("height", DesktopSettings.MinWindowSide, DesktopSettings.MaxWindowSide);
                // The full int range lets negative places through, as on a monitor left of the
                // main one.
                s.WindowX = wr.Int("x", int.MinValue, int.MaxValue);
                s.WindowY = wr.Int("y", int.MinValue, int.MaxValue);
                s.Fullscreen = wr.Bool("fullscreen", s.Fullscreen);
                // A size counts only as a pair: a good width with a missing or refused height
                // leaves both null.
                if (s.WindowWidth == null || s.WindowHeight == null)
                {
                    s.WindowWidth = s.WindowHeight = null;
                }
            }
            if (r.Object("keys") is JsonElement k)
            {
                var kr = new SettingsReader(k, path, log, "keys.");
                s.Keys.Left = kr.Keys("left", s.Keys.Left);
                s.Keys.Right = kr.Keys("right", s.Keys.Right);
                s.Keys.Pause = kr.Keys("pause", s.Keys.Pause);
                s.Keys.Fullscreen = kr.Keys("fullscreen", s.Keys.Fullscreen);
            }
        }
    }

    public static byte[] ToJson(DesktopSettings s)
    {
        using var buffer = new MemoryStream();
        // The writer must end before the newline is added: disposing it flushes its pending text
        // into buffer, which stays open.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            // Which game wrote the file, for a player's bug report; never read back.
            w.WriteString("gameVersion", AppVersion.Text);
            w.WriteBoolean("sound", s.Sound);
            // A float 0.7 widened to double is about 0.699999988; rounding writes it as 0.7.
            w.WriteNumber("volume", Math.Round(s.Volume, 3));
            w.WriteStartObject("window");
            // An unset size is left out, not written as null; Int gives null again for the missing
            // keys.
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
        // A list even for a single key. An empty one would be refused on reading, and the default
        // used.
        w.WriteStartArray(name);
        foreach (KeyboardKey k in keys)
        {
            w.WriteStringValue(k.ToString());
        }
        w.WriteEndArray();
    }
}
