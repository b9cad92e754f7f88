using Plummet.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Plummet.Desktop;

/// <summary>The host's overlays are laid out in the game's virtual pixels and drawn at the picture's scale.</summary>
internal static class OverlayText
{
    public static Rectangle Scaled(Rectangle r, float k) => new(r.X * k, r.Y * k, r.Width * k, r.Height * k);

    /// <summary>A line centred across the play area's width, its middle at <paramref name="virtualY"/>.</summary>
    public static void Centred(UiRenderer ui, string text, float virtualY, float virtualSize, float k, int virtualWidth, Color c)
    {
        var row = new Rectangle(0, (virtualY - virtualSize) * k, virtualWidth * k, virtualSize * 2 * k);
        ui.Text(text, ui.Layout(text, virtualSize * k, TextAlign.Center, row), virtualSize * k, c);
    }
}
