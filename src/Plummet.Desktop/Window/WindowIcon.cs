using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>The window's icon: <see cref="IconArt"/>'s picture, so the game ships no image file for it.</summary>
internal static class WindowIcon
{
    public const int Size = 64;
    public static readonly Color Ball = new(IconArt.Ball.R, IconArt.Ball.G, IconArt.Ball.B, (byte)255);
    public static readonly Color BlockA = new(IconArt.BlockA.R, IconArt.BlockA.G, IconArt.BlockA.B, (byte)255);

    /// <summary>The icon as a CPU picture (no window needed); the caller unloads it.</summary>
    public static unsafe Image Make()
    {
        Image img = GenImageColor(Size, Size, Color.Blank);
        byte[] pixels = IconArt.Pixels(Size);
        Marshal.Copy(pixels, 0, (nint)img.Data, pixels.Length);
        return img;
    }

    public static void Apply()
    {
        Image img = Make();
        SetWindowIcon(img);
        UnloadImage(img);
    }
}
