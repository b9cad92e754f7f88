/*
 * Checks small scripts that change a text or a fade picture on their own object or canvas, each in
 * a tiny scene instead of the full HUD. Scene builds and loads that scene and hands back a runner
 * with 0.05 s frames. The build callbacks store the objects they create in locals of the test,
 * which can be read as soon as Scene returns.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Hud;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class SmallTextTests
{
    public SmallTextTests() => GlobalScript.ResetForTests();

    /// <summary>
    /// Loading runs the build callback before this returns. The fixed seed and frame time make the
    /// timing checks repeatable.
    /// </summary>
    private static (GameEngine Engine, HeadlessRunner Run) Scene(Action<Scene> build, int width = 1080, int height = 1920)
    {
        var engine = new GameEngine(new EngineSettings { Seed = 2, ScreenWidth = width, ScreenHeight = height });
        engine.RegisterScene(0, build);
        engine.LoadScene(0);
        return (engine, new HeadlessRunner(engine, 0.05f));
    }

    /// <summary>
    /// Puts the text and the script under test on one object, and returns the text so the test can
    /// watch what the script writes.
    /// </summary>
    private static Text TextWith<T>(Scene s, string shown) where T : Component, new()
    {
        GameObject go = s.CreateObject(typeof(T).Name);
        Text text = go.AddComponent(new Text { text = shown });
        go.AddComponent<T>();
        return text;
    }

    [Fact]
    public void The_level_text_turns_into_the_number_after_a_second()
    {
        GlobalScript.level = 12;
        Text? text = null;
        (_, HeadlessRunner run) = Scene(s => text = TextWith<LevelTextScript>(s, "level 12"));
        // 0.95 s and then 1.05 s enclose the one-second change with a frame on each side.
        run.Seconds(0.95f);
        Assert.Equal("level 12", text!.text);
        run.Seconds(0.1f);
        Assert.Equal(" 12", text.text);
    }

    [Theory]
    [InlineData(12, 12345, "Level  12", "12K")]
    [InlineData(1, 0, "Level  1", "0")]
    public void The_ball_selection_screen_shows_level_and_score(int level, int score, string levelText, string scoreText)
    {
        GlobalScript.level = level;
        GlobalScript.score = score;
        Text? lvl = null, sc = null;
        (_, HeadlessRunner run) = Scene(s =>
        {
            lvl = TextWith<LevelTextBagScript>(s, "");
            sc = TextWith<ScoreBagScript>(s, "");
        });
        run.Frame();
        Assert.Equal(levelText, lvl!.text);
        Assert.Equal(scoreText, sc!.text);
    }

    [Fact]
    public void Fade_pictures_cover_the_screen_they_run_on()
    {
        // Uses a screen unlike the helper's default, so a fixed 1080 by 1920 would fail. No frame
        // is run: loading alone must size the pictures.
        Image[] images = [];
        Scene(s =>
        {
            images = [.. Enumerable.Range(1, 3).Select(i => s.CreateObject("fade" + i).AddComponent(new Image()))];
            s.CreateObject("canvas").AddComponent(new CanvasFadeScript { fadeImage = images[0], fadeImage2 = images[1], fadeImage3 = images[2] });
        }, width: 720, height: 1280);
        Assert.All(images, i => Assert.Equal(new Vector2(720, 1280), i.size));
    }

    [Fact]
    public void A_fade_picture_goes_a_second_after_it_first_shows()
    {
        GameObject? fade = null;
        (GameEngine engine, HeadlessRunner run) = Scene(s =>
        {
            fade = s.CreateObject("fade");
            fade.AddComponent<Image>();
            fade.AddComponent<FadeImageScript>();
            fade.SetActive(false);
        });
        // Time spent inactive must not count, or the picture would be gone before it is first
        // shown.
        run.Seconds(2);
        Assert.False(fade!.IsDestroyed);
        fade.SetActive(true);
        double shown = engine.Time.time;
        Assert.True(run.Until(() => fade.IsDestroyed));
        // Its first frame is the one after it was shown; the removal is a second after that.
        Assert.Equal(1.0 + 0.05, engine.Time.time - shown, 3);
    }
}
