using System.Numerics;
using Raylib_cs;

namespace Plummet.Desktop;

/// <summary>What the window's keys meet in a frame of play, besides the keys themselves.</summary>
/// <param name="Typing">A text field has the focus: a letter bound to pause is a letter then.</param>
/// <param name="ButtonFocused">A button of the game has the focus (the pad's Start presses it).</param>
/// <param name="Pointer">The mouse, in the game's virtual pixels.</param>
/// <param name="Click">The left button went down this frame.</param>
internal readonly record struct PlayScreen(bool AdvertShowing, bool Typing, bool ButtonFocused, bool WindowFocused, Vector2 Pointer, bool Click);

/// <summary>What the window's keys asked for in a frame of play, for the host to carry out in this order.</summary>
/// <param name="Command">The pause menu's choice (None when it chose nothing or was closed).</param>
/// <param name="MenuClosed">The menu closed this frame: what closed it must not press a button of the game too.</param>
/// <param name="StartPresses">The pad's Start presses the focused button this frame instead of pausing.</param>
internal readonly record struct PlayKeys(bool Fullscreen, bool CloseAdvert, PauseCommand Command, bool MenuClosed, bool StartPresses);

/// <summary>What the keys asked of a replay this frame; <paramref name="Speed"/> is null when no speed key was pressed.</summary>
internal readonly record struct ReplayKeys(bool Fullscreen, bool Pause, float? Speed, bool Restart);

/// <summary>
/// The window's own keys, above the game's: full screen, pause and the pause menu, the advert
/// card's close, and a replay's controls. Reads a <see cref="IKeyState"/>, so a test drives them
/// with no window; the pause menu's state is changed here, everything else is left to the host.
/// </summary>
internal sealed class WindowKeys
{
    private static readonly KeyboardKey[] SpeedKeys = [KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four];

    private readonly IKeyState keys;
    private bool wasFocused;

    public WindowKeys(IKeyState keys, bool windowFocused)
    {
        this.keys = keys;
        wasFocused = windowFocused;
    }

    /// <summary>One frame of play's window keys; opens, steps and closes <paramref name="menu"/>.</summary>
    public PlayKeys Play(PauseMenu menu, KeyBindings bindings, in PadState pad, in PlayScreen screen)
    {
        // While the menu waits for a key to bind, the full-screen keys are keys like any other.
        bool fullscreen = menu.Listening == null && FullscreenPressed(bindings);
        bool alt = AltDown();
        // A letter bound to pause is a letter while the player types a name: then only Esc pauses.
        bool pausePressed = screen.Typing ? keys.Pressed(KeyboardKey.Escape) : AnyPressed(bindings.Pause);
        bool closeAdvert = false, menuClosed = false, startPresses = false;
        PauseCommand command = PauseCommand.None;
        if (screen.AdvertShowing)
        {
            closeAdvert = pausePressed || pad.BPressed;
        }
        else if (menu.Open)
        {
            bool shift = keys.Down(KeyboardKey.LeftShift) || keys.Down(KeyboardKey.RightShift);
            bool tab = keys.Pressed(KeyboardKey.Tab);
            var step = new PauseInput(
                Up: keys.Pressed(KeyboardKey.Up) || pad.UpPressed,
                Down: keys.Pressed(KeyboardKey.Down) || pad.DownPressed,
                Left: keys.Pressed(KeyboardKey.Left) || pad.LeftPressed,
                Right: keys.Pressed(KeyboardKey.Right) || pad.RightPressed,
                Next: tab && !shift,
                Previous: tab && shift,
                Enter: (!alt && (keys.Pressed(KeyboardKey.Enter) || keys.Pressed(KeyboardKey.KpEnter))) || keys.Pressed(KeyboardKey.Space) || pad.APressed,
                Back: pausePressed || keys.Pressed(KeyboardKey.Backspace) || pad.BPressed || pad.StartPressed,
                Pointer: screen.Pointer,
                Click: screen.Click,
                Key: keys.TakePressed());
            command = menu.Step(step);
            menuClosed = !menu.Open;
        }
        else if (pausePressed)
        {
            menu.Show();
        }
        else if (pad.StartPressed)
        {
            if (screen.ButtonFocused)
            {
                startPresses = true;
            }
            else
            {
                menu.Show();
            }
        }
        // A game that loses the focus pauses: the player has gone to another window.
        if (wasFocused && !screen.WindowFocused && !menu.Open)
        {
            menu.Show();
        }
        wasFocused = screen.WindowFocused;
        return new PlayKeys(fullscreen, closeAdvert, command, menuClosed, startPresses);
    }

    /// <summary>
    /// One frame of a replay's keys: full screen as in play; Space or a pause key pauses (a replay
    /// has no menu); 1 to 4 (either row) pick the speed; R starts it over.
    /// </summary>
    public ReplayKeys Replay(KeyBindings bindings)
    {
        bool fullscreen = FullscreenPressed(bindings);
        bool pause = keys.Pressed(KeyboardKey.Space) || AnyPressed(bindings.Pause);
        float? speed = null;
        for (int i = 0; i < SpeedKeys.Length; i++)
        {
            if (keys.Pressed(SpeedKeys[i]) || keys.Pressed(KeyboardKey.Kp1 + i))
            {
                speed = ReplayControls.Speeds[i];
            }
        }
        return new ReplayKeys(fullscreen, pause, speed, keys.Pressed(KeyboardKey.R));
    }

    private bool FullscreenPressed(KeyBindings bindings) => AnyPressed(bindings.Fullscreen) || (AltDown() && keys.Pressed(KeyboardKey.Enter));

    private bool AltDown() => keys.Down(KeyboardKey.LeftAlt) || keys.Down(KeyboardKey.RightAlt);

    private bool AnyPressed(KeyboardKey[] bound)
    {
        for (int i = 0; i < bound.Length; i++)
        {
            if (keys.Pressed(bound[i]))
            {
                return true;
            }
        }
        return false;
    }
}
