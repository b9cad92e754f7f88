/*
 * Pins the number texts and count-up steps of the scoring display: short forms of scores, the
 * texts prepared ahead for them, the "+" texts for points won and the increment for final scores.
 * Many rows sit at borders where the rounding or the unit changes.
 */
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Hud;

public class ScoreFormatTests
{
    /// <summary>
    /// Thousands above 10000 lose their decimal, and halves go to the even number: 10500 is 10.5
    /// and gives 10K, 11500 gives 12K.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(745, "745")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1234, "1.2K")]
    [InlineData(1250, "1.2K")]   // a tie goes to the even tenth
    [InlineData(1350, "1.4K")]   // 1.35 in single precision is a hair above the tie
    [InlineData(9999, "10K")]
    [InlineData(10000, "10K")]   // still the one-decimal branch, shortest form drops ".0"
    [InlineData(10500, "10K")]
    [InlineData(11500, "12K")]
    [InlineData(12345, "12K")]
    [InlineData(123456, "123K")]
    [InlineData(999999, "1000K")]
    [InlineData(1000000, "1M")]
    [InlineData(1250000, "1.2M")]
    [InlineData(123456789, "123.5M")]
    public void Scores_are_written_short(int score, string expected) =>
        Assert.Equal(expected, ProgressBarScript.ShortNumber(score));

    [Fact]
    public void The_texts_written_ahead_are_the_short_forms_of_every_score_below_a_million()
    {
        ScoreTexts.Prepare();
        for (int n = 0; n < 1_000_000; n++)
        {
            string? kept = ScoreTexts.Find(n);
            if (kept != ProgressBarScript.ShortNumber(n))
            {
                Assert.Fail($"{n}: kept '{kept}', written '{ProgressBarScript.ShortNumber(n)}'");
            }
        }
        // One million is the first score past the prepared range, so the lookup has to answer
        // null.
        Assert.Null(ScoreTexts.Find(1_000_000));
    }

    /// <summary>
    /// Thousands start at 1001 here, not at 1000, and keep one decimal: 12345 gives +12.3K where
    /// the score text gives 12K.
    /// </summary>
    [Theory]
    [InlineData(1, "+1")]
    [InlineData(6, "+6")]
    [InlineData(999, "+999")]
    [InlineData(1000, "+1000")]
    [InlineData(1001, "+1K")]
    [InlineData(1500, "+1.5K")]
    [InlineData(1250, "+1.2K")]
    [InlineData(12345, "+12.3K")]
    [InlineData(2000000, "+2000K")]   // steps never switch to millions
    public void Step_texts_show_the_points_won(int points, string expected) =>
        Assert.Equal(expected, ProgressBarScript.StepText(points));

    /// <summary>
    /// The steps are close to the score divided by 150, cut to a whole number and not below 1:
    /// 10000 / 150 is 66.67 and gives 66, while 20 still gives 1.
    /// </summary>
    [Theory]
    [InlineData(20, 1)]
    [InlineData(150, 1)]
    [InlineData(299, 1)]
    [InlineData(300, 2)]
    [InlineData(450, 2)]
    [InlineData(1000, 6)]
    [InlineData(1500, 9)]   // single precision: 0.01 / 0.001 lands just under 10
    [InlineData(10000, 66)]
    [InlineData(123456, 823)]
    public void Big_final_scores_count_up_in_bigger_steps(int finalScore, int delta) =>
        Assert.Equal(delta, CounterScript.DeltaFor(finalScore));
}
