using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;

namespace Plummet.Desktop;

/// <summary>The pause menu as it shows: its panel over the play area, and in play the button that opens it.</summary>
internal sealed class PausePanel
{
    private readonly UiRenderer ui;
    private readonly PauseMenu menu;

    public PausePanel(UiRenderer ui, PauseMenu menu)
    {
        this.ui = ui;
        this.menu = menu;
    }

    // Play, where a mouse player has no key to reach the menu by: the game scene and endless mode.
    public static bool ButtonShown(GameEngine engine) => engine.HasScene && RunStart.ModeOf(engine.Scene.BuildIndex) != null;

    // Two bars on a dark tile, as media players draw a pause.
    public static void DrawButton(float k)
    {
        var tile = new Rectangle(PauseMenu.ButtonX * k, PauseMenu.ButtonY * k, PauseMenu.ButtonSide * k, PauseMenu.ButtonSide * k);
        DrawRectangleRounded(tile, 0.3f, 8, new Color(16, 24, 40, 150));
        float bar = PauseMenu.ButtonSide * 0.16f, tall = PauseMenu.ButtonSide * 0.5f;
        float top = PauseMenu.ButtonY + (PauseMenu.ButtonSide - tall) / 2, mid = PauseMenu.ButtonX + PauseMenu.ButtonSide / 2;
        DrawRectangleRec(new Rectangle((mid - bar * 1.5f) * k, top * k, bar * k, tall * k), Color.White);
        DrawRectangleRec(new Rectangle((mid + bar * 0.5f) * k, top * k, bar * k, tall * k), Color.White);
    }

    // The menu's panel only: the rest of the picture, the ball included, stays in sight.
    public void Draw(DesktopSettings settings, float k, int virtualWidth)
    {
        var panel = new Rectangle(PauseMenu.PanelX, PauseMenu.PanelY, PauseMenu.PanelWidth, PauseMenu.PanelHeight);
        DrawRectangleRounded(OverlayText.Scaled(panel, k), 0.08f, 8, new Color(16, 24, 40, 240));
        OverlayText.Centred(ui, menu.Title, PauseMenu.TitleY, PauseMenu.TitleSize, k, virtualWidth, Color.White);
        OverlayText.Centred(ui, menu.FooterText, PauseMenu.FooterY, menu.FooterTextSize, k, virtualWidth, new Color(255, 255, 255, menu.OnKeys ? 230 : 150));
        for (int i = 0; i < menu.Shown.Length; i++)
        {
            (float x, float y, float w, float h) = menu.Rect(i);
            var r = OverlayText.Scaled(new Rectangle(x, y, w, h), k);
            bool focus = i == menu.Focus;
            DrawRectangleRounded(r, 0.4f, 8, focus ? new Color(255, 209, 102, 255) : new Color(255, 255, 255, 40));
            Color ink = focus ? new Color(29, 53, 87, 255) : Color.White;
            OverlayText.Centred(ui, menu.LabelOf(i, GlobalScript.sound == 1, settings), y + h / 2, menu.LabelSize, k, virtualWidth, ink);
            if (menu.IsAdjustable(i))
            {
                ui.Text("-", new Vector2(r.X + 24 * k, r.Y + (h - 52) / 2 * k), 52 * k, ink);
                ui.Text("+", new Vector2(r.X + r.Width - 52 * k, r.Y + (h - 52) / 2 * k), 52 * k, ink);
            }
        }
    }
}
