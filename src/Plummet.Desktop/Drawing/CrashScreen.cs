using System.Numerics;
using Plummet.Engine;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;

namespace Plummet.Desktop;

/// <summary>
/// What the window shows once something got past the game: the error line, word-wrapped to the
/// window, on a plain background, until the window is closed.
/// </summary>
internal sealed class CrashScreen
{
    public CrashScreen(string message) => Message = message;

    public string Message { get; }

    /// <summary>
    /// The line for a fault: a replay is somebody's file, not the player's game, so it gets a
    /// message and the player's folder gets no report; the game's own fault writes a crash report.
    /// </summary>
    public static CrashScreen For(Exception e, bool replay, string dataFolder, GameEngine? engine)
    {
        if (replay)
        {
            return new($"this replay cannot be played: {ServerText.Clean(e.Message, ServerText.LineLength)}");
        }
        string? report = CrashReport.Write(dataFolder, e, engine?.Log.Recent ?? [], DateTime.UtcNow);
        return new(CrashReport.Message(e, report));
    }

    /// <summary>Draws the screen; with a path, also saves it. False when the picture could not be saved.</summary>
    /// <param name="ui">The game's font, or null when the fault came before it was loaded (the window library's own font then).</param>
    public bool Draw(UiRenderer? ui, string? screenshot, DesktopLog log)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        float size = MathF.Max(14, MathF.Min(w / 24f, 40));
        float margin = size;
        // The font has no long dash; and a long path shrinks the letters until it fits on its line.
        string text = Message.Replace(" — ", " - ", StringComparison.Ordinal);
        float widest = 0;
        foreach (string word in text.Split(' '))
        {
            widest = MathF.Max(widest, Width(ui, word, size));
        }
        if (widest > w - 2 * margin)
        {
            size = MathF.Max(8, size * (w - 2 * margin) / widest);
        }
        List<string> lines = Wrap(ui, text, w - 2 * margin, size);
        BeginDrawing();
        ClearBackground(new Color(27, 27, 47, 255));
        float y = (h - lines.Count * size * 1.4f) / 2;
        foreach (string line in lines)
        {
            if (ui != null)
            {
                ui.Text(line, new Vector2(margin, y), size, Color.White);
            }
            else
            {
                DrawText(line, (int)margin, (int)y, (int)size, Color.White);
            }
            y += size * 1.4f;
        }
        bool ok = screenshot == null || Screenshot.Save(screenshot, null, new Letterbox(w, h, w, h), log);
        EndDrawing();
        return ok;
    }

    private static float Width(UiRenderer? ui, string text, float size) => ui != null ? ui.Measure(text, size).X : MeasureText(text, (int)size);

    private static List<string> Wrap(UiRenderer? ui, string text, float width, float size)
    {
        var lines = new List<string>();
        string current = "";
        foreach (string word in text.Split(' '))
        {
            string tried = current.Length == 0 ? word : current + " " + word;
            if (Width(ui, tried, size) > width && current.Length > 0)
            {
                lines.Add(current);
                current = word;
            }
            else
            {
                current = tried;
            }
        }
        lines.Add(current);
        return lines;
    }
}
