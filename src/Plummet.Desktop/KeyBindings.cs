using Raylib_cs;

namespace Plummet.Desktop;

/// <summary>Which keyboard keys do what; each action has one or more keys.</summary>
internal sealed class KeyBindings
{
    public const int MaxKeysPerAction = 8;

    public KeyboardKey[] Left { get; set; } = [];

    public KeyboardKey[] Right { get; set; } = [];

    public KeyboardKey[] Pause { get; set; } = [];

    public KeyboardKey[] Fullscreen { get; set; } = [];

    public static KeyBindings Default() => new()
    {
        Left = [KeyboardKey.Left, KeyboardKey.A],
        Right = [KeyboardKey.Right, KeyboardKey.D],
        Pause = [KeyboardKey.Escape, KeyboardKey.P],
        Fullscreen = [KeyboardKey.F11],
    };

    public KeyBindings Clone() => new() { Left = [.. Left], Right = [.. Right], Pause = [.. Pause], Fullscreen = [.. Fullscreen] };

    /// <summary>Whether any key of an action is held, by the given test of one key.</summary>
    public static bool AnyDown(KeyboardKey[] keys, Func<KeyboardKey, bool> isDown)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            if (isDown(keys[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A key by its name in the window library (case does not matter: "left", "A", "Escape",
    /// "F11", "Kp4"); null for anything else, numbers included.
    /// </summary>
    public static KeyboardKey? Parse(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || !char.IsLetter(name[0]))
        {
            return null;
        }
        if (Enum.TryParse(name, ignoreCase: true, out KeyboardKey k) && k != KeyboardKey.Null && Enum.IsDefined(k))
        {
            return k;
        }
        return null;
    }

    /// <summary>
    /// Sideways steering from the bound keys, the d-pad and the stick, added and kept within −1 … 1
    /// (left and right together cancel out).
    /// </summary>
    public float Horizontal(Func<KeyboardKey, bool> isDown, in PadState pad)
    {
        float h = 0;
        if (AnyDown(Right, isDown))
        {
            h += 1;
        }
        if (AnyDown(Left, isDown))
        {
            h -= 1;
        }
        if (pad.Present)
        {
            h += (pad.Right ? 1 : 0) - (pad.Left ? 1 : 0) + GamepadInput.Stick(pad.StickX);
        }
        return Math.Clamp(h, -1, 1);
    }
}
