using System.Numerics;
using Plummet.Desktop;
using Xunit;

namespace Plummet.Tests.Desktop;

public class LetterboxTests
{
    private const int VW = 1080, VH = 1920;

    [Theory]
    [InlineData(540, 960, 0, 0)]        // the default window: no bars
    [InlineData(1920, 1080, 656.25, 0)] // landscape: bars left and right
    [InlineData(1280, 1024, 352, 0)]
    [InlineData(450, 1000, 0, 100)]     // taller than 9:16: bars top and bottom
    [InlineData(541, 960, 0.5, 0)]
    public void Play_area_keeps_nine_by_sixteen_and_is_centred(int w, int h, double barX, double barY)
    {
        var box = new Letterbox(w, h, VW, VH);

        Assert.Equal(9 / 16f, box.Width / box.Height, 4);
        Assert.Equal(barX, box.X, 3);
        Assert.Equal(barY, box.Y, 3);
        Assert.Equal(w, box.X * 2 + box.Width, 2);
        Assert.Equal(h, box.Y * 2 + box.Height, 2);
        Assert.True(box.Width <= w + 0.01f && box.Height <= h + 0.01f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(450, 1000)]
    public void Corners_and_centre_of_the_play_area_map_to_the_virtual_screen(int w, int h)
    {
        var box = new Letterbox(w, h, VW, VH);

        AssertNear(new Vector2(0, 0), box.WindowToVirtual(new Vector2(box.X, box.Y)));
        AssertNear(new Vector2(VW, VH), box.WindowToVirtual(new Vector2(box.X + box.Width, box.Y + box.Height)));
        AssertNear(new Vector2(VW / 2f, VH / 2f), box.WindowToVirtual(new Vector2(w / 2f, h / 2f)));
        var p = new Vector2(123, 1777);
        AssertNear(p, box.WindowToVirtual(box.VirtualToWindow(p)));
    }

    [Fact]
    public void Landscape_window_maps_the_mouse_through_the_side_bars()
    {
        // 1920x1080: the play area is 607.5 wide, starting at x = 656.25; scale 0.5625.
        var box = new Letterbox(1920, 1080, VW, VH);

        AssertNear(new Vector2(540, 960), box.WindowToVirtual(new Vector2(960, 540)));
        AssertNear(new Vector2(0, 0), box.WindowToVirtual(new Vector2(656.25f, 0)));
        AssertNear(new Vector2(1080 * 0.25f, 1920 * 0.75f), box.WindowToVirtual(new Vector2(656.25f + 607.5f * 0.25f, 1080 * 0.75f)));
        // A click on a bar lands outside the virtual screen, where no button can be.
        Vector2 onBar = box.WindowToVirtual(new Vector2(100, 540));
        Assert.True(onBar.X < 0);
        Assert.False(box.Contains(new Vector2(100, 540)));
        Assert.True(box.Contains(new Vector2(960, 540)));
    }

    [Theory]
    [InlineData(540, 960, 540, 960)]     // as big as shown
    [InlineData(270, 480, 270, 480)]     // small window: the legibility floor
    [InlineData(200, 300, 270, 480)]
    [InlineData(3840, 2160, 1080, 1920)] // never beyond the virtual size
    public void Offscreen_picture_follows_the_shown_size_within_limits(int w, int h, int rw, int rh)
    {
        (int Width, int Height) size = new Letterbox(w, h, VW, VH).RenderSize(minHeight: 480);

        Assert.Equal((rw, rh), size);
    }

    [Theory]
    [InlineData(540, 960, true)]    // the default window
    [InlineData(1080, 1920, true)]
    [InlineData(720, 1280, true)]   // a scale that is not exact in binary
    [InlineData(270, 480, true)]    // the smallest picture drawn at its own size
    [InlineData(541, 960, false)]   // half a pixel of bar
    [InlineData(800, 900, false)]   // bars at the sides
    [InlineData(540, 1000, false)]  // bars at the top and bottom
    [InlineData(180, 320, false)]   // below the legibility floor: drawn larger, then shrunk
    [InlineData(2160, 3840, false)] // beyond the virtual size: drawn smaller, then enlarged
    public void Only_a_play_area_covering_the_window_at_its_own_size_skips_the_scaling_pass(int w, int h, bool direct)
    {
        var box = new Letterbox(w, h, VW, VH);

        Assert.Equal(direct, box.FillsWindow);
        if (direct)
        {
            Assert.Equal((w, h), box.RenderSize());
        }
    }

    [Theory]
    [InlineData(1920, 1080, true, 656, 0)]  // full screen on a wide monitor: bars at the sides, drawn straight in
    [InlineData(800, 900, true, 147, 0)]
    [InlineData(540, 1000, true, 0, 20)]    // bars at the top and bottom
    [InlineData(541, 960, true, 0, 0)]      // half a pixel of bar: the picture starts at the window's corner
    [InlineData(540, 960, true, 0, 0)]      // fills the window
    [InlineData(1280, 400, false, 0, 0)]    // under the legibility floor: drawn taller, then shrunk
    [InlineData(3840, 2160, false, 0, 0)]   // over the virtual size: drawn smaller, then enlarged
    public void A_play_area_shown_at_the_pictures_own_size_is_drawn_pixel_for_pixel_at_its_place(int w, int h, bool oneToOne, int x, int y)
    {
        var box = new Letterbox(w, h, VW, VH);

        Assert.Equal(oneToOne, box.OneToOne);
        if (oneToOne)
        {
            (int rw, int rh) = box.RenderSize();
            Assert.Equal((x, y), (box.PictureX, box.PictureY));
            Assert.InRange(box.PictureX + rw, rw, w);
            Assert.InRange(box.PictureY + rh, rh, h);
            // Within half a pixel of where the mouse mapping puts the play area.
            Assert.InRange(box.PictureX - box.X, -0.5f, 0.5f);
            Assert.InRange(box.PictureY - box.Y, -0.5f, 0.5f);
        }
        // Filling the window is the case without bars.
        Assert.True(!box.FillsWindow || box.OneToOne);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
