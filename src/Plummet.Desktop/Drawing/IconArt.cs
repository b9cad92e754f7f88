namespace Plummet.Desktop;

/// <summary>
/// The game's icon, drawn in code at any size: a ball dropping onto two staggered rows of blocks,
/// one of them spiked red. The shapes are laid out on a 64-unit square and every pixel is the
/// average of 4 × 4 samples, all in whole numbers, so each size comes out the same on every
/// machine and the files made from it can be checked byte for byte.
/// </summary>
internal static class IconArt
{
    public const int DesignSize = 64;
    private const int Samples = 4;

    public static readonly (byte R, byte G, byte B) Ball = (245, 245, 237);
    public static readonly (byte R, byte G, byte B) BlockA = (255, 209, 102);
    public static readonly (byte R, byte G, byte B) BlockB = (6, 214, 160);
    public static readonly (byte R, byte G, byte B) Deadly = (230, 57, 70);
    public static readonly (byte R, byte G, byte B) Outline = (20, 20, 20);

    private readonly record struct Shape(bool Circle, int X, int Y, int W, int H, (byte R, byte G, byte B) Colour);

    // Back to front, in design units (a circle's W is its radius).
    private static readonly Shape[] Shapes = MakeShapes();

    private static Shape[] MakeShapes()
    {
        var list = new List<Shape>();
        for (int i = 0; i < 4; i++)
        {
            list.Add(new Shape(false, 2 + i * 15, 40, 13, 9, i == 2 ? Deadly : BlockA));
            list.Add(new Shape(false, 9 + i * 15, 52, 13, 9, i == 3 ? BlockA : BlockB));
        }
        list.Add(new Shape(true, 32, 24, 13, 0, Outline));
        list.Add(new Shape(true, 32, 24, 11, 0, Ball));
        list.Add(new Shape(true, 32, 32, 4, 0, Ball));
        return [.. list];
    }

    /// <summary>The icon as straight (not premultiplied) RGBA bytes, row by row from the top.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var rgba = new byte[size * size * 4];
        // A sample's place in units of 1 / (2 × size × Samples) of a design unit, so its centre is whole.
        long scale = 2L * size * Samples;
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                int count = 0, r = 0, g = 0, b = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    long uy = (2L * (py * Samples + sy) + 1) * DesignSize;
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        long ux = (2L * (px * Samples + sx) + 1) * DesignSize;
                        if (Top(ux, uy, scale) is { } c)
                        {
                            count++;
                            r += c.R;
                            g += c.G;
                            b += c.B;
                        }
                    }
                }
                if (count == 0)
                {
                    continue;
                }
                int at = (py * size + px) * 4;
                rgba[at] = (byte)((r + count / 2) / count);
                rgba[at + 1] = (byte)((g + count / 2) / count);
                rgba[at + 2] = (byte)((b + count / 2) / count);
                rgba[at + 3] = (byte)((count * 255 + Samples * Samples / 2) / (Samples * Samples));
            }
        }
        return rgba;
    }

    private static (byte R, byte G, byte B)? Top(long ux, long uy, long scale)
    {
        for (int i = Shapes.Length - 1; i >= 0; i--)
        {
            Shape s = Shapes[i];
            if (s.Circle)
            {
                long dx = ux - s.X * scale, dy = uy - s.Y * scale, rr = s.W * scale;
                if (dx * dx + dy * dy <= rr * rr)
                {
                    return s.Colour;
                }
            }
            else if (ux >= s.X * scale && ux < (s.X + s.W) * scale && uy >= s.Y * scale && uy < (s.Y + s.H) * scale)
            {
                return s.Colour;
            }
        }
        return null;
    }
}
