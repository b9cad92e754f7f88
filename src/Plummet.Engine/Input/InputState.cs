/*
 * Turns the host's raw frame into the input the game queries, adding what needs two frames to
 * know: presses, releases and movement. Sample is the one writer: it moves the current values into
 * their "before" copies, then reads the new frame. Between two calls every query therefore gives
 * the same answer, and a press or release shows for exactly one sample.
 */
using System.Numerics;

namespace Plummet.Engine;

/// <summary>Input as the game reads it, sampled once per frame from the host's <see cref="InputFrame"/>.</summary>
public sealed class InputState
{
    private readonly Touch[] touches = new Touch[InputFrame.MaxTouches];
    private readonly Touch[] previous = new Touch[InputFrame.MaxTouches];
    private int previousCount;
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly bool[] keysBefore = new bool[(int)Key.Count];
    private bool mouseBefore;
    private readonly char[] typed = new char[InputFrame.MaxTyped];
    private int typedCount;

    public int touchCount { get; private set; }

    public Vector2 mousePosition { get; private set; }

    public Vector2 mouseDelta { get; private set; }

    public bool mouseHeld { get; private set; }

    public bool mousePressed => mouseHeld && !mouseBefore;

    public bool mouseReleased => !mouseHeld && mouseBefore;

    /// <summary>Sideways steering this frame, −1 … 1 (0 when the host sent nothing usable).</summary>
    public float horizontal { get; private set; }

    /// <summary>The mouse wheel's turn this frame, in notches (positive away from the player; 0 for nothing usable).</summary>
    public float mouseWheel { get; private set; }

    /// <summary>The characters typed this frame, in order (menu text fields read them).</summary>
    public ReadOnlySpan<char> typedText => typed.AsSpan(0, typedCount);

    public Touch GetTouch(int index)
    {
        // The unsigned casts turn a negative index into a huge number, so one comparison rejects
        // both ends. Entries past touchCount may hold touches of an earlier frame.
        if ((uint)index >= (uint)touchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {touchCount}");
        }
        return touches[index];
    }

    public bool GetKey(Key key) => keys[(int)key];

    public bool GetKeyDown(Key key) => keys[(int)key] && !keysBefore[(int)key];

    public bool GetKeyUp(Key key) => !keys[(int)key] && keysBefore[(int)key];

    internal void Sample(InputFrame frame)
    {
        // Must run before touchCount is overwritten, as the old count says how many entries are
        // live.
        Array.Copy(touches, previous, touchCount);
        previousCount = touchCount;
        touchCount = frame.TouchCount;
        for (int i = 0; i < touchCount; i++)
        {
            int id = frame.TouchId(i);
            Vector2 p = frame.TouchPosition(i);
            Touch? before = FindPrevious(id);
            // Fingers are matched by id, since their index can shift when another lifts. Id 7
            // going from (10, 20) to (13, 20) gives a delta of (3, 0) and Moved; an id not in the
            // last sample gives Began with no delta. A lifted finger is simply absent.
            touches[i] = before is Touch b
                ? new Touch(id, p, p - b.Position, p == b.Position ? TouchPhase.Stationary : TouchPhase.Moved)
                : new Touch(id, p, Vector2.Zero, TouchPhase.Began);
        }
        mouseBefore = mouseHeld;
        mouseHeld = frame.MouseButton;
        // Taken before mousePosition is replaced; the first sample measures from (0, 0).
        mouseDelta = frame.MousePosition - mousePosition;
        mousePosition = frame.MousePosition;
        float wheel = frame.Wheel;
        mouseWheel = float.IsFinite(wheel) ? wheel : 0;
        float h = frame.Horizontal;
        // Math.Clamp passes NaN through, so it is caught first; infinities clamp to −1 or 1.
        horizontal = float.IsNaN(h) ? 0 : Math.Clamp(h, -1, 1);
        typedCount = frame.TypedCount;
        for (int i = 0; i < typedCount; i++)
        {
            typed[i] = frame.Typed(i);
        }
        // Keeps the last sample's keys before the loop overwrites them, or GetKeyDown and GetKeyUp
        // would never be true.
        Array.Copy(keys, keysBefore, keys.Length);
        for (int k = 0; k < keys.Length; k++)
        {
            keys[k] = frame.IsKeyDown((Key)k);
        }
    }

    private Touch? FindPrevious(int id)
    {
        for (int i = 0; i < previousCount; i++)
        {
            if (previous[i].FingerId == id)
            {
                return previous[i];
            }
        }
        return null;
    }
}
