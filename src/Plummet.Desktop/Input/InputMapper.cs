using System.Numerics;
using Plummet.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>
/// Reads mouse, touch, keyboard and gamepad once per frame into the engine's input frame, in the
/// game's virtual pixels. A held left button is one finger, because the desktop reports no touches
/// for the mouse; real touch points are used when the platform reports any. The bound steering
/// keys, the d-pad and the stick become the sideways axis; the d-pad and the pad's A and B also
/// move and press the focused button. Positions are rounded to a quarter of a game pixel, far
/// below a window pixel at any window size the game is played at (a window pixel is a quarter game
/// pixel only four times past the game's own 1080×1920): a window of any other size would otherwise
/// hand the game fractions that a replay must keep bit for bit, where quarters cost a byte or less.
/// </summary>
internal sealed class InputMapper : IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D), (Key.M, KeyboardKey.M), (Key.P, KeyboardKey.P),
        (Key.R, KeyboardKey.R), (Key.S, KeyboardKey.S), (Key.F1, KeyboardKey.F1), (Key.F11, KeyboardKey.F11),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt), (Key.Tab, KeyboardKey.Tab),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift), (Key.Back, KeyboardKey.Backspace),
    ];

    // One delegate for the whole run: the per-frame read allocates nothing.
    private static readonly Func<KeyboardKey, bool> KeyHeld = k => IsKeyDown(k);

    private readonly ClickLatch latch = new();
    private X11ButtonEvents? clicks;
    private bool holdOff;
    private bool wasHeld;

    /// <summary>The left button went down this frame (however short the click), wherever the game may be.</summary>
    public bool Clicked { get; private set; }

    /// <summary>
    /// Reads the left button once a frame, before anything asks about it: the host's own buttons
    /// (the pause menu's) see a click as surely as the game does, however short it was.
    /// </summary>
    public void SampleButton()
    {
        (int presses, int releases) = clicks?.Drain() ?? default;
        if (!IsWindowFocused())
        {
            // The server reports every window's clicks: those on other windows are not the game's.
            presses = releases = 0;
        }
        bool mouseHeld = latch.Next(IsMouseButtonDown(MouseButton.Left), presses, releases);
        Clicked = mouseHeld && !wasHeld;
        wasHeld = mouseHeld;
    }

    public InputFrame Frame { get; } = new();

    /// <summary>
    /// Connects the click listener. Called once the first picture is shown (nothing can be clicked
    /// before), so that its connection to the X server is not on the way to the window's.
    /// </summary>
    public void Listen() => clicks ??= X11ButtonEvents.TryOpen();

    /// <summary>
    /// Keeps the press keys (Enter, Back, the pad's A and B) and the mouse button up for the game
    /// until they are let go: what closed the pause menu must not also press a button of the game.
    /// </summary>
    public void IgnoreHeldPresses() => holdOff = true;

    /// <summary>
    /// Fills <see cref="Frame"/>; with <paramref name="blocked"/> (pause, advert card) the game sees
    /// no pointer and no keys. <paramref name="extraEnter"/> presses Enter this frame (the pad's
    /// Start on a focused button).
    /// </summary>
    public InputFrame Read(in Letterbox box, bool blocked, KeyBindings bindings, in PadState pad, bool extraEnter)
    {
        InputFrame f = Frame;
        f.ClearTouches();
        Vector2 mouse = Quarters(box.WindowToVirtual(GetMousePosition()));
        f.MousePosition = mouse;
        bool mouseHeld = wasHeld;
        // The click that closed the pause menu stays out of the game until the button is let go.
        f.MouseButton = !blocked && mouseHeld && !holdOff;
        if (!blocked)
        {
            int touches = GetTouchPointCount();
            if (touches > 0)
            {
                for (int i = 0; i < touches && i < InputFrame.MaxTouches; i++)
                {
                    f.AddTouch(GetTouchPointId(i), Quarters(box.WindowToVirtual(GetTouchPosition(i))));
                }
            }
            else if (f.MouseButton)
            {
                f.AddTouch(0, mouse);
            }
        }
        ReadTyped(f, blocked);
        f.Wheel = blocked ? 0 : GetMouseWheelMove();
        if (blocked)
        {
            f.ClearKeys();
            f.Horizontal = 0;
            return f;
        }
        for (int i = 0; i < Keys.Length; i++)
        {
            f.SetKey(Keys[i].Key, IsKeyDown(Keys[i].Raylib));
        }
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        // Alt+Enter is the full-screen key, not a button press.
        bool enter = !alt && (IsKeyDown(KeyboardKey.Enter) || IsKeyDown(KeyboardKey.KpEnter));
        if (pad.Present)
        {
            Or(f, Key.Left, pad.Left);
            Or(f, Key.Right, pad.Right);
            Or(f, Key.Up, pad.Up);
            Or(f, Key.Down, pad.Down);
            Or(f, Key.Back, pad.B || pad.Back);
            enter |= pad.A;
        }
        if (holdOff)
        {
            if (enter || f.IsKeyDown(Key.Back) || mouseHeld)
            {
                enter = false;
                f.SetKey(Key.Back, false);
            }
            else
            {
                holdOff = false;
            }
        }
        f.SetKey(Key.Enter, enter || extraEnter);
        f.Horizontal = bindings.Horizontal(KeyHeld, pad);
        return f;
    }

    public void Dispose() => clicks?.Dispose();
    // The queue is drained every frame, so that what was typed behind the pause menu never reaches the game.
    private static void ReadTyped(InputFrame f, bool blocked)
    {
        f.ClearTyped();
        if (!blocked && IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            // The system's repeats of a held Backspace, which the key's own state cannot show.
            f.AddTyped(Plummet.Game.ProfileEditor.Rub);
        }
        Span<char> pair = stackalloc char[2];
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (blocked || !System.Text.Rune.TryCreate(c, out System.Text.Rune r))
            {
                continue;
            }
            int n = r.EncodeToUtf16(pair);
            for (int i = 0; i < n; i++)
            {
                f.AddTyped(pair[i]);
            }
        }
    }

    private static void Or(InputFrame f, Key key, bool down) => f.SetKey(key, f.IsKeyDown(key) || down);
    // Adding 0 turns a negative zero (a pointer just left of the play area) into a plain one.
    internal static Vector2 Quarters(Vector2 p) => new((MathF.Round(p.X * 4) / 4) + 0f, (MathF.Round(p.Y * 4) / 4) + 0f);
}
