using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;

namespace Plummet.Desktop;

/// <summary>
/// A ghost raced in the window: its path computed from a replay before the game starts, then
/// drawn after each frame where the race puts it, a translucent ball with no body of its own,
/// with a small "+N" saying how many rows it is ahead (or "-N" behind). Reduced motion keeps it:
/// it moves no more than the ball does.
/// </summary>
internal sealed class GhostOverlay
{
    private const float LabelSize = 52;

    private static readonly Color Tint = new(210, 230, 255, 255);

    // Under the label, so that it reads on the palest themes too.
    private static readonly Color Shade = new(20, 24, 40, 255);

    private GhostOverlay(GhostRace race) => Race = race;

    public GhostRace Race { get; }

    /// <summary>The race of the replay in <paramref name="file"/>, or null (said in the log) when it cannot be read.</summary>
    public static GhostOverlay? Start(GameEngine engine, string file, Action<string> logError)
    {
        ReplayFile replay;
        try
        {
            replay = ReplayFile.Read(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
        {
            logError($"the ghost's replay {file} cannot be read: {e.Message}");
            return null;
        }
        if (ReplayChecks.Problem(replay) is string problem)
        {
            logError($"the ghost's replay {file} is not raced: {problem}");
            return null;
        }
        return new GhostOverlay(new GhostRace(engine, GhostPath.Compute(replay, Path.GetFileNameWithoutExtension(file))));
    }

    /// <summary>The ghost ball, in the scene's view (see <see cref="SceneRenderer.Overlay"/>).</summary>
    public void Draw3D()
    {
        if (Race.Visible)
        {
            DrawSphereEx(Race.Position, Race.Radius, 12, 16, ColorAlpha(Tint, Race.Alpha));
        }
    }

    /// <summary>The lead above the ghost, or under the scores while the ghost is on another level.</summary>
    public void DrawLabel(UiRenderer ui, Camera3D camera, int width, int height, float k)
    {
        if (Race.Path.Count == 0 || !Race.Racing)
        {
            return;
        }
        string text = Race.LeadText;
        float size = LabelSize * k;
        Vector2 at = Race.Visible
            ? GetWorldToScreenEx(Race.Position + new Vector3(0, Race.Radius * 2.2f, 0), camera, width, height)
            : new Vector2(width / 2f, 540 * k);
        Vector2 measured = ui.Measure(text, size);
        var corner = new Vector2(at.X - (measured.X / 2), at.Y - measured.Y);
        float alpha = Race.Visible ? 0.9f : 0.6f;
        ui.Text(text, corner + new Vector2(2 * k, 3 * k), size, ColorAlpha(Shade, alpha * 0.6f));
        ui.Text(text, corner, size, ColorAlpha(Tint, alpha));
    }
}
