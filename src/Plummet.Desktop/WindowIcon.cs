using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>The window's icon, drawn here: a ball over two rows of blocks, so the game ships no image file.</summary>
internal static class WindowIcon
{
    public const int Size = 64;
    public static readonly Color Ball = new(245, 245, 237, 255);
    public static readonly Color BlockA = new(255, 209, 102, 255);
    public static readonly Color BlockB = new(6, 214, 160, 255);
    public static readonly Color Deadly = new(230, 57, 70, 255);

    /// <summary>The icon as a CPU picture (no window needed); the caller unloads it.</summary>
    public static Image Make()
    {
        Image img = GenImageColor(Size, Size, Color.Blank);
        // Two staggered rows of blocks, one of them spiked red, the ball dropping onto them.
        for (int i = 0; i < 4; i++)
        {
            ImageDrawRectangle(ref img, 2 + i * 15, 40, 13, 9, i == 2 ? Deadly : BlockA);
            ImageDrawRectangle(ref img, 9 + i * 15, 52, 13, 9, i == 3 ? BlockA : BlockB);
        }
        ImageDrawCircle(ref img, Size / 2, Size / 2 - 8, 13, new Color(20, 20, 20, 255));
        ImageDrawCircle(ref img, Size / 2, Size / 2 - 8, 11, Ball);
        ImageDrawCircle(ref img, Size / 2, Size / 2, 4, Ball);
        return img;
    }

    public static void Apply()
    {
        Image img = Make();
        SetWindowIcon(img);
        UnloadImage(img);
    }
}
