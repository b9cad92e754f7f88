using System.Numerics;
using Plummet.Desktop;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Desktop;

public class PointerQuartersTests
{
    [Theory]
    [InlineData(540, 960)]   // the default window: two game pixels a window pixel, nothing to round
    [InlineData(1920, 1080)] // full screen on a common monitor: 1.78 game pixels a window pixel
    [InlineData(1280, 720)]
    [InlineData(777, 1333)]
    [InlineData(2160, 3840)] // past the game's own size: half a game pixel a window pixel
    public void Pointer_positions_land_on_quarter_pixels_within_an_eighth_and_a_drag_records_in_a_few_bits_a_frame(int w, int h)
    {
        var box = new Letterbox(w, h, 1080, 1920);
        var writer = new FrameStreamWriter();
        writer.Start(new InputFrame());
        var f = new InputFrame();
        int frames = 0;
        for (int px = 0; px < w; px += 3)
        {
            var window = new Vector2(px, (h / 2) + (px % 7));
            Vector2 exact = box.WindowToVirtual(window);
            Vector2 q = InputMapper.Quarters(exact);
            foreach ((float got, float want) in new[] { (q.X, exact.X), (q.Y, exact.Y) })
            {
                Assert.Equal(MathF.Round(got * 4), got * 4);
                Assert.False(got == 0 && float.IsNegative(got), "a negative zero");
                Assert.InRange(MathF.Abs(got - want), 0, 0.125f);
                if (w == 540)
                {
                    Assert.Equal(BitConverter.SingleToUInt32Bits(want), BitConverter.SingleToUInt32Bits(got));
                }
            }
            writer.Append(0.016f, false, f.Finger(q));
            frames++;
        }
        // Unrounded positions off the grid would cost eleven bytes a frame before compression.
        Assert.InRange(writer.Bytes.Length, 1, 5 * frames);
    }
}
