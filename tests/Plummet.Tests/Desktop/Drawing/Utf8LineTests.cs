/*
 * Checks that Utf8Line.Encode writes text into a caller's buffer as zero-terminated UTF-8,
 * optionally spelling arrows in ASCII, and that repeated calls allocate nothing once the buffer is
 * large enough.
 */
using System.Text;
using Plummet.Desktop;
using Xunit;

namespace Plummet.Tests.Desktop;

public class Utf8LineTests
{
    [Theory]
    [InlineData("SCORE 1500", false, "SCORE 1500")]
    [InlineData("", false, "")]
    [InlineData("niveau élevé ✓", false, "niveau élevé ✓")]
    [InlineData("\u2190 back   next \u2192", false, "\u2190 back   next \u2192")]
    [InlineData("\u2190 back   next \u2192", true, "<- back   next ->")]
    [InlineData("\u2192\u2190é\u2192", true, "-><-é->")]
    public void Encodes_zero_terminated_with_arrows_spelt_for_the_plain_font(string text, bool spellArrows, string drawn)
    {
        // Four bytes are too few for "SCORE 1500" and its closing zero, eleven in all, so Encode
        // must put a larger array in the caller's variable.
        byte[] buffer = new byte[4];
        byte[] bytes = Utf8Line.Encode(text, spellArrows, ref buffer);
        Assert.Same(buffer, bytes);
        byte[] expected = Encoding.UTF8.GetBytes(drawn);
        Assert.Equal(expected, bytes.AsSpan(0, expected.Length).ToArray());
        Assert.Equal(0, bytes[expected.Length]);
    }

    [Fact]
    public void A_line_that_changes_every_frame_reuses_the_buffer()
    {
        byte[] buffer = new byte[64];
        char[] chars = "SCORE 0000000".ToCharArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5_000; i++)
        {
            // Digits overwrite from index 6 and the rest stays, so 12 gives "SCORE 1200000": new
            // text each pass without a new string.
            i.TryFormat(chars.AsSpan(6), out _);
            Utf8Line.Encode(chars, true, ref buffer);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
