using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// A user-interface element. UI objects live in canvas space: virtual screen pixels with the
/// origin at the screen centre, x right and y up; an element is a rectangle of <see cref="size"/>
/// centred on its object's position and scaled by its world scale.
/// </summary>
public abstract class UiElement : Component
{
    internal int lookSlot = -1;

    /// <summary>Width and height in canvas pixels (the "screen rectangle").</summary>
    public Vector2 size { get; set; } = new(200, 80);

    /// <summary>Elements with a higher order draw on top; equal orders draw in the order they appeared.</summary>
    public int sortOrder { get; set; }

    /// <summary>The rectangle in virtual screen pixels (origin top left, y down): x, y, width, height.</summary>
    public (float X, float Y, float Width, float Height) ScreenRect
    {
        get
        {
            Vector3 p = transform.Position;
            Vector3 s = transform.LossyScale;
            ScreenInfo screen = Scene.Engine.Screen;
            float w = size.X * MathF.Abs(s.X), h = size.Y * MathF.Abs(s.Y);
            float cx = screen.Width / 2f + p.X, cy = screen.Height / 2f - p.Y;
            return (cx - w / 2, cy - h / 2, w, h);
        }
    }

    public bool Contains(Vector2 screenPoint)
    {
        (float x, float y, float w, float h) = ScreenRect;
        return screenPoint.X >= x && screenPoint.X <= x + w && screenPoint.Y >= y && screenPoint.Y <= y + h;
    }

    protected internal override void OnCloned() => lookSlot = -1;

    protected internal override void OnEnable() => Scene.Look.Add(this);

    protected internal override void OnDisable() => Scene.Look.Remove(this);
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line (or lines) of text.</summary>
public sealed class Text : UiElement, IColored
{
    // The longest int written in digits: "-2147483648".
    private const int MostDigits = 11;

    private string plain = "";

    // The number form: the characters shown, written in place by SetNumber; the string is built
    // from them only when someone reads text.
    private char[]? chars;
    private int charCount;
    private bool numberForm;
    private bool plainIsStale;

    /// <summary>The characters shown. Reading it after <see cref="SetNumber"/> builds the string once.</summary>
    public string text
    {
        get
        {
            if (plainIsStale)
            {
                plain = new string(chars!, 0, charCount);
                plainIsStale = false;
            }
            return plain;
        }
        set
        {
            plain = value;
            numberForm = plainIsStale = false;
        }
    }

    /// <summary>The characters shown, without building a string: what the screen draws from.</summary>
    public ReadOnlySpan<char> Chars => numberForm ? chars.AsSpan(0, charCount) : plain.AsSpan();

    /// <summary>
    /// Shows <paramref name="prefix"/> then <paramref name="value"/> in invariant digits, written
    /// into a buffer the text keeps, so a counter ticking every frame makes no garbage. Reads of
    /// <see cref="text"/> see the same string the concatenation would give.
    /// </summary>
    public void SetNumber(string prefix, int value)
    {
        ReserveNumber(prefix);
        prefix.CopyTo(chars);
        value.TryFormat(chars.AsSpan(prefix.Length), out int digits, default, CultureInfo.InvariantCulture);
        charCount = prefix.Length + digits;
        numberForm = true;
        // The same characters again (the count's last tick repeats its total) keep the string already built.
        plainIsStale = !plain.AsSpan().SequenceEqual(chars.AsSpan(0, charCount));
    }

    /// <summary>Sizes the buffer for numbers after this prefix now (in a load), so the first one in play allocates nothing.</summary>
    [MemberNotNull(nameof(chars))]
    public void ReserveNumber(string prefix)
    {
        int most = prefix.Length + MostDigits;
        if (chars == null || chars.Length < most)
        {
            chars = new char[most];
        }
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        // A copy writes its own digits.
        chars = (char[]?)chars?.Clone();
    }

    /// <summary>Height of a line in canvas pixels.</summary>
    public float fontSize { get; set; } = 48;

    public Color color { get; set; } = Color.White;

    public TextAlign alignment { get; set; } = TextAlign.Center;

    /// <summary>Draws a dark outline behind the letters so they read on any theme.</summary>
    public bool outline { get; set; } = true;

    /// <summary>Colour of the outline and of the drop shadow under it.</summary>
    public Color outlineColor { get; set; } = new(0, 0, 0, 0.8f);

    /// <summary>
    /// How opaque the outline is drawn while the letters have <paramref name="fillAlpha"/>: it holds
    /// at full strength until the letters are half faded, so a fading text keeps its edge for as
    /// long as it is read, and goes with them after that.
    /// </summary>
    public float OutlineOpacity(float fillAlpha) => outlineColor.a * Math.Clamp(2 * fillAlpha, 0, 1);

    /// <summary>Width of the outline, in the drawn picture's pixels, for letters of that height.</summary>
    public static float OutlineWidth(float drawnSize) => MathF.Max(1.5f, drawnSize * 0.055f);
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial,
}

/// <summary>A picture or a plain coloured rectangle, optionally filled only in part.</summary>
public sealed class Image : UiElement, IColored
{
    public Color color { get; set; } = Color.White;

    /// <summary>Name of the picture to draw; null draws a plain rectangle in <see cref="color"/>.</summary>
    public string? sprite { get; set; }

    /// <summary>Fraction drawn, 0..1, along <see cref="fillMethod"/>.</summary>
    public float fillAmount { get; set; } = 1;

    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Corner radius in canvas pixels, for panels and buttons.</summary>
    public float cornerRadius { get; set; }
}

/// <summary>A button: a click (press and release over the element on the same object) calls <see cref="onClick"/>.</summary>
public sealed class Button : Component
{
    public Action? onClick { get; set; }

    public bool interactable { get; set; } = true;

    public bool hovered { get; internal set; }

    public bool pressed { get; internal set; }

    public int clickCount { get; private set; }

    /// <summary>Has the keyboard and gamepad focus: Enter clicks it; the host draws a ring round it.</summary>
    public bool focused { get; internal set; }

    /// <summary>Takes the focus when it appears, and whenever no other button has it.</summary>
    public bool autoFocus { get; set; }

    // Set when the button comes into view; the focus pass reads and clears it.
    internal bool appeared;

    /// <summary>The Back key clicks this button (a screen's way out).</summary>
    public bool cancel { get; set; }

    /// <summary>The button is a text field: while it has the focus the Back key edits its text instead of leaving.</summary>
    public bool takesText { get; set; }

    /// <summary>The element whose rectangle is the button's hit area.</summary>
    public UiElement? Target => gameObject.GetComponent<UiElement>();

    /// <summary>Clicks the button as a player would (used by the engine and by scripted tests).</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled)
        {
            return;
        }
        clickCount++;
        onClick?.Invoke();
    }

    protected internal override void OnEnable() => appeared = true;

    protected internal override void OnCloned()
    {
        hovered = pressed = focused = appeared = false;
        clickCount = 0;
    }
}
