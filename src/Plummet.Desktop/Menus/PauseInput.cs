using System.Numerics;
using Raylib_cs;

namespace Plummet.Desktop;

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
