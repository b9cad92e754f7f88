using System.Numerics;
using Plummet.Desktop;
using Raylib_cs;
using Xunit;

namespace Plummet.Tests.Desktop;

public class WindowKeysTests
{
    /// <summary>A keyboard for one frame, written as "Alt+Enter", "P", "Escape": the last key is pressed, the ones before held.</summary>
    private sealed class ScriptedKeys : IKeyState
    {
        private readonly HashSet<KeyboardKey> pressed = [];
        private readonly HashSet<KeyboardKey> down = [];
        private readonly Queue<KeyboardKey> queue = new();

        public void Set(string chord)
        {
            pressed.Clear();
            down.Clear();
            queue.Clear();
            if (chord.Length == 0)
            {
                return;
            }
            string[] names = chord.Split('+');
            for (int i = 0; i < names.Length; i++)
            {
                KeyboardKey k = names[i] == "Alt" ? KeyboardKey.LeftAlt : names[i] == "Shift" ? KeyboardKey.LeftShift : Enum.Parse<KeyboardKey>(names[i]);
                down.Add(k);
                if (i == names.Length - 1)
                {
                    pressed.Add(k);
                    queue.Enqueue(k);
                }
            }
        }

        public bool Pressed(KeyboardKey key) => pressed.Contains(key);

        public bool Down(KeyboardKey key) => down.Contains(key);

        // The window's queue of keys pressed this frame: a read takes one, as the window library's does.
        public KeyboardKey TakePressed() => queue.TryDequeue(out KeyboardKey k) ? k : KeyboardKey.Null;
    }

    [Flags]
    public enum Screen
    {
        Play = 0,
        MenuOpen = 1,
        Advert = 2,
        Typing = 4,
        ButtonFocused = 8,
        FocusLost = 16,
    }

    public enum Pad
    {
        None,
        Start,
        B,
        A,
    }

    // What the player does in one frame and what the window makes of it, with the default keys.
    public static TheoryData<string, Pad, Screen, bool, string, string> PlayCases => new()
    {
        // keys, pad, screen before → menu open after, the menu's command, and what else was asked
        { "Escape", Pad.None, Screen.Play, true, "None", "" },
        { "P", Pad.None, Screen.Play, true, "None", "" },
        { "Space", Pad.None, Screen.Play, false, "None", "" },
        { "Enter", Pad.None, Screen.Play, false, "None", "" },
        { "Backspace", Pad.None, Screen.Play, false, "None", "" },
        // A letter bound to pause is the player's letter in a name field; Esc still pauses.
        { "P", Pad.None, Screen.Typing, false, "None", "" },
        { "Escape", Pad.None, Screen.Typing, true, "None", "" },
        { "F11", Pad.None, Screen.Play, false, "None", "fullscreen" },
        { "Alt+Enter", Pad.None, Screen.Play, false, "None", "fullscreen" },
        { "Alt+KpEnter", Pad.None, Screen.Play, false, "None", "" },
        { "F11", Pad.None, Screen.MenuOpen, true, "None", "fullscreen" },
        { "", Pad.Start, Screen.Play, true, "None", "" },
        // On a focused button (the game-over screen's restart) the pad's Start presses it.
        { "", Pad.Start, Screen.ButtonFocused, false, "None", "start presses" },
        { "Escape", Pad.None, Screen.ButtonFocused, true, "None", "" },
        // In the menu: Back and Enter on the first item resume, and the menu's close keeps its keys from the game.
        { "Escape", Pad.None, Screen.MenuOpen, false, "Resume", "menu closed" },
        { "P", Pad.None, Screen.MenuOpen, false, "Resume", "menu closed" },
        { "Backspace", Pad.None, Screen.MenuOpen, false, "Resume", "menu closed" },
        { "Enter", Pad.None, Screen.MenuOpen, false, "Resume", "menu closed" },
        { "KpEnter", Pad.None, Screen.MenuOpen, false, "Resume", "menu closed" },
        { "Space", Pad.None, Screen.MenuOpen, false, "Resume", "menu closed" },
        { "", Pad.A, Screen.MenuOpen, false, "Resume", "menu closed" },
        { "", Pad.B, Screen.MenuOpen, false, "Resume", "menu closed" },
        { "", Pad.Start, Screen.MenuOpen, false, "Resume", "menu closed" },
        // Alt+Enter is full screen, never the menu's Enter.
        { "Alt+Enter", Pad.None, Screen.MenuOpen, true, "None", "fullscreen" },
        { "Down", Pad.None, Screen.MenuOpen, true, "None", "" },
        // The advert card takes the pause keys and the pad's B as its close; the menu stays shut.
        { "Escape", Pad.None, Screen.Advert, false, "None", "close advert" },
        { "", Pad.B, Screen.Advert, false, "None", "close advert" },
        { "Enter", Pad.None, Screen.Advert, false, "None", "" },
        // A game that loses the focus pauses.
        { "", Pad.None, Screen.FocusLost, true, "None", "" },
        { "", Pad.None, Screen.FocusLost | Screen.Advert, true, "None", "" },
    };

    [Theory]
    [MemberData(nameof(PlayCases))]
    public void Play_keys_open_step_and_close_the_menu_as_the_window_maps_them(string chord, Pad pad, Screen screen, bool openAfter, string command, string also)
    {
        var keys = new ScriptedKeys();
        var windowKeys = new WindowKeys(keys, windowFocused: true);
        var menu = new PauseMenu();
        if (screen.HasFlag(Screen.MenuOpen))
        {
            menu.Show();
        }
        keys.Set(chord);

        PlayKeys asked = windowKeys.Play(menu, KeyBindings.Default(), PadWith(pad), On(screen));

        Assert.Equal(openAfter, menu.Open);
        Assert.Equal(Enum.Parse<PauseCommand>(command), asked.Command);
        Assert.Equal(also.Contains("fullscreen", StringComparison.Ordinal), asked.Fullscreen);
        Assert.Equal(also.Contains("close advert", StringComparison.Ordinal), asked.CloseAdvert);
        Assert.Equal(also.Contains("start presses", StringComparison.Ordinal), asked.StartPresses);
        Assert.Equal(also.Contains("menu closed", StringComparison.Ordinal), asked.MenuClosed);
    }

    [Fact]
    public void Frames_in_a_row_reach_the_menu_items_and_rebound_keys_replace_the_defaults()
    {
        var keys = new ScriptedKeys();
        var windowKeys = new WindowKeys(keys, windowFocused: true);
        var menu = new PauseMenu();
        var bindings = KeyBindings.Default();
        bindings.Pause = [KeyboardKey.Q];
        bindings.Fullscreen = [KeyboardKey.F];

        PauseCommand Frame(string chord)
        {
            keys.Set(chord);
            return windowKeys.Play(menu, bindings, default, On(Screen.Play)).Command;
        }

        Frame("Escape");
        Assert.False(menu.Open);
        Frame("Q");
        Assert.True(menu.Open);
        Frame("Down");
        Frame("Tab");
        Frame("Shift+Tab");
        // Resume, then the sound switch: Down, Tab and Shift+Tab leave the focus on the second item.
        Assert.Equal(PauseCommand.ToggleSound, Frame("Enter"));
        Assert.True(menu.Open);
        keys.Set("F");
        Assert.True(windowKeys.Play(menu, bindings, default, On(Screen.Play)).Fullscreen);
        Assert.Equal(PauseCommand.Resume, Frame("Q"));
        Assert.False(menu.Open);
    }

    [Fact]
    public void While_the_menu_waits_for_a_key_to_bind_the_full_screen_key_is_that_key()
    {
        var keys = new ScriptedKeys();
        var windowKeys = new WindowKeys(keys, windowFocused: true);
        var bindings = KeyBindings.Default();
        var menu = new PauseMenu { Keys = bindings };

        PlayKeys Frame(string chord)
        {
            keys.Set(chord);
            return windowKeys.Play(menu, bindings, default, On(Screen.Play));
        }

        Frame("Escape");
        for (int i = 0; i < Array.IndexOf(PauseMenu.Items, PauseCommand.Options); i++)
        {
            Frame("Down");
        }
        Assert.Equal(PauseCommand.Options, Frame("Enter").Command);
        for (int i = 0; i < Array.IndexOf(PauseMenu.OptionItems, PauseCommand.Keys); i++)
        {
            Frame("Down");
        }
        Assert.Equal(PauseCommand.Keys, Frame("Enter").Command);
        Assert.Equal(PauseCommand.BindLeft, Frame("Enter").Command);
        // Taken by full screen: refused as the new key, and the window stays as it is.
        Assert.False(Frame("F11").Fullscreen);
        Assert.Equal(PauseCommand.KeysChanged, Frame("J").Command);
        Assert.Equal([KeyboardKey.J], bindings.Left);
        Assert.True(Frame("F11").Fullscreen);
    }

    [Fact]
    public void Only_the_moment_the_focus_goes_opens_the_menu()
    {
        var keys = new ScriptedKeys();
        var windowKeys = new WindowKeys(keys, windowFocused: false);
        var menu = new PauseMenu();
        // Started without the focus: nothing was lost.
        windowKeys.Play(menu, KeyBindings.Default(), default, On(Screen.FocusLost));
        Assert.False(menu.Open);
        windowKeys.Play(menu, KeyBindings.Default(), default, On(Screen.Play));
        windowKeys.Play(menu, KeyBindings.Default(), default, On(Screen.FocusLost));
        Assert.True(menu.Open);
        keys.Set("Escape");
        windowKeys.Play(menu, KeyBindings.Default(), default, On(Screen.FocusLost));
        // Resumed while still away: the menu stays shut until the focus comes back and goes again.
        Assert.False(menu.Open);
    }

    public static TheoryData<string, bool, bool, float, bool> ReplayCases => new()
    {
        // keys → pause, full screen, speed (0: unchanged), restart
        { "Space", true, false, 0, false },
        { "Escape", true, false, 0, false },
        { "P", true, false, 0, false },
        { "One", false, false, 0.5f, false },
        { "Two", false, false, 1, false },
        { "Three", false, false, 2, false },
        { "Four", false, false, 4, false },
        { "Kp1", false, false, 0.5f, false },
        { "Kp4", false, false, 4, false },
        { "Five", false, false, 0, false },
        { "R", false, false, 0, true },
        { "F11", false, true, 0, false },
        { "Alt+Enter", false, true, 0, false },
        { "Enter", false, false, 0, false },
        { "Backspace", false, false, 0, false },
    };

    [Theory]
    [MemberData(nameof(ReplayCases))]
    public void Replay_keys_pause_pick_the_speed_restart_and_switch_full_screen(string chord, bool pause, bool fullscreen, float speed, bool restart)
    {
        var keys = new ScriptedKeys();
        keys.Set(chord);

        ReplayKeys asked = new WindowKeys(keys, windowFocused: true).Replay(KeyBindings.Default());

        Assert.Equal(new ReplayKeys(fullscreen, pause, speed == 0 ? null : speed, restart), asked);
    }

    private static PlayScreen On(Screen s) =>
        new(s.HasFlag(Screen.Advert), s.HasFlag(Screen.Typing), s.HasFlag(Screen.ButtonFocused), !s.HasFlag(Screen.FocusLost), new Vector2(-1, -1), Click: false);

    private static PadState PadWith(Pad p) => p switch
    {
        Pad.Start => new PadState { Present = true, StartPressed = true },
        Pad.B => new PadState { Present = true, BPressed = true },
        Pad.A => new PadState { Present = true, APressed = true },
        _ => default,
    };
}
