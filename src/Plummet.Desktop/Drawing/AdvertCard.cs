/*
 * Draws the house advert and answers whether a point hits its close button. Layout is held in
 * virtual pixels; Draw scales it by k to the window, while OnClose compares unscaled, so callers
 * must convert a pointer position first. Both take the button from one rectangle derived from the
 * card, which keeps picture and hit area together.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>The house advert as it shows: a card over the dimmed play area, its countdown and its close button.</summary>
internal sealed class AdvertCard
{
    private static readonly Rectangle Card = new(120, 560, 840, 800);

    private readonly UiRenderer ui;
    private readonly HouseAdverts adverts;

    public AdvertCard(UiRenderer ui, HouseAdverts adverts)
    {
        this.ui = ui;
        this.adverts = adverts;
    }

    /// <summary>
    /// Hangs off the card's top right corner: x = 120 + 840 - 130 = 830 and y = 580, leaving 20 to
    /// the card's right edge.
    /// </summary>
    private static Rectangle CloseButton => new(Card.X + Card.Width - 130, Card.Y + 20, 110, 110);

    /// <summary>Whether a point (virtual pixels) is on the close button.</summary>
    public static bool OnClose(Vector2 p)
    {
        Rectangle close = CloseButton;
        return p.X >= close.X && p.X <= close.X + close.Width && p.Y >= close.Y && p.Y <= close.Y + close.Height;
    }

    public void Draw(float k, int width, int height, int virtualWidth)
    {
        DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 170));
        Rectangle c = Card;
        DrawRectangleRounded(OverlayText.Scaled(c, k), 0.08f, 8, new Color(255, 209, 102, 255));
        OverlayText.Centred(ui, "PLUMMET", c.Y + 250, 120, k, virtualWidth, new Color(29, 53, 87, 255));
        OverlayText.Centred(ui, "thanks for playing!", c.Y + 420, 56, k, virtualWidth, new Color(29, 53, 87, 255));
        // Rounds up without leaving 1 to 3: 2.4 shows 3, exactly 2 shows 2, and zero still shows
        // 1.
        string left = adverts.Remaining > 2 ? "3" : adverts.Remaining > 1 ? "2" : "1";
        OverlayText.Centred(ui, left, c.Y + 600, 80, k, virtualWidth, new Color(230, 57, 70, 255));
        Rectangle x = OverlayText.Scaled(CloseButton, k);
        DrawRectangleRounded(x, 0.3f, 6, new Color(29, 53, 87, 255));
        // The cross keeps at least 2 pixels of thickness in small windows.
        float t = MathF.Max(2, 10 * k), m = x.Width * 0.28f;
        DrawLineEx(new Vector2(x.X + m, x.Y + m), new Vector2(x.X + x.Width - m, x.Y + x.Height - m), t, Color.White);
        DrawLineEx(new Vector2(x.X + x.Width - m, x.Y + m), new Vector2(x.X + m, x.Y + x.Height - m), t, Color.White);
    }
}
