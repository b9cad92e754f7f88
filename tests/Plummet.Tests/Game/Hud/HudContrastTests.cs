using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Game.Play;
using Xunit;

namespace Plummet.Tests.Game.Hud;

/// <summary>
/// Every text of the game scene reads at 3 : 1 or more on every one of the 64 walls, worked out
/// from the theme table with the relative-luminance contrast ratio (WCAG 2).
///
/// The rule: what lies behind a text is the level's wall, with every panel under the text's centre
/// (a lower sort order) laid over it. A plain text is judged against that. A text with an outline
/// is judged against its outline, laid over that background at the opacity the renderer draws it
/// with (one layer: the renderer's eight copies only make it darker): the outline is the letters'
/// own edge. Letters are judged at the opacity they have while meant to be read: their own colour's,
/// a text that fades in at full opacity, and the floating step score at the opacity it has when it
/// leaves the top of the screen. Colours are mixed in 8-bit screen values, as the renderer blends.
/// </summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class HudContrastTests
{
    private const double Needed = 3.0;

    public HudContrastTests() => GlobalScript.ResetForTests();

    [Fact]
    public void Every_text_of_the_game_scene_reads_on_every_theme()
    {
        GameSettings.FirstRunHint = true;
        var rig = new PlayRig();
        // The stamp waits at zero size; judge it as it shows.
        rig.Named("HighScoreStamp").Transform.LocalScale = System.Numerics.Vector3.One;
        var texts = new List<Text>();
        var images = new List<Image>();
        foreach (GameObject root in rig.Scene.RootObjects)
        {
            Collect(root, texts, images);
        }
        Assert.Contains(texts, t => t.gameObject.Name == "SaveNotice");
        Assert.Contains(texts, t => t.gameObject.Name == "FirstRunHint");
        Assert.Contains(texts, t => t.gameObject.Name == "StampTxt");
        GameObject template = rig.Engine.Templates.Load("txtPiece");
        var step = template.Transform.GetChild(0).GameObject.GetComponent<Text>()!;

        var walls = new colorTest().colorList3;
        Assert.Equal(64, walls.Count);
        var failures = new List<string>();
        foreach (Text t in texts)
        {
            Check(t, t.color.a > 0 ? t.color.a : 1, images, walls, failures);
        }
        Check(step, StepTextOpacityWhenItLeaves(), [], walls, failures);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void The_floating_step_score_is_still_well_visible_when_it_leaves_the_screen()
    {
        // The opacity the contrast rule uses for it: it must not have faded to a ghost on screen.
        Assert.InRange(StepTextOpacityWhenItLeaves(), 0.35f, 1f);
    }

    [Theory]
    [InlineData(0xFFFFFF, 0x000000, 21.0)]
    [InlineData(0x777777, 0xFFFFFF, 4.48)]
    [InlineData(0xA8FAEE, 0xA8FAEE, 1.0)]
    public void The_ratio_is_the_standard_one(int a, int b, double ratio) =>
        Assert.Equal(ratio, Contrast(Rgb(a), Rgb(b)), 2);

    private static void Check(Text t, float alpha, List<Image> images, List<Color> walls, List<string> failures)
    {
        for (int theme = 0; theme < walls.Count; theme++)
        {
            Color behind = walls[theme];
            foreach (Image img in PanelsUnder(t, images))
            {
                behind = Over(img.color, img.color.a, behind);
            }
            Color edge = t.outline ? Over(t.outlineColor, t.OutlineOpacity(alpha), behind) : behind;
            Color letters = Over(t.color, alpha, edge);
            double ratio = Contrast(letters, edge);
            if (ratio < Needed)
            {
                failures.Add($"{t.gameObject.Name} \"{t.text}\" at opacity {alpha:0.00} on theme {theme} ({walls[theme].ToHex()}): {ratio:0.00} : 1");
            }
        }
    }

    // The panels drawn before the text under its centre, lowest first.
    private static IEnumerable<Image> PanelsUnder(Text t, List<Image> images)
    {
        if (images.Count == 0)
        {
            return [];
        }
        (float x, float y, float w, float h) = t.ScreenRect;
        var centre = new System.Numerics.Vector2(x + w / 2, y + h / 2);
        return images.Where(i => i.sortOrder < t.sortOrder && i.enabled && i.fillAmount > 0 && i.Contains(centre)
                && (i.transform.LossyScale.X != 0))
            .OrderBy(i => i.sortOrder);
    }

    // Spawns one step score and follows it until its rectangle is above the top edge.
    private static float StepTextOpacityWhenItLeaves()
    {
        HudRig rig = HudRig.Start(frameTime: 1 / 60f);
        rig.Run.Frame();
        rig.MoveBall(-0.5f);
        rig.Run.Frame();
        GameObject copy = Assert.Single(rig.FloatingTexts());
        Text text = HudRig.TextOf(copy);
        for (int i = 0; i < 200; i++)
        {
            rig.Run.Frame();
            (_, float y, _, float h) = text.ScreenRect;
            if (y + h < 0)
            {
                return text.color.a;
            }
        }
        throw new InvalidOperationException("the step score never left the screen");
    }

    private static void Collect(GameObject go, List<Text> texts, List<Image> images)
    {
        if (go.GetComponent<Text>() is Text t)
        {
            texts.Add(t);
        }
        if (go.GetComponent<Image>() is Image i)
        {
            images.Add(i);
        }
        foreach (Transform child in go.Transform.Children)
        {
            Collect(child.GameObject, texts, images);
        }
    }

    private static Color Rgb(int hex) => Color.FromBytes((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);

    // A colour laid over another at an opacity, in 8-bit screen values.
    private static Color Over(Color top, float alpha, Color under)
    {
        alpha = Math.Clamp(alpha, 0, 1);
        static float Byte(float v) => MathF.Round(Math.Clamp(v, 0, 1) * 255) / 255;
        return new Color(
            Byte(top.r * alpha + under.r * (1 - alpha)),
            Byte(top.g * alpha + under.g * (1 - alpha)),
            Byte(top.b * alpha + under.b * (1 - alpha)));
    }

    private static double Luminance(Color c)
    {
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);
    }

    internal static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
