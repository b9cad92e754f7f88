using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>A replay's line at the foot of the play area: its speed, its frames, and where it departed from the recorded run.</summary>
internal static class ReplayStatusLine
{
    public static void Draw(UiRenderer ui, ReplayControls replay, float k, int width, int virtualWidth)
    {
        DrawRectangle(0, (int)(1780 * k), width, (int)(140 * k), new Color(0, 0, 0, 150));
        string? departed = replay.DepartureLine;
        OverlayText.Centred(ui, replay.StatusLine, departed == null ? 1850 : 1822, 44, k, virtualWidth, Color.White);
        if (departed != null)
        {
            OverlayText.Centred(ui, departed, 1884, 36, k, virtualWidth, new Color(255, 209, 102, 255));
        }
    }
}
