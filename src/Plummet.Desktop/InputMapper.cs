using System.Numerics;
using Plummet.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>
/// Reads mouse, touch and keyboard once per frame into the engine's input frame, in the game's
/// virtual pixels. A held left button is one finger, because the desktop reports no touches for
/// the mouse; real touch points are used when the platform reports any. Positions are rounded to
/// a quarter of a game pixel, far below a window pixel at any window size the game is played at
/// (a window pixel is a quarter game pixel only four times past the game's own 1080×1920): a
/// window of any other size would otherwise hand the game fractions that a replay must keep bit
/// for bit, where quarters cost a byte or less.
/// </summary>
internal sealed class InputMapper
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D), (Key.M, KeyboardKey.M), (Key.P, KeyboardKey.P),
        (Key.R, KeyboardKey.R), (Key.S, KeyboardKey.S), (Key.F1, KeyboardKey.F1), (Key.F11, KeyboardKey.F11),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
    ];

    public InputFrame Frame { get; } = new();

    /// <summary>Fills <see cref="Frame"/>; with <paramref name="blocked"/> (pause, advert card) the game sees no pointer.</summary>
    public InputFrame Read(in Letterbox box, bool blocked)
    {
        InputFrame f = Frame;
        f.ClearTouches();
        Vector2 mouse = Quarters(box.WindowToVirtual(GetMousePosition()));
        f.MousePosition = mouse;
        f.MouseButton = !blocked && IsMouseButtonDown(MouseButton.Left);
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
        for (int i = 0; i < Keys.Length; i++)
        {
            f.SetKey(Keys[i].Key, !blocked && IsKeyDown(Keys[i].Raylib));
        }
        return f;
    }

    // Adding 0 turns a negative zero (a pointer just left of the play area) into a plain one.
    internal static Vector2 Quarters(Vector2 p) => new((MathF.Round(p.X * 4) / 4) + 0f, (MathF.Round(p.Y * 4) / 4) + 0f);
}
