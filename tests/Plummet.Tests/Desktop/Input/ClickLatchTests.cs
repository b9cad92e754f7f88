using Plummet.Desktop;
using Xunit;

namespace Plummet.Tests.Desktop;

public class ClickLatchTests
{
    // Each step: the button as sampled at the frame, presses and releases since the last frame, and
    // what the game must see. "d" down, "u" up; steps are "sampled/presses/releases>seen".
    [Theory]
    [InlineData("u00>u d10>d d00>d u01>u", "an ordinary click over several frames")]
    [InlineData("u00>u u11>d u00>u u00>u", "a click between two frames: down one frame, up the next")]
    [InlineData("u00>u u22>d u00>u", "two clicks in one frame give at least one")]
    [InlineData("d10>d d11>u d00>d u01>u", "let go and pressed again while held: up one frame, then down")]
    [InlineData("u11>d d10>u d00>d u01>u", "a quick click followed at once by a held press: its release still shows")]
    [InlineData("u00>u u01>u u00>u", "a release alone, as after the pause menu's click, presses nothing")]
    public void No_press_or_release_is_lost(string steps, string why)
    {
        var latch = new ClickLatch();
        int frame = 0;
        foreach (string step in steps.Split(' '))
        {
            bool sampled = step[0] == 'd';
            int presses = step[1] - '0', releases = step[2] - '0';
            bool expected = step[4] == 'd';
            Assert.True(expected == latch.Next(sampled, presses, releases), $"{why}: frame {frame} ({step})");
            frame++;
        }
    }
}
