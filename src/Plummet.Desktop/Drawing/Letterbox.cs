using System.Numerics;

namespace Plummet.Desktop;

/// <summary>
/// Fits the game's portrait play area into a window of any shape: one uniform scale, centred,
/// bars on the sides or at the top and bottom. Maps window pixels to the game's virtual pixels.
/// </summary>
internal readonly struct Letterbox
{
    public Letterbox(int windowWidth, int windowHeight, int virtualWidth, int virtualHeight)
    {
        VirtualWidth = virtualWidth;
        VirtualHeight = virtualHeight;
        Scale = MathF.Min(Math.Max(1, windowWidth) / (float)virtualWidth, Math.Max(1, windowHeight) / (float)virtualHeight);
        Width = virtualWidth * Scale;
        Height = virtualHeight * Scale;
        X = (windowWidth - Width) / 2;
        Y = (windowHeight - Height) / 2;
        // Sub-pixel rounding of the scale is no reason for a scaling pass.
        FillsWindow = MathF.Abs(X) < 0.5f && MathF.Abs(Y) < 0.5f && RenderSize() == (windowWidth, windowHeight);
        (int rw, int rh) = RenderSize();
        PictureX = Math.Clamp((int)MathF.Round(X), 0, Math.Max(0, windowWidth - rw));
        PictureY = Math.Clamp((int)MathF.Round(Y), 0, Math.Max(0, windowHeight - rh));
        OneToOne = MathF.Abs(rh - Height) < 0.5f && MathF.Abs(rw - Width) < 1f && rw <= windowWidth && rh <= windowHeight;
    }

    /// <summary>
    /// Whether the picture covers the play area pixel for pixel (no scaling): then it is drawn
    /// straight into the window at (<see cref="PictureX"/>, <see cref="PictureY"/>), between the bars.
    /// </summary>
    public bool OneToOne { get; }

    /// <summary>Where a picture drawn pixel for pixel starts in the window: the play area's corner, rounded to a pixel.</summary>
    public int PictureX { get; }

    public int PictureY { get; }

    public int VirtualWidth { get; }

    /// <summary>
    /// Whether the play area covers the whole window at the size it is drawn: then the game draws
    /// straight into the window, with no offscreen picture and no scaling pass.
    /// </summary>
    public bool FillsWindow { get; }

    public int VirtualHeight { get; }

    /// <summary>Window pixels per virtual pixel.</summary>
    public float Scale { get; }

    /// <summary>The play area inside the window, in window pixels.</summary>
    public float X { get; }

    public float Y { get; }

    public float Width { get; }

    public float Height { get; }

    public Vector2 WindowToVirtual(Vector2 window) => new((window.X - X) / Scale, (window.Y - Y) / Scale);

    public Vector2 VirtualToWindow(Vector2 virt) => new(X + virt.X * Scale, Y + virt.Y * Scale);

    /// <summary>Whether a window pixel falls on the play area rather than on a bar.</summary>
    public bool Contains(Vector2 window) =>
        window.X >= X && window.X <= X + Width && window.Y >= Y && window.Y <= Y + Height;

    /// <summary>
    /// Size of the offscreen picture the game is drawn into: as many pixels as the play area covers
    /// on screen (so it stays sharp when enlarged), never above the virtual size nor below a legible minimum.
    /// </summary>
    public (int Width, int Height) RenderSize(int minHeight = 480)
    {
        int h = (int)MathF.Round(Math.Clamp(Height, Math.Min(minHeight, VirtualHeight), VirtualHeight));
        int w = Math.Max(1, (int)MathF.Round(h * VirtualWidth / (float)VirtualHeight));
        return (w, h);
    }
}
