/*
 * Measures whether a deadly block can be told apart by lightness on each theme. The main test
 * starts a real game rig at each level from 1 to 64, reads the painted colours of the wall, the
 * breakable block and the deadly block's spikes and rim, and compares them through
 * HudContrastTests.Contrast. Themes that fall short are gathered and reported together. A second
 * test pins which of two mark colours DeadlyMarks.Against picks for a given background.
 */
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Game.Hud;
using Plummet.Tests.Game.Play;
using Xunit;

namespace Plummet.Tests.Game.Presentation;

/// <summary>
/// A deadly block reads as deadly by lightness alone, on every one of the 64 themes: its spikes
/// stand out at 3 : 1 or more (relative-luminance contrast, WCAG 2) from the wall they rise into,
/// and its rim from the breakable blocks beside it, as the real scene paints them.
/// </summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class DeadlyMarkContrastTests
{
    /// <summary>
    /// The lowest ratio that passes; a pair at exactly 3.0 is accepted, because the loop tests for
    /// less than this.
    /// </summary>
    private const double Needed = 3.0;

    public DeadlyMarkContrastTests() => GlobalScript.ResetForTests();

    [Fact]
    public void The_spikes_stand_out_from_the_wall_and_the_rim_from_the_breakable_blocks_on_every_theme()
    {
        var failures = new List<string>();
        var seen = new HashSet<int>();
        for (int level = 1; level <= 64; level++)
        {
            // The record is written before the rig starts, so the game comes up at this level and
            // paints its own theme; each level gets its own scratch folder.
            var rig = new PlayRig(folder: ScratchFolders.Make("plummet-marks-"), beforeStart: f => PlayRig.WriteRecord(f, level));
            seen.Add(colorTest.ThemeIndex(level, 64));
            Color wall = Colour(rig.Named("Wall"));
            Color breakable = Colour(rig.Engine.Templates.Load("cube1"));
            GameObject deadly = rig.Engine.Templates.Load("cube3");
            Color spikes = Colour(Part(deadly, LevelTemplates.SpikesName));
            Color rim = Colour(Part(deadly, LevelTemplates.RimName));
            double againstWall = HudContrastTests.Contrast(spikes, wall);
            double againstBreakable = HudContrastTests.Contrast(rim, breakable);
            // Failures are collected instead of asserted here, so one run lists each theme that
            // needs a new colour, with both ratios.
            if (againstWall < Needed || againstBreakable < Needed)
            {
                failures.Add($"theme {colorTest.ThemeIndex(level, 64)}: spikes {spikes.ToHex()} on wall {wall.ToHex()} {againstWall:0.00}, rim {rim.ToHex()} by {breakable.ToHex()} {againstBreakable:0.00}");
            }
        }
        // Proves that the 64 levels reached 64 different themes; without it, a repeated index
        // could leave a theme unmeasured.
        Assert.Equal(64, seen.Count);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData("#000000", "#F4F4F8")]
    [InlineData("#FFFFFF", "#22223B")]
    [InlineData("#073B4C", "#F4F4F8")]
    [InlineData("#F2C06E", "#22223B")]
    public void A_mark_is_the_dark_one_on_light_colours_and_the_light_one_on_dark(string background, string mark) =>
        Assert.Equal(Color.FromHex(mark), DeadlyMarks.Against(Color.FromHex(background)));

    /// <summary>
    /// Looks at direct children only, and Single throws if the named part is missing or present
    /// twice, so a renamed part cannot slip by unmeasured.
    /// </summary>
    private static GameObject Part(GameObject block, string name) =>
        block.Transform.Children.Single(c => c.GameObject.Name == name).GameObject;

    /// <summary>
    /// Reads the shared material, so a colour taken from a template is the one its placed blocks
    /// show as long as they keep no copy.
    /// </summary>
    private static Color Colour(GameObject go) => go.GetComponent<MeshRenderer>()!.sharedMaterial.color;
}
