/*
 * Answers WindowKeys' questions by asking raylib directly, through one shared instance without
 * state.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>The window's keyboard.</summary>
internal sealed class RaylibKeys : IKeyState
{
    public static readonly RaylibKeys Window = new();

    private RaylibKeys()
    {
    }

    public bool Pressed(KeyboardKey key) => IsKeyPressed(key);

    public bool Down(KeyboardKey key) => IsKeyDown(key);

    /// <summary>
    /// An empty queue gives 0, which is KeyboardKey.Null.
    /// </summary>
    public KeyboardKey TakePressed() => (KeyboardKey)GetKeyPressed();
}
