using System.Numerics;
using Raylib_cs;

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
    Keys,
    BindLeft,
    BindRight,
    BindPause,
    BindFullscreen,
    KeysDefault,
    BackToOptions,
    /// <summary>A key was bound or the keys went back to their defaults: the settings file is due.</summary>
    KeysChanged,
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
    bool Click = false,
    KeyboardKey Key = KeyboardKey.Null);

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

    /// <summary>The options page, reached from "options": everything the player can set, the keys on a page of their own.</summary>
    public static readonly PauseCommand[] OptionItems =
    [
        PauseCommand.SteeringUp, PauseCommand.ToggleReducedMotion, PauseCommand.ToggleHouseAdverts, PauseCommand.ToggleSound,
        PauseCommand.VolumeUp, PauseCommand.ToggleFullscreen, PauseCommand.Keys, PauseCommand.BackToMain,
    ];

    /// <summary>The keys page, reached from the options: one line per action, Enter (or a click) and then the new key.</summary>
    public static readonly PauseCommand[] KeyItems =
        [PauseCommand.BindLeft, PauseCommand.BindRight, PauseCommand.BindPause, PauseCommand.BindFullscreen, PauseCommand.KeysDefault, PauseCommand.BackToOptions];

    // The options page has more lines than the others: closer and a little smaller, in the same panel.
    private const float OptionGap = 54, OptionHeight = 48;

    /// <summary>Steps of the steering speed, in world units per second.</summary>
    public const float SteeringStep = 2;

    /// <summary>The page showing is the options.</summary>
    public bool OnOptions { get; private set; }

    /// <summary>The page showing is the keys.</summary>
    public bool OnKeys { get; private set; }

    /// <summary>The items of the page showing.</summary>
    public PauseCommand[] Shown => OnOptions ? OptionItems : OnKeys ? KeyItems : Items;

    /// <summary>The page's title line.</summary>
    public string Title => OnOptions ? "options" : OnKeys ? "keys" : "paused";

    /// <summary>The key bindings the keys page shows and changes (the settings' own, set by the host).</summary>
    public KeyBindings Keys
    {
        get => keys;
        set
        {
            keys = value;
            NameKeys();
        }
    }

    /// <summary>The action waiting for its new key, if any.</summary>
    public KeyAction? Listening { get; private set; }

    /// <summary>The keys page's line under its items: how to change a key, or how the last change went.</summary>
    public string KeysMessage { get; private set; } = KeysHint;

    public const string KeysHint = "Enter or a click, then the new key";

    /// <summary>The panel's last line on the page showing.</summary>
    public string FooterText => OnOptions ? OptionsFooter : OnKeys ? KeysMessage : Footer;

    /// <summary>The size of the last line: the keys page's says what happened to a key, so it is read at a glance.</summary>
    public float FooterTextSize => OnKeys ? 28 : FooterSize;

    /// <summary>The size of the item labels on the page showing.</summary>
    public float LabelSize => OnOptions ? 34 : 40;

    private KeyBindings keys = KeyBindings.Default();

    // Made when the bindings change, never while drawing.
    private readonly string[] keyLabels = new string[4];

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

    public PauseMenu() => NameKeys();

    public void Show()
    {
        Open = true;
        OnOptions = false;
        OnKeys = false;
        Listening = null;
        KeysMessage = KeysHint;
        Focus = 0;
    }

    /// <summary>An item's rectangle in the game's virtual pixels.</summary>
    public static (float X, float Y, float Width, float Height) ItemRect(int index) =>
        (ItemX, FirstItemY + index * ItemGap, ItemWidth, ItemHeight);

    /// <summary>An item's rectangle on the page showing.</summary>
    public (float X, float Y, float Width, float Height) Rect(int index) =>
        OnOptions ? (ItemX, FirstItemY + index * OptionGap, ItemWidth, OptionHeight) : ItemRect(index);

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
        if (Listening is KeyAction waiting)
        {
            return Await(waiting, input);
        }
        PauseCommand c = Choose(input);
        switch (c)
        {
            case PauseCommand.Resume:
                Open = false;
                break;
            case PauseCommand.Options or PauseCommand.BackToMain:
                OnOptions = c == PauseCommand.Options;
                OnKeys = false;
                Focus = OnOptions ? 0 : Array.IndexOf(Items, PauseCommand.Options);
                break;
            case PauseCommand.Keys:
                (OnOptions, OnKeys, Focus, KeysMessage) = (false, true, 0, KeysHint);
                break;
            case PauseCommand.BackToOptions:
                (OnOptions, OnKeys, Focus) = (true, false, Array.IndexOf(OptionItems, PauseCommand.Keys));
                break;
            case PauseCommand.BindLeft or PauseCommand.BindRight or PauseCommand.BindPause or PauseCommand.BindFullscreen:
                KeyAction action = (KeyAction)(c - PauseCommand.BindLeft);
                Listening = action;
                KeysMessage = $"press a key for {KeyBindings.Name(action)} (Esc: keep)";
                NameKeys();
                break;
            case PauseCommand.KeysDefault:
                keys.Reset();
                NameKeys();
                KeysMessage = "every key is back to its default";
                return PauseCommand.KeysChanged;
        }
        return c;
    }

    // Waiting for a key: the first key pressed is the new one unless it is refused (then the wait
    // goes on, saying why); Esc, the pad's B and a click end the wait and keep the old keys.
    private PauseCommand Await(KeyAction action, in PauseInput input)
    {
        if (input.Key == KeyboardKey.Escape || (input.Key == KeyboardKey.Null && (input.Back || input.Click)))
        {
            Listening = null;
            KeysMessage = $"{KeyBindings.Name(action)} kept: {keys.KeysText(action)}";
            NameKeys();
            return PauseCommand.None;
        }
        if (input.Key == KeyboardKey.Null)
        {
            return PauseCommand.None;
        }
        if (keys.Bind(action, input.Key) is string refused)
        {
            KeysMessage = refused + "; try another";
            return PauseCommand.None;
        }
        Listening = null;
        KeysMessage = $"{KeyBindings.Name(action)}: {keys.KeysText(action)}";
        NameKeys();
        return PauseCommand.KeysChanged;
    }

    private void NameKeys()
    {
        for (int i = 0; i < keyLabels.Length; i++)
        {
            var action = (KeyAction)i;
            keyLabels[i] = KeyBindings.Name(action) + ": " + (Listening == action ? "press a key" : keys.KeysText(action));
        }
    }

    private PauseCommand Choose(in PauseInput input)
    {
        if (input.Back)
        {
            return OnOptions ? PauseCommand.BackToMain : OnKeys ? PauseCommand.BackToOptions : PauseCommand.Resume;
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
                        (float x, _, float w, _) = Rect(hit);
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
            (float x, float y, float w, float h) = Rect(i);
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
    public static string OptionLabel(int index, float steering, bool reducedMotion, bool houseAdverts, bool soundOn = true, float volume = DesktopSettings.DefaultVolume) => OptionItems[index] switch
    {
        PauseCommand.SteeringUp => SteeringLabels[Math.Clamp((int)MathF.Round(steering / SteeringStep), 0, SteeringLabels.Length - 1)],
        PauseCommand.ToggleReducedMotion => reducedMotion ? "reduced motion: on" : "reduced motion: off",
        PauseCommand.ToggleHouseAdverts => houseAdverts ? "house adverts: on" : "house adverts: off",
        PauseCommand.ToggleSound => soundOn ? "sound: on" : "sound: off",
        PauseCommand.VolumeUp => VolumeLabels[Math.Clamp((int)MathF.Round(volume * 10), 0, 10)],
        PauseCommand.ToggleFullscreen => "full screen",
        PauseCommand.Keys => "keys",
        _ => "back",
    };

    /// <summary>The label of an item of the page showing, from the settings as they are now.</summary>
    public string LabelOf(int index, bool soundOn, DesktopSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (OnOptions)
        {
            return OptionLabel(index, settings.SteeringSpeed, settings.ReducedMotion, settings.HouseAdverts, soundOn, settings.Volume);
        }
        if (OnKeys)
        {
            return KeyItems[index] switch
            {
                PauseCommand.KeysDefault => "default keys",
                PauseCommand.BackToOptions => "back",
                _ => keyLabels[index],
            };
        }
        return Label(index, soundOn, settings.Volume);
    }

    /// <summary>The line under the options: when a change to the steering or the motion counts.</summary>
    public const string OptionsFooter = "steering and motion apply from the next run";

    private static readonly string[] SteeringLabels =
        [.. Enumerable.Range(0, (int)(Plummet.Game.GameSettings.MaxSteerSpeed / SteeringStep) + 1).Select(i => $"steering {i * SteeringStep:0}")];

    // Made once, so drawing the menu every frame makes no new strings.
    private static readonly string[] VolumeLabels = [.. Enumerable.Range(0, 11).Select(i => $"volume {i * 10}%")];
}
