using Raylib_cs;

namespace Plummet.Desktop;

/// <summary>What a key can be bound to.</summary>
internal enum KeyAction
{
    Left,
    Right,
    Pause,
    Fullscreen,
}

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

    /// <summary>The keys of an action.</summary>
    public KeyboardKey[] Of(KeyAction action) => action switch
    {
        KeyAction.Left => Left,
        KeyAction.Right => Right,
        KeyAction.Pause => Pause,
        _ => Fullscreen,
    };

    /// <summary>What an action is called on the options page and in a refusal.</summary>
    public static string Name(KeyAction action) => action switch
    {
        KeyAction.Left => "left",
        KeyAction.Right => "right",
        KeyAction.Pause => "pause",
        _ => "full screen",
    };

    /// <summary>
    /// Gives an action the one key pressed, in place of its keys; null when done, else the words
    /// that say why not. A key another action has is refused (one key never does two things), and
    /// so are the keys the menus answer to. Esc stays a pause key whatever else pause is given:
    /// it is the way into and out of every menu, the binding one included.
    /// </summary>
    public string? Bind(KeyAction action, KeyboardKey key)
    {
        if (key == KeyboardKey.Null || !Enum.IsDefined(key))
        {
            // A key the window library has no name for could not be read back from the settings file.
            return "that key has no name to keep";
        }
        if (Array.IndexOf(MenuKeys, key) >= 0)
        {
            return $"{KeyName(key)} is for the menus";
        }
        foreach (KeyAction other in Enum.GetValues<KeyAction>())
        {
            if (other != action && Array.IndexOf(Of(other), key) >= 0)
            {
                return $"{KeyName(key)} is taken by {Name(other)}";
            }
        }
        KeyboardKey[] keys = action == KeyAction.Pause && key != KeyboardKey.Escape ? [KeyboardKey.Escape, key] : [key];
        switch (action)
        {
            case KeyAction.Left:
                Left = keys;
                break;
            case KeyAction.Right:
                Right = keys;
                break;
            case KeyAction.Pause:
                Pause = keys;
                break;
            default:
                Fullscreen = keys;
                break;
        }
        return null;
    }

    /// <summary>Every action back on the keys a fresh profile has.</summary>
    public void Reset()
    {
        KeyBindings d = Default();
        (Left, Right, Pause, Fullscreen) = (d.Left, d.Right, d.Pause, d.Fullscreen);
    }

    // Enter, Space and Backspace press and leave the menus' buttons and Tab walks them; a field
    // takes typing: none of them can also steer or pause.
    private static readonly KeyboardKey[] MenuKeys =
        [KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Space, KeyboardKey.Backspace, KeyboardKey.Tab];

    /// <summary>A key as the options page names it: "Esc", "Left", "A", "F11", "Kp4".</summary>
    public static string KeyName(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape => "Esc",
        KeyboardKey.Apostrophe => "'",
        KeyboardKey.Comma => ",",
        KeyboardKey.Minus => "-",
        KeyboardKey.Period => ".",
        KeyboardKey.Slash => "/",
        KeyboardKey.Semicolon => ";",
        KeyboardKey.Equal => "=",
        KeyboardKey.LeftBracket => "[",
        KeyboardKey.Backslash => "\\",
        KeyboardKey.RightBracket => "]",
        KeyboardKey.Grave => "`",
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)key).ToString(),
        _ => key.ToString(),
    };

    /// <summary>The first left and right keys as the game's hints name them: "← →", "J L".</summary>
    public string SteerText()
    {
        if (Left.Length == 0 || Right.Length == 0)
        {
            return Plummet.Game.GameSettings.ArrowKeys;
        }
        static string Hint(KeyboardKey k) => k switch
        {
            KeyboardKey.Left => "←",
            KeyboardKey.Right => "→",
            _ => KeyName(k),
        };
        return Hint(Left[0]) + " " + Hint(Right[0]);
    }

    /// <summary>An action's keys, named and joined: "Left, A".</summary>
    public string KeysText(KeyAction action) => string.Join(", ", Of(action).Select(KeyName));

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
