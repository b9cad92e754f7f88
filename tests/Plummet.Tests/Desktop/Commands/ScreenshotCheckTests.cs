/*
 * Tests ScreenshotCheck, which judges whether a picture shows the game as a ScreenshotExpectations
 * describes it. Drawn and TwoColours paint small pictures, Expect gives the description that fits
 * Drawn, and the theory alters one or the other to provoke a fault text, or null for a pass. Other
 * tests go through a saved PNG and its saved description, or call Lit, the colour comparison,
 * directly. Images hold native memory, so each test unloads its own.
 */
using Plummet.Desktop;
using Raylib_cs;
using Xunit;
using static Raylib_cs.Raylib;

namespace Plummet.Tests.Desktop;

public sealed class ScreenshotCheckTests : IDisposable
{
    private const int W = 180, H = 320;
    private static readonly Rgb Wall = new(20, 40, 70);
    private static readonly Rgb BlockA = new(230, 57, 70);
    private static readonly Rgb BlockB = new(255, 255, 255);
    /// <summary>
    /// Spans x 40 to 140 and y 20 to 60. That holds the strokes of Drawn, at x 70 to 108 and y 26
    /// to 54, and none of its blocks, which begin at y 150.
    /// </summary>
    private static readonly ScreenRect ScoreBox = new(40, 20, 100, 40);

    private readonly string folder = Directory.CreateDirectory(Plummet.Engine.ScratchFolders.Make("plummet-shot-")).FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Builds a new object on each call, so a case can change Play, Bars or Width without touching
    /// another case.
    /// </summary>
    private static ScreenshotExpectations Expect() => new()
    {
        Width = W,
        Height = H,
        Play = new ScreenRect(0, 0, W, H),
        Score = ScoreBox,
        ScoreColour = new Rgb(255, 255, 255),
        Blocks = [BlockA, BlockB],
        Wall = Wall,
    };

    /// <summary>
    /// Scales a colour as light or shade would, cutting off fractions and capping at 255: BlockA at
    /// 0.6 becomes (138, 34, 42).
    /// </summary>
    private static Color C(Rgb c, float k = 1) => new((int)Math.Min(255, c.R * k), (int)Math.Min(255, c.G * k), (int)Math.Min(255, c.B * k), 255);

    // The game's picture in miniature: the wall, a score drawn as outlined white strokes, and
    // rows of blocks of both colours, some in light and some in shade.
    private static Image Drawn(bool text = true, bool blocks = true)
    {
        Image img = GenImageColor(W, H, C(Wall));
        if (text)
        {
            for (int i = 0; i < 3; i++)
            {
                // The black rectangle goes first and is 2 pixels larger on each side, so it shows
                // as an outline around the white stroke.
                ImageDrawRectangle(ref img, 70 + i * 14, 26, 10, 28, new Color(0, 0, 0, 255));
                ImageDrawRectangle(ref img, 72 + i * 14, 28, 6, 24, Color.White);
            }
        }
        if (blocks)
        {
            for (int i = 0; i < 4; i++)
            {
                ImageDrawRectangle(ref img, 5 + i * 45, 150, 35, 20, C(BlockA, i % 2 == 0 ? 1 : 0.6f));
                ImageDrawRectangle(ref img, 25 + i * 40, 220, 30, 20, C(BlockB, i % 2 == 0 ? 1 : 0.7f));
            }
        }
        return img;
    }

    /// <summary>
    /// The second value is a fragment the reported problem must contain; null means the picture
    /// must pass.
    /// </summary>
    public static TheoryData<string, string?> Pictures => new()
    {
        { "the game drawn", null },
        { "blank", "blank" },
        { "two-colour junk", "block colour #E63946 covers" },
        { "no score text", "score is not drawn" },
        { "blocks in other colours", "block colour" },
        { "grey bars", "bars" },
        { "bars in the theme's shade", null },
        { "another size", "picture is 180x320" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Only_a_picture_with_the_score_and_the_block_colours_passes(string what, string? fault)
    {
        ScreenshotExpectations e = Expect();
        // Names without an arm here get the plain drawing, which the bar and size cases then alter
        // below. A misspelt name would be tested as the unaltered game.
        Image img = what switch
        {
            "blank" => GenImageColor(W, H, C(Wall)),
            "two-colour junk" => TwoColours(),
            "no score text" => Drawn(text: false),
            "blocks in other colours" => Drawn(blocks: false),
            _ => Drawn(),
        };
        if (what == "grey bars")
        {
            // The bar is 20 pixels wide and Play starts where it ends, so the grey lies wholly
            // outside the play area.
            ImageDrawRectangle(ref img, 0, 0, 20, H, new Color(90, 90, 90, 255));
            e.Play = new ScreenRect(20, 0, W - 20, H);
        }
        if (what == "bars in the theme's shade")
        {
            ImageDrawRectangle(ref img, 0, 0, 20, H, new Color(14, 29, 50, 255));
            e.Play = new ScreenRect(20, 0, W - 20, H);
            e.Bars = new Rgb(14, 29, 50);
        }
        if (what == "another size")
        {
            // Only the description changes: the picture is still 180 wide, and the problem must
            // name that actual size.
            e.Width = 518;
        }
        try
        {
            string? problem = ScreenshotCheck.Check(img, e, out string summary);
            if (fault == null)
            {
                Assert.Null(problem);
                Assert.Contains("block colour 2", summary, StringComparison.Ordinal);
            }
            else
            {
                Assert.NotNull(problem);
                Assert.Contains(fault, problem, StringComparison.Ordinal);
            }
        }
        finally
        {
            UnloadImage(img);
        }
    }

    private static Image TwoColours()
    {
        // The white half matches both the score colour and BlockB, so what gives this picture away
        // is the absence of BlockA, the #E63946 in the expected fault.
        Image img = GenImageColor(W, H, Color.Black);
        ImageDrawRectangle(ref img, 0, 0, W / 2, H, Color.White);
        return img;
    }

    [Fact]
    public void A_saved_picture_is_checked_against_its_description_and_fails_without_one()
    {
        string path = Path.Combine(folder, "shot.png");
        Image img = Drawn();
        Assert.True(ExportImage(img, path));
        UnloadImage(img);

        // This must run before the description is saved, while the picture exists alone.
        Assert.Contains("no description", ScreenshotCheck.Problem(path, out _), StringComparison.Ordinal);

        Expect().Save(ScreenshotExpectations.PathFor(path));
        Assert.Null(ScreenshotCheck.Problem(path, out string summary));
        Assert.StartsWith("180x320, score text", summary, StringComparison.Ordinal);
    }

    /// <summary>
    /// Against BlockA, (115, 28, 35) is half as bright, and (255, 74, 91) is 1.3 times as bright
    /// with red capped at 255. (40, 10, 12) keeps the proportions but is too dark to count; the
    /// last two break the proportions.
    /// </summary>
    [Theory]
    [InlineData(230, 57, 70, true)]
    [InlineData(115, 28, 35, true)]
    [InlineData(255, 74, 91, true)]
    [InlineData(40, 10, 12, false)]
    [InlineData(230, 120, 70, false)]
    [InlineData(57, 57, 230, false)]
    public void A_lit_block_is_a_brighter_or_darker_copy_of_its_colour(int r, int g, int b, bool lit)
    {
        Assert.Equal(lit, ScreenshotCheck.Lit(new Color(r, g, b, 255), BlockA));
    }

    [Fact]
    public void A_black_block_matches_dark_pixels()
    {
        Assert.True(ScreenshotCheck.Lit(new Color(20, 22, 25, 255), new Rgb(0, 0, 0)));
        Assert.False(ScreenshotCheck.Lit(new Color(90, 90, 90, 255), new Rgb(0, 0, 0)));
    }

    [Fact]
    public void A_grey_wall_does_not_pass_for_a_pale_block_colour()
    {
        var pale = new Rgb(178, 219, 191);
        var wall = new Rgb(111, 111, 111);
        Image img = GenImageColor(W, H, C(wall));
        try
        {
            Assert.True(ScreenshotCheck.Lit(C(wall), pale), "grey is a shaded copy of the pale colour");
            var play = new ScreenRect(0, 0, W, H);
            // A null result maps to 1 and a fault to 0, so the expected 0 means the bare wall must
            // be refused, even though Lit accepts its colour.
            Assert.Equal(0, ScreenshotCheck.Check(img, new ScreenshotExpectations { Width = W, Height = H, Play = play, Blocks = [pale], Wall = wall }, out _) == null ? 1 : 0);
            // The top 64 rows become (142, 175, 152), a shade of the pale colour that differs from
            // the wall, and the same expectations then pass.
            ImageDrawRectangle(ref img, 0, 0, W, H / 5, C(pale, 0.8f));
            Assert.Null(ScreenshotCheck.Check(img, new ScreenshotExpectations { Width = W, Height = H, Play = play, Blocks = [pale], Wall = wall }, out _));
        }
        finally
        {
            UnloadImage(img);
        }
    }
}
