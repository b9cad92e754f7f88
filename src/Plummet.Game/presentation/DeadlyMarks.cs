using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The colours of a deadly block's spikes and rim, picked per theme so that they stand out by
/// lightness alone, not by hue: the spikes against the wall they rise into, the rim against the
/// ordinary blocks beside it. Each is the dark or the light mark, whichever is further from what
/// it stands against.
/// </summary>
public static class DeadlyMarks
{
    public static readonly Color Dark = Color.FromHex("#22223B");

    public static readonly Color Light = Color.FromHex("#F4F4F8");

    // The lightness at which both marks stand out equally (as a contrast ratio), in the squared
    // channel values that approximate light on a screen. The contrast tests check the real ratios.
    private static readonly float Even = MathF.Sqrt((Lightness(Dark) + Flare) * (Lightness(Light) + Flare)) - Flare;

    // The glare every screen adds, as the contrast ratio counts it.
    private const float Flare = 0.05f;

    /// <summary>The mark that stands out most against <paramref name="background"/>.</summary>
    public static Color Against(Color background) => Lightness(background) >= Even ? Dark : Light;

    private static float Lightness(Color c) => (0.2126f * c.r * c.r) + (0.7152f * c.g * c.g) + (0.0722f * c.b * c.b);
}
