using System.Text.Json;
using Plummet.Engine;
using Plummet.Game;
using EngineColor = Plummet.Engine.Color;

namespace Plummet.Desktop;

/// <summary>An RGB colour of 0…255 channels, as pictures store them.</summary>
internal readonly record struct Rgb(int R, int G, int B)
{
    public static Rgb From(EngineColor c) =>
        new((int)MathF.Round(Math.Clamp(c.r, 0, 1) * 255), (int)MathF.Round(Math.Clamp(c.g, 0, 1) * 255), (int)MathF.Round(Math.Clamp(c.b, 0, 1) * 255));

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}";
}

/// <summary>
/// What a screenshot of the game must show, written beside it (FILE.json) from the game's state
/// at that frame: the picture's size, where the play area and the live score are in it, the
/// score's colour and the level's two block colours. The screenshot check reads it back.
/// </summary>
internal sealed class ScreenshotExpectations
{
    public int Width { get; set; }

    public int Height { get; set; }

    public ScreenRect Play { get; set; }

    /// <summary>The live score's box in picture pixels; null when the scene has no score (the demo).</summary>
    public ScreenRect? Score { get; set; }

    public Rgb ScoreColour { get; set; }

    /// <summary>The level's block colours (empty outside the game scene).</summary>
    public List<Rgb> Blocks { get; set; } = [];

    public Rgb? Wall { get; set; }

    /// <summary>The colour of the window outside the play area; black when not written down.</summary>
    public Rgb Bars { get; set; }

    public bool Hint { get; set; }

    /// <summary>The sound switch at that frame (its icon is in the picture).</summary>
    public bool Sound { get; set; }

    public static string PathFor(string screenshot) => screenshot + ".json";

    /// <summary>Reads the expectations off the scene the picture shows.</summary>
    public static ScreenshotExpectations Of(Scene scene, in Letterbox box, int width, int height)
    {
        var e = new ScreenshotExpectations
        {
            Width = width,
            Height = height,
            Play = new ScreenRect((int)MathF.Round(box.X), (int)MathF.Round(box.Y), (int)MathF.Round(box.Width), (int)MathF.Round(box.Height)),
            Sound = GlobalScript.sound == 1,
        };
        var ui = scene.Look.Ui;
        for (int i = 0; i < ui.Count; i++)
        {
            if (ui[i] is not Text t || !t.isActiveAndEnabled)
            {
                continue;
            }
            if (t.gameObject.Name == "ScoreTxt")
            {
                (float x, float y, float w, float h) = t.ScreenRect;
                e.Score = new ScreenRect((int)(box.X + x * box.Scale), (int)(box.Y + y * box.Scale), (int)(w * box.Scale), (int)(h * box.Scale));
                e.ScoreColour = Rgb.From(t.color);
            }
            else if (t.gameObject.Name == "FirstRunHint")
            {
                e.Hint = true;
            }
        }
        colorTest? themed = null;
        foreach (GameObject o in scene.RootObjects)
        {
            if (o.GetComponent<colorTest>() is colorTest theme)
            {
                themed = theme;
                AddIfInView(scene, e.Blocks, theme.materialCube1);
                AddIfInView(scene, e.Blocks, theme.materialCube2);
                if (theme.materialWall != null)
                {
                    e.Wall = Rgb.From(theme.materialWall.color);
                }
            }
        }
        e.Bars = Rgb.From(SideBars.Of(scene, themed));
        return e;
    }

    /// <summary>Blocks of one colour that must show before the picture is asked to show that colour.</summary>
    public const int MinBlocksInView = 2;

    // A block colour is expected only when blocks of it are in the picture (the spiked blocks may
    // all be below the screen at the start of a level).
    private static void AddIfInView(Scene scene, List<Rgb> into, Material? m)
    {
        Camera? cam = scene.MainCamera;
        if (m == null || cam == null || into.Contains(Rgb.From(m.color)))
        {
            return;
        }
        int inView = 0;
        var renderers = scene.Look.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            if (ReferenceEquals(r.sharedMaterial, m) && r.isActiveAndEnabled)
            {
                System.Numerics.Vector3 p = cam.WorldToScreenPoint(r.transform.Position);
                if (p.Z > 0 && p.X >= 0 && p.X <= scene.Engine.Screen.Width && p.Y >= 0 && p.Y <= scene.Engine.Screen.Height)
                {
                    inView++;
                }
            }
        }
        if (inView >= MinBlocksInView)
        {
            into.Add(Rgb.From(m.color));
        }
    }

    public void Save(string path)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            WriteRect(w, "play", Play);
            if (Score is ScreenRect s)
            {
                WriteRect(w, "score", s);
                WriteColour(w, "scoreColour", ScoreColour);
            }
            w.WriteStartArray("blocks");
            foreach (Rgb b in Blocks)
            {
                WriteColour(w, null, b);
            }
            w.WriteEndArray();
            if (Wall is Rgb wall)
            {
                WriteColour(w, "wall", wall);
            }
            WriteColour(w, "bars", Bars);
            w.WriteBoolean("hint", Hint);
            w.WriteBoolean("sound", Sound);
            w.WriteEndObject();
        }
        AtomicFile.Write(path, buffer.ToArray());
    }

    /// <summary>The expectations in a file, or null (with the reason) when it is missing or not ours.</summary>
    public static ScreenshotExpectations? Load(string path, out string? problem)
    {
        problem = null;
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > 64 * 1024)
            {
                problem = $"'{path}' is missing";
                return null;
            }
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
            JsonElement r = doc.RootElement;
            var e = new ScreenshotExpectations
            {
                Width = r.GetProperty("width").GetInt32(),
                Height = r.GetProperty("height").GetInt32(),
                Play = ReadRect(r.GetProperty("play")),
                Hint = r.GetProperty("hint").GetBoolean(),
                Sound = r.TryGetProperty("sound", out JsonElement on) && on.GetBoolean(),
            };
            if (r.TryGetProperty("score", out JsonElement s))
            {
                e.Score = ReadRect(s);
                e.ScoreColour = ReadColour(r.GetProperty("scoreColour"));
            }
            foreach (JsonElement b in r.GetProperty("blocks").EnumerateArray())
            {
                e.Blocks.Add(ReadColour(b));
            }
            if (r.TryGetProperty("wall", out JsonElement wall))
            {
                e.Wall = ReadColour(wall);
            }
            if (r.TryGetProperty("bars", out JsonElement bars))
            {
                e.Bars = ReadColour(bars);
            }
            return e;
        }
        catch (Exception x) when (x is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IOException or IndexOutOfRangeException)
        {
            problem = $"'{path}' is not a screenshot description ({x.Message})";
            return null;
        }
    }

    private static void WriteRect(Utf8JsonWriter w, string name, ScreenRect r)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(r.X);
        w.WriteNumberValue(r.Y);
        w.WriteNumberValue(r.Width);
        w.WriteNumberValue(r.Height);
        w.WriteEndArray();
    }

    private static void WriteColour(Utf8JsonWriter w, string? name, Rgb c)
    {
        if (name != null)
        {
            w.WriteStartArray(name);
        }
        else
        {
            w.WriteStartArray();
        }
        w.WriteNumberValue(c.R);
        w.WriteNumberValue(c.G);
        w.WriteNumberValue(c.B);
        w.WriteEndArray();
    }

    private static ScreenRect ReadRect(JsonElement a) => new(a[0].GetInt32(), a[1].GetInt32(), a[2].GetInt32(), a[3].GetInt32());

    private static Rgb ReadColour(JsonElement a) => new(a[0].GetInt32(), a[1].GetInt32(), a[2].GetInt32());
}
