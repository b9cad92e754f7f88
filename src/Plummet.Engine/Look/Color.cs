/*
 * Represents a colour as four floats and converts it from bytes, hex text and HSV, and back to
 * bytes and hex. Components are stored exactly as given, so values outside 0..1 survive until a
 * channel is turned into a byte, where they are clamped. Hex parsing ends in FromBytes, while the
 * byte properties and ToHex go through ToByte, so both directions share the scale of 255. Equality
 * compares the raw floats, so two colours that give the same bytes can still be unequal.
 */
using System.Globalization;

namespace Plummet.Engine;

/// <summary>A colour as four floats in 0..1 (red, green, blue, opacity).</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        string h = hex.StartsWith('#') ? hex[1..] : hex;
        if (h.Length is not (6 or 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            throw new FormatException($"'{hex}' is not a #RRGGBB colour");
        }
        if (h.Length == 6)
        {
            // Six digits gain an opaque alpha byte so that both forms unpack alike: 336699 becomes
            // 336699FF.
            v = (v << 8) | 0xFF;
        }
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>Hue, saturation and value in 0..1 to an opaque colour.</summary>
    public static Color FromHsv(float h, float s, float v)
    {
        // Wraps the hue into one turn, negatives included, then scales it to six sectors: -0.25
        // becomes 0.75, then 4.5, which is sector 4 with f = 0.5.
        h = (h % 1 + 1) % 1 * 6;
        int i = (int)MathF.Floor(h);
        float f = h - i;
        // Across a sector q falls from v to p while t rises from p to v; with s = 0 all three
        // equal v, a grey.
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return (i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>
    /// t is not clamped, so a value outside 0..1 extrapolates past x or y.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public readonly byte R8 => ToByte(r);
    public readonly byte G8 => ToByte(g);
    public readonly byte B8 => ToByte(b);
    public readonly byte A8 => ToByte(a);

    /// <summary>
    /// Clamping comes before the cast, so 1.2 (306) gives 255 instead of wrapping round.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Opacity is left out, so parsing the result again gives an opaque colour.
    /// </summary>
    public readonly string ToHex() => $"#{R8:X2}{G8:X2}{B8:X2}";

    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public static bool operator ==(Color x, Color y) => x.Equals(y);

    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}

/// <summary>Something whose main colour an animation or a fade can change.</summary>
public interface IColored
{
    Color color { get; set; }
}
