using Plummet.Engine;

namespace Plummet.Desktop;

/// <summary>
/// What the host draws over the game's picture, at most one at a time: a replay's status line,
/// the advert card, the pause menu, or in play the button that opens the menu.
/// </summary>
internal sealed class Overlays
{
    private readonly UiRenderer ui;
    private readonly PauseMenu menu;
    private readonly HouseAdverts adverts;
    private readonly DesktopSettings settings;
    private readonly PausePanel panel;
    private readonly AdvertCard card;

    public Overlays(UiRenderer ui, PauseMenu menu, HouseAdverts adverts, DesktopSettings settings)
    {
        this.ui = ui;
        this.menu = menu;
        this.adverts = adverts;
        this.settings = settings;
        panel = new PausePanel(ui, menu);
        card = new AdvertCard(ui, adverts);
    }

    /// <summary>The replay playing, whose line replaces every other overlay; null in play.</summary>
    public ReplayControls? Replay { get; set; }

    /// <param name="k">Picture pixels per virtual pixel.</param>
    public void Draw(GameEngine engine, float k, int width, int height)
    {
        int virtualWidth = engine.Screen.Width;
        if (Replay != null)
        {
            ReplayStatusLine.Draw(ui, Replay, k, width, virtualWidth);
        }
        else if (adverts.Showing)
        {
            card.Draw(k, width, height, virtualWidth);
        }
        else if (menu.Open)
        {
            panel.Draw(settings, k, virtualWidth);
        }
        else if (PausePanel.ButtonShown(engine))
        {
            PausePanel.DrawButton(k);
        }
    }
}
