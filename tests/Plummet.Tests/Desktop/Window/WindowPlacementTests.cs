/*
 * Checks the window's default size, where a saved window reopens, and the pixels of the generated
 * icon. The placement tests pass monitor rectangles as plain numbers and need no real screen. The
 * icon test reads single pixels from a raylib image and frees it afterwards.
 */
using Plummet.Desktop;
using Raylib_cs;
using Xunit;
using static Raylib_cs.Raylib;

namespace Plummet.Tests.Desktop;

public class WindowPlacementTests
{
    /// <summary>
    /// The height is nine tenths of the monitor's and the width nine sixteenths of that: 1080 gives
    /// 972 by 547. On the narrow 800 by 2560 monitor the width sets the limit instead: 720, hence
    /// 1280 high.
    /// </summary>
    [Theory]
    [InlineData(1366, 768, 389, 691)]
    [InlineData(1280, 1024, 518, 921)]
    [InlineData(1920, 1080, 547, 972)]
    [InlineData(3840, 2160, 1094, 1944)]
    [InlineData(800, 2560, 720, 1280)]
    public void The_default_window_fits_its_monitor(int mw, int mh, int w, int h)
    {
        Assert.Equal((w, h), WindowPlacement.DefaultSize(mw, mh));
    }

    /// <summary>
    /// The second monitor begins at x 1920, so a window saved at x 2000 lies on it.
    /// </summary>
    private static readonly ScreenRect[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1366, 768)];

    [Fact]
    public void A_saved_window_reopens_where_it_was_even_on_the_second_monitor()
    {
        Assert.Equal(new ScreenRect(100, 50, 500, 900), WindowPlacement.Place((500, 900), (100, 50), TwoMonitors, 0));
        Assert.Equal(new ScreenRect(2000, 10, 300, 600), WindowPlacement.Place((300, 600), (2000, 10), TwoMonitors, 0));
    }

    [Fact]
    public void A_window_off_every_monitor_comes_back_centred_and_a_too_large_one_shrinks()
    {
        // Centred on monitor 0: (1920 - 500) / 2 = 710 and (1080 - 900) / 2 = 90.
        Assert.Equal(new ScreenRect(710, 90, 500, 900), WindowPlacement.Place((500, 900), (5000, 5000), TwoMonitors, 0));
        ScreenRect fitted = WindowPlacement.Place((1125, 2000), (0, 0), [new(0, 0, 1366, 768)], 0);
        Assert.Equal(768, fitted.Height);
        // Keeping the shape gives 1125 * 768 / 2000 = 432; the range allows for rounding down.
        Assert.InRange(fitted.Width, 431, 432);
        // With nothing saved, the default size is centred on the monitor asked for, here index 1,
        // so its 1920 offset is added.
        Assert.Equal(new ScreenRect(1920 + (1366 - 389) / 2, (768 - 691) / 2, 389, 691), WindowPlacement.Place(null, null, TwoMonitors, 1));
    }

    [Fact]
    public void The_icon_is_a_ball_on_a_clear_background()
    {
        Image img = WindowIcon.Make();
        try
        {
            Assert.Equal((WindowIcon.Size, WindowIcon.Size), (img.Width, img.Height));
            Color centre = GetImageColor(img, WindowIcon.Size / 2, WindowIcon.Size / 2);
            Assert.Equal(WindowIcon.Ball, centre);
            Assert.Equal(0, GetImageColor(img, 0, 0).A);
            Assert.Equal(0, GetImageColor(img, WindowIcon.Size - 1, 0).A);
            Assert.Equal(WindowIcon.BlockA, GetImageColor(img, 5, 44));
        }
        finally
        {
            // The pixels are unmanaged memory that the garbage collector does not free.
            UnloadImage(img);
        }
    }
}
