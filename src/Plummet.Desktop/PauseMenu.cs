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
    Options,
    Quit,
    SteeringDown,
    SteeringUp,
    ToggleReducedMotion,
    ToggleHouseAdverts,
    BackToMain,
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
    public const float PanelX = 190, PanelY = 1350, PanelWidth = 700, PanelHeight = 560;

    /// <summary>The middle of the panel's "paused" (or "options") line.</summary>
    public const float TitleY = PanelY + 50, TitleSize = 56;

    /// <summary>The panel's last line names the game and its version, small, under the items.</summary>
    public const float FooterY = PanelY + PanelHeight - 22, FooterSize = 22;
    public const float ItemX = 240, ItemWidth = 600, ItemHeight = 62, FirstItemY = PanelY + 96, ItemGap = 70;

    public static readonly PauseCommand[] Items =
        [PauseCommand.Resume, PauseCommand.ToggleSound, PauseCommand.VolumeUp, PauseCommand.ToggleFullscreen, PauseCommand.Options, PauseCommand.Quit];

    /// <summary>The options page, reached from "options": what the settings file holds besides the keys.</summary>
    public static readonly PauseCommand[] OptionItems =
        [PauseCommand.SteeringUp, PauseCommand.ToggleReducedMotion, PauseCommand.ToggleHouseAdverts, PauseCommand.BackToMain];

    /// <summary>Steps of the steering speed, in world units per second.</summary>
    public const float SteeringStep = 2;

    /// <summary>The page showing: the main items or the options.</summary>
    public bool OnOptions { get; private set; }

    /// <summary>The items of the page showing.</summary>
    public PauseCommand[] Shown => OnOptions ? OptionItems : Items;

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
        OnOptions = false;
        Focus = 0;
    }

    /// <summary>An item's rectangle in the game's virtual pixels.</summary>
    public static (float X, float Y, float Width, float Height) ItemRect(int index) =>
        (ItemX, FirstItemY + index * ItemGap, ItemWidth, ItemHeight);

    public static bool IsVolume(int index) => Items[index] == PauseCommand.VolumeUp;

    /// <summary>An item that Left and Right (and its two ends, clicked) turn down and up.</summary>
    public bool IsAdjustable(int index) => Shown[index] is PauseCommand.VolumeUp or PauseCommand.SteeringUp;

    private static PauseCommand Down(PauseCommand up) => up == PauseCommand.SteeringUp ? PauseCommand.SteeringDown : PauseCommand.VolumeDown;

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
        else if (c is PauseCommand.Options or PauseCommand.BackToMain)
        {
            OnOptions = c == PauseCommand.Options;
            Focus = OnOptions ? 0 : Array.IndexOf(Items, PauseCommand.Options);
        }
        return c;
    }

    private PauseCommand Choose(in PauseInput input)
    {
        if (input.Back)
        {
            return OnOptions ? PauseCommand.BackToMain : PauseCommand.Resume;
        }
        PauseCommand[] items = Shown;
        if (input.Pointer is Vector2 p)
        {
            int hit = HitItem(p);
            if (hit >= 0)
            {
                Focus = hit;
                if (input.Click)
                {
                    if (IsAdjustable(hit))
                    {
                        (float x, _, float w, _) = ItemRect(hit);
                        return p.X < x + w / 2 ? Down(items[hit]) : items[hit];
                    }
                    return items[hit];
                }
            }
        }
        int n = items.Length;
        if (input.Down || input.Next)
        {
            Focus = (Focus + 1) % n;
        }
        if (input.Up || input.Previous)
        {
            Focus = (Focus + n - 1) % n;
        }
        if (IsAdjustable(Focus) && (input.Left || input.Right))
        {
            return input.Left ? Down(items[Focus]) : items[Focus];
        }
        if (input.Enter)
        {
            return items[Focus];
        }
        return PauseCommand.None;
    }

    private int HitItem(Vector2 p)
    {
        for (int i = 0; i < Shown.Length; i++)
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

    /// <summary>The steering speed after one step up or down, kept within its range and on whole steps.</summary>
    public static float NudgeSteering(float speed, int direction) =>
        Math.Clamp((MathF.Round(speed / SteeringStep) + direction) * SteeringStep, Plummet.Game.GameSettings.MinSteerSpeed, Plummet.Game.GameSettings.MaxSteerSpeed);

    /// <summary>The label a main item shows.</summary>
    public static string Label(int index, bool soundOn, float volume) => Items[index] switch
    {
        PauseCommand.Resume => "resume",
        PauseCommand.ToggleSound => soundOn ? "sound: on" : "sound: off",
        PauseCommand.VolumeUp => VolumeLabels[Math.Clamp((int)MathF.Round(volume * 10), 0, 10)],
        PauseCommand.ToggleFullscreen => "full screen",
        PauseCommand.Options => "options",
        _ => "quit",
    };

    /// <summary>The label an item of the options page shows.</summary>
    public static string OptionLabel(int index, float steering, bool reducedMotion, bool houseAdverts) => OptionItems[index] switch
    {
        PauseCommand.SteeringUp => SteeringLabels[Math.Clamp((int)MathF.Round(steering / SteeringStep), 0, SteeringLabels.Length - 1)],
        PauseCommand.ToggleReducedMotion => reducedMotion ? "reduced motion: on" : "reduced motion: off",
        PauseCommand.ToggleHouseAdverts => houseAdverts ? "house adverts: on" : "house adverts: off",
        _ => "back",
    };

    /// <summary>The line under the options: when a change to the steering or the motion counts.</summary>
    public const string OptionsFooter = "steering and motion apply from the next run";

    private static readonly string[] SteeringLabels =
        [.. Enumerable.Range(0, (int)(Plummet.Game.GameSettings.MaxSteerSpeed / SteeringStep) + 1).Select(i => $"steering {i * SteeringStep:0}")];

    // Made once, so drawing the menu every frame makes no new strings.
    private static readonly string[] VolumeLabels = [.. Enumerable.Range(0, 11).Select(i => $"volume {i * 10}%")];
}
