using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// What the host read from the devices this frame, in virtual screen pixels (origin top left,
/// y down). Hosts fill one instance and hand it to every frame; scripted tests do the same.
/// </summary>
public sealed class InputFrame
{
    public const int MaxTouches = 10;

    /// <summary>Characters one frame can carry for a text field; more typed in one frame are dropped.</summary>
    public const int MaxTyped = 32;

    private readonly int[] touchIds = new int[MaxTouches];
    private readonly Vector2[] touchPositions = new Vector2[MaxTouches];
    private readonly bool[] keysDown = new bool[(int)Key.Count];
    private readonly char[] typed = new char[MaxTyped];

    public int TouchCount { get; private set; }

    public Vector2 MousePosition { get; set; }

    /// <summary>The primary (left) pointer button is held.</summary>
    public bool MouseButton { get; set; }

    /// <summary>Sideways steering from held keys, the d-pad and the stick: −1 full left … 1 full right.</summary>
    public float Horizontal { get; set; }

    /// <summary>
    /// The mouse wheel's turn this frame, in notches (positive away from the player). Menu screens
    /// scroll by it; a run's recording leaves it out, as play reads no wheel.
    /// </summary>
    public float Wheel { get; set; }

    public void ClearTouches() => TouchCount = 0;

    public void AddTouch(int id, Vector2 position)
    {
        if (TouchCount < MaxTouches)
        {
            touchIds[TouchCount] = id;
            touchPositions[TouchCount] = position;
            TouchCount++;
        }
    }

    public int TouchId(int index) => touchIds[index];

    public Vector2 TouchPosition(int index) => touchPositions[index];

    public void SetKey(Key key, bool down) => keysDown[(int)key] = down;

    public bool IsKeyDown(Key key) => keysDown[(int)key];

    public void ClearKeys() => Array.Clear(keysDown);

    /// <summary>
    /// Characters typed this frame (UTF-16, in order), for the text fields of menu screens. A run's
    /// recording leaves them out: play reads no text.
    /// </summary>
    public int TypedCount { get; private set; }

    public char Typed(int index) => typed[index];

    public void AddTyped(char c)
    {
        if (TypedCount < MaxTyped)
        {
            typed[TypedCount++] = c;
        }
    }

    public void ClearTyped() => TypedCount = 0;

    /// <summary>One finger held at a point; the pointer follows it (how the desktop maps a held mouse button).</summary>
    public InputFrame Finger(Vector2 position)
    {
        ClearTouches();
        AddTouch(0, position);
        MousePosition = position;
        MouseButton = true;
        return this;
    }

    public InputFrame NoFinger()
    {
        ClearTouches();
        MouseButton = false;
        return this;
    }
}

public enum Key
{
    None,
    Escape,
    Space,
    Enter,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    M,
    P,
    R,
    S,
    F1,
    F11,
    LeftAlt,
    RightAlt,
    Tab,
    LeftShift,
    RightShift,
    Back,
    Count,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
}

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
