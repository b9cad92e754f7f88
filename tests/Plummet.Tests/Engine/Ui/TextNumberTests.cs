/*
 * Checks that Text.SetNumber shows what joining the prefix and the number would, without building
 * a string for each value. Chars gives the characters to show, while text gives them as a string
 * that is kept until the content changes, so the tests compare both. They cover cultures,
 * switching between plain text and numbers, copied objects and allocation.
 */
using System.Globalization;
using System.Numerics;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Engine;

public class TextNumberTests
{
    /// <summary>
    /// int.MinValue has no positive counterpart in an int, so digits cannot be had by simply
    /// negating it. The long prefix makes the buffer grow.
    /// </summary>
    [Theory]
    [InlineData("SCORE ", 0)]
    [InlineData("SCORE ", 1)]
    [InlineData("SCORE ", 1500)]
    [InlineData("SCORE ", -7)]
    [InlineData("SCORE ", int.MaxValue)]
    [InlineData("SCORE ", int.MinValue)]
    [InlineData("", 42)]
    [InlineData("a much longer label than any buffer starts with: ", -2147483647)]
    public void A_number_reads_as_the_concatenation_did_under_any_culture(string prefix, int value)
    {
        string expected = prefix + value.ToString(CultureInfo.InvariantCulture);
        CultureInfo before = CultureInfo.CurrentCulture;
        // The invariant culture is read-only, hence the clone. Formatting that followed the
        // current culture would turn -7 into "~7" and fail.
        var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        odd.NumberFormat.NegativeSign = "~";
        odd.NumberFormat.NumberGroupSeparator = "_";
        CultureInfo.CurrentCulture = odd;
        try
        {
            var t = new Text();
            t.SetNumber(prefix, value);
            Assert.Equal(expected, t.Chars.ToString());
            Assert.Equal(expected, t.text);
        }
        finally
        {
            // The culture belongs to the thread, so leaving the odd one in place would leak into
            // whatever runs on it next.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Plain_text_and_the_number_form_take_over_from_each_other()
    {
        var t = new Text { text = "SCORE " };
        t.SetNumber("SCORE ", 9);
        t.SetNumber("SCORE ", 18);
        Assert.Equal("SCORE 18", t.Chars.ToString());
        string first = t.text;
        Assert.Equal("SCORE 18", first);
        // Read again, or the same number written again: the string already built is kept.
        Assert.Same(first, t.text);
        t.SetNumber("SCORE ", 18);
        Assert.Same(first, t.text);

        t.text = "GAME OVER";
        Assert.Equal("GAME OVER", t.Chars.ToString());
        Assert.Equal("GAME OVER", t.text);
        t.SetNumber("BEST ", 3);
        Assert.Equal("BEST 3", t.Chars.ToString());
        Assert.Equal("BEST 3", t.text);
        t.text = "";
        Assert.True(t.Chars.IsEmpty);
        Assert.Equal("", t.text);
    }

    [Fact]
    public void A_copy_of_a_counting_text_writes_its_own_digits()
    {
        Text? original = null;
        (GameEngine engine, _) = EngineTestKit.Start(s =>
        {
            original = s.CreateObject("SBScore").AddComponent<Text>();
            original.SetNumber("SCORE ", 120);
        });
        GameObject copy = engine.Scene.Instantiate(original!.gameObject, Vector3.Zero, Quaternion.Identity);
        Text copyText = copy.GetComponent<Text>()!;
        Assert.Equal("SCORE 120", copyText.text);

        // With a buffer shared between the two, writing the 7 here would also change the
        // original's characters.
        copyText.SetNumber("SCORE ", 7);
        Assert.Equal("SCORE 7", copyText.Chars.ToString());
        Assert.Equal("SCORE 120", original.Chars.ToString());
        Assert.Equal("SCORE 120", original.text);
    }

    [Fact]
    public void Counting_allocates_nothing_once_the_buffer_is_reserved()
    {
        var t = new Text { text = "SCORE " };
        // Reserving up front keeps the buffer's growth out of the measured part.
        t.ReserveNumber("SCORE ");
        int shown = 0;
        // Past the runtime's first tiers of compilation, whose bookkeeping can land on this thread.
        for (int i = 0; i < 200; i++)
        {
            t.SetNumber("SCORE ", i);
            shown += t.Chars.Length;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The values cross zero and run from one digit to five, and int.MinValue after the loop is
        // the longest an int can be. The loop reads Chars, since reading text would build a string
        // and add to the count.
        for (int i = -5_000; i < 20_000; i += 3)
        {
            t.SetNumber("SCORE ", i);
            shown += t.Chars.Length;
        }
        t.SetNumber("SCORE ", int.MinValue);
        shown += t.Chars.Length;
        long cost = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, cost);
        Assert.True(shown > 0);
        Assert.Equal("SCORE -2147483648", t.text);
    }
}
