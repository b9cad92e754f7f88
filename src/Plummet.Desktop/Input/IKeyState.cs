using Raylib_cs;

namespace Plummet.Desktop;

/// <summary>The keyboard as the window's keys read it: the window's own, or a test's script.</summary>
internal interface IKeyState
{
    /// <summary>The key went down this frame.</summary>
    bool Pressed(KeyboardKey key);

    /// <summary>The key is held.</summary>
    bool Down(KeyboardKey key);

    /// <summary>The next key pressed this frame, whichever it is (Null when there is none): the one a binding takes.</summary>
    KeyboardKey TakePressed();
}
