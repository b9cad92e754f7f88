using System.Numerics;

namespace Plummet.Desktop;

/// <summary>What the player chose in the pause menu this frame.</summary>
internal enum PauseCommand
{
    None,
    Resume,
    ToggleSound,
    VolumeDown,
    VolumeUp,
    ToggleFullscreen,
    Quit,
}

/// <summary>One frame of input for the pause menu, already reduced to what the menu understands.</summary>
internal readonly record struct PauseInput(
    bool Up = false,
    bool Down = false,
    bool Left = false,
    bool Right = false,
    bool Next = false,
    bool Previous = false,
    bool Enter = false,
    bool Back = false,
    Vector2? Pointer = null,
    bool Click = false);

/// <summary>
/// The pause menu's state: which item has the focus and what an input does. It draws nothing and
/// touches no window (the host draws it from <see cref="Items"/> and applies the commands), so
/// its rules are tested on their own. The panel sits in the bottom third of the play area, below
/// the ball, clear of the live score, the best and the step texts rising above the ball.
/// </summary>
internal sealed class PauseMenu
{
    public const float VolumeStep = 0.1f;
    public const float PanelX = 190, PanelY = 1370, PanelWidth = 700, PanelHeight = 540;

    /// <summary>The middle of the panel's "paused" line.</summary>
    public const float TitleY = PanelY + 54, TitleSize = 60;

    /// <summary>The panel's last line names the game and its version, small, under the items.</summary>
    public const float FooterY = PanelY + PanelHeight - 22, FooterSize = 24;
    public const float ItemX = 240, ItemWidth = 600, ItemHeight = 70, FirstItemY = PanelY + 100, ItemGap = 80;

    public static readonly PauseCommand[] Items =
        [PauseCommand.Resume, PauseCommand.ToggleSound, PauseCommand.VolumeUp, PauseCommand.ToggleFullscreen, PauseCommand.Quit];

    public static readonly string Footer = "Plummet " + AppVersion.Text;

    /// <summary>
    /// The button that opens the menu with the mouse during play, in the play area's top right
    /// corner (the sound switch has the top left): its left, top and side.
    /// </summary>
    public const float ButtonX = 925, ButtonY = 45, ButtonSide = 110;

    /// <summary>Whether a point (virtual pixels) is on the menu's button.</summary>
    public static bool OnButton(Vector2 p) => p.X >= ButtonX && p.X <= ButtonX + ButtonSide && p.Y >= ButtonY && p.Y <= ButtonY + ButtonSide;

    public bool Open { get; private set; }

    public int Focus { get; private set; }

    public void Show()
    {
        Open = true;
        Focus = 0;
    }

    /// <summary>An item's rectangle in the game's virtual pixels.</summary>
    public static (float X, float Y, float Width, float Height) ItemRect(int index) =>
        (ItemX, FirstItemY + index * ItemGap, ItemWidth, ItemHeight);

    public static bool IsVolume(int index) => Items[index] == PauseCommand.VolumeUp;

    /// <summary>Applies one frame of input; Resume also closes the menu.</summary>
    public PauseCommand Step(in PauseInput input)
    {
        if (!Open)
        {
            return PauseCommand.None;
        }
        PauseCommand c = Choose(input);
        if (c == PauseCommand.Resume)
        {
            Open = false;
        }
        return c;
    }

    private PauseCommand Choose(in PauseInput input)
    {
        if (input.Back)
        {
            return PauseCommand.Resume;
        }
        if (input.Pointer is Vector2 p)
        {
            int hit = HitItem(p);
            if (hit >= 0)
            {
                Focus = hit;
                if (input.Click)
                {
                    if (IsVolume(hit))
                    {
                        (float x, _, float w, _) = ItemRect(hit);
                        return p.X < x + w / 2 ? PauseCommand.VolumeDown : PauseCommand.VolumeUp;
                    }
                    return Items[hit];
                }
            }
        }
        int n = Items.Length;
        if (input.Down || input.Next)
        {
            Focus = (Focus + 1) % n;
        }
        if (input.Up || input.Previous)
        {
            Focus = (Focus + n - 1) % n;
        }
        if (IsVolume(Focus) && (input.Left || input.Right))
        {
            return input.Left ? PauseCommand.VolumeDown : PauseCommand.VolumeUp;
        }
        if (input.Enter)
        {
            return IsVolume(Focus) ? PauseCommand.VolumeUp : Items[Focus];
        }
        return PauseCommand.None;
    }

    private static int HitItem(Vector2 p)
    {
        for (int i = 0; i < Items.Length; i++)
        {
            (float x, float y, float w, float h) = ItemRect(i);
            if (p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The volume after one step up or down, kept within 0 … 1 and on whole tenths.</summary>
    public static float Nudge(float volume, int direction) =>
        Math.Clamp(MathF.Round((volume + direction * VolumeStep) * 10) / 10, 0, 1);

    /// <summary>The label an item shows.</summary>
    public static string Label(int index, bool soundOn, float volume) => Items[index] switch
    {
        PauseCommand.Resume => "resume",
        PauseCommand.ToggleSound => soundOn ? "sound: on" : "sound: off",
        PauseCommand.VolumeUp => VolumeLabels[Math.Clamp((int)MathF.Round(volume * 10), 0, 10)],
        PauseCommand.ToggleFullscreen => "full screen",
        _ => "quit",
    };

    // Made once, so drawing the menu every frame makes no new strings.
    private static readonly string[] VolumeLabels = [.. Enumerable.Range(0, 11).Select(i => $"volume {i * 10}%")];
}
