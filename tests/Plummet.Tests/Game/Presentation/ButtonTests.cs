/*
 * Checks buttons, advert caching and particle colours in small scenes built by hand, without the
 * whole game. Start makes an engine, registers the test's builder as scene 0 and loads it; the
 * builder hands its components back through captured variables. The tests run one frame to let the
 * components start, then click or call a handler. Effects on objects are expected at once, but a
 * scene change only in the following frame. The sound switch is static and outlives a reload, so
 * the constructor resets it.
 */
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Presentation;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class ButtonTests
{
    public ButtonTests() => GlobalScript.ResetForTests();

    /// <summary>An engine whose scene 0 is built by <paramref name="build"/>; scenes 1 and 2 are empty stand-ins.</summary>
    private static (GameEngine Engine, HeadlessRunner Run) Start(Action<Scene> build, ulong seed = 11)
    {
        var engine = new GameEngine(new EngineSettings { Seed = seed });
        // Templates, storage and scenes are registered before LoadScene, because the builder runs
        // during the load and may need them.
        GameTemplates.Register(engine);
        SystemSave.Use(engine.Services.Storage, engine.Log);
        engine.RegisterScene(0, build);
        // The ranking and bag buttons ask for other scenes, so these must exist, though nothing in
        // them is tested.
        engine.RegisterScene(1, _ => { });
        engine.RegisterScene(2, _ => { });
        engine.LoadScene(0);
        // No frame has run yet: a test must call Frame itself before it relies on anything the
        // components do at their start.
        return (engine, new HeadlessRunner(engine));
    }

    private static Button SoundButton(Scene s)
    {
        GameObject go = s.CreateObject("SoundButton");
        go.AddComponent<Image>();
        Button button = go.AddComponent<Button>();
        SoundScript sound = go.AddComponent<SoundScript>();
        // The click is wired by hand here, but the script's own bt field is left unset.
        button.onClick = sound.soundClick;
        return button;
    }

    [Fact]
    public void The_sound_button_flips_the_switch_and_its_icon_and_twice_is_back_on()
    {
        // Filled by the builder while Start loads the scene, hence the null here and the button!
        // later.
        Button? button = null;
        (_, HeadlessRunner run) = Start(s => button = SoundButton(s));
        run.Frame();
        Image icon = button!.gameObject.GetComponent<Image>()!;
        Assert.Equal("sound_on", icon.sprite);
        // The helper never set bt, so the script must have found the button on its own object.
        Assert.Same(button, button.gameObject.GetComponent<SoundScript>()!.bt);

        button.Click();
        // The switch holds 1 for on and -1 for off. No frame runs after the click, so the handler
        // itself must change the icon.
        Assert.Equal(-1, GlobalScript.sound);
        Assert.Equal("sound_off", icon.sprite);

        button.Click();
        Assert.Equal(1, GlobalScript.sound);
        Assert.Equal("sound_on", icon.sprite);
    }

    [Fact]
    public void The_icon_follows_the_switch_when_something_else_flips_it()
    {
        Button? button = null;
        (_, HeadlessRunner run) = Start(s => button = SoundButton(s));
        run.Frame();
        Image icon = button!.gameObject.GetComponent<Image>()!;

        // As the host's pause menu does.
        GlobalScript.sound = -1;
        // Writing the static field tells nobody, so the icon catches up only when the script runs
        // in the next frame.
        run.Frame();
        Assert.Equal("sound_off", icon.sprite);

        GlobalScript.sound = 1;
        run.Frame();
        Assert.Equal("sound_on", icon.sprite);
    }

    [Fact]
    public void The_pause_menu_shows_its_flip_on_the_icon_without_a_frame()
    {
        Button? button = null;
        (GameEngine engine, HeadlessRunner run) = Start(s => button = SoundButton(s));
        run.Frame();
        Image icon = button!.gameObject.GetComponent<Image>()!;

        // The menu stops the game's frames while it is open.
        GlobalScript.sound = -1;
        // With no frames running, the script cannot notice the change; this call brings the
        // scene's icon up to date directly.
        SoundScript.ShowSwitchIn(engine.Scene);

        Assert.Equal("sound_off", icon.sprite);
    }

    [Fact]
    public void A_game_reloaded_with_sound_off_shows_the_off_icon()
    {
        Button? button = null;
        (GameEngine engine, HeadlessRunner run) = Start(s => button = SoundButton(s));
        run.Frame();
        button!.Click();

        // Loading runs the builder again, so button now refers to the new scene's button and the
        // icon checked below is a new one.
        engine.LoadScene(0);
        run.Frame();
        Assert.Equal(-1, GlobalScript.sound);
        Assert.Equal("sound_off", button.gameObject.GetComponent<Image>()!.sprite);
        Assert.Equal(2, engine.SceneLoadCount);
    }

    [Fact]
    public void The_game_scene_caches_an_interstitial_then_a_rewarded_advert()
    {
        (GameEngine engine, HeadlessRunner run) = Start(s => s.CreateObject("Ads").AddComponent<AdsManger>());
        run.Frame();
        var ads = (RecordingAdvertising)engine.Services.Ads;
        // The order counts too: Assert.Equal compares the requests one by one, and one frame must
        // be enough for both.
        Assert.Equal(new[] { "cache interstitial", "cache rewarded" }, ads.Requests);
    }

    [Fact]
    public void The_ranking_button_opens_the_ranking_screen()
    {
        shareScript? share = null;
        (GameEngine engine, HeadlessRunner run) = Start(s =>
        {
            share = s.CreateObject("Ranking").AddComponent<shareScript>();
            share.player = s.CreateObject("Player");
            share.player.AddComponent<PlayerScript>();
        });
        run.Frame();
        // Reset only asks for the screen; the frame after it makes the change.
        share!.Reset();
        run.Frame();
        Assert.Equal(SceneIndex.Ranking, engine.Scene.BuildIndex);
    }

    [Fact]
    public void The_bag_button_clears_the_game_over_screen_in_the_frame_it_asks_for_the_ball_selection()
    {
        BagScript? bag = null;
        vibrateExplode? burst = null;
        GameObject? obstacles = null, title = null, board = null, fade = null;
        (GameEngine engine, HeadlessRunner run) = Start(s =>
        {
            obstacles = s.CreateObject("Obstacles");
            s.CreateObject("cube1", obstacles.Transform);
            title = s.CreateObject("GameOver");
            board = s.CreateObject("ScoreBoard");
            fade = s.CreateObject("Fade");
            // Starts hidden, with the burst below disabled, so that the checks after the click
            // show a real change.
            fade.SetActive(false);
            bag = s.CreateObject("BagButton").AddComponent<BagScript>();
            bag.obsfolder = obstacles;
            bag.GameoverText = title;
            bag.SBText = board;
            bag.fadeImage = fade;
            bag.bagOpen = s.CreateObject("BagOpen");
            bag.bagOpen.SetActive(false);
            GameObject ball = s.CreateObject("Player");
            burst = ball.AddComponent(new vibrateExplode { enabled = false });
            bag.player = ball;
        });
        run.Frame();
        // Kept so that the last checks can show that the scene was replaced by another object.
        Scene game = engine.Scene;
        bag!.clicked();

        // The request is pending while the old scene is still loaded, which is why its objects can
        // be checked for the clean-up before the next frame.
        Assert.Equal(SceneIndex.BallSelection, engine.RequestedScene);
        Assert.False(bag.gameObject.ActiveSelf);
        Assert.True(burst!.enabled);
        Assert.True(obstacles!.IsDestroyed);
        Assert.False(title!.ActiveSelf);
        Assert.False(board!.ActiveSelf);
        Assert.True(fade!.ActiveSelf);

        run.Frame();
        Assert.NotSame(game, engine.Scene);
        Assert.Equal(SceneIndex.BallSelection, engine.Scene.BuildIndex);
    }

    [Fact]
    public void Fireworks_change_to_a_bright_colour_ten_times_a_second_without_touching_the_game_draws()
    {
        ParticleEmitter? fireworks = null, sparks = null;
        // Known to the test so that it can rebuild the same random sequence at the end.
        const ulong seed = 21;
        (GameEngine engine, HeadlessRunner run) = Start(s =>
        {
            GameObject fw = s.CreateObject("Fireworks");
            fireworks = fw.AddComponent<ParticleEmitter>();
            fw.AddComponent<FireworkStratColor>();
            GameObject red = s.CreateObject("Sparks");
            sparks = red.AddComponent<ParticleEmitter>();
            red.AddComponent<particleEffectColor>();
        }, seed);

        var colours = new List<Color>();
        for (int frame = 0; frame < 50; frame++)
        {
            run.Frame();
            // Records a colour only when it changes: the first is compared with the white the
            // emitter starts with, later ones with the last recorded.
            if (colours.Count == 0 ? fireworks!.startColor != Color.White : fireworks!.startColor != colours[^1])
            {
                colours.Add(fireworks.startColor);
            }
        }

        // Ten changes a second over these 50 frames, about one second, give 10, or 9 if the last
        // falls just past the end.
        Assert.InRange(colours.Count, 9, 10);
        Assert.All(colours, c =>
        {
            float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
            // Bright means a strongest channel of at least 0.5 and a weakest of 0: (0.8, 0.3, 0)
            // passes, (0.8, 0.3, 0.2) does not. The 1e-4 allows for rounding.
            Assert.InRange(max, 0.5f - 1e-4f, 1f);
            Assert.InRange(min, 0f, 1e-4f);
            Assert.Equal(1f, c.a);
        });
        Assert.Equal(Color.Red, sparks!.startColor);
        // A new generator with the same seed gives the first number of the sequence. The engine's
        // next number equals it only if the colours drew nothing from the engine's generator, so
        // effects cannot shift the game's own draws.
        Assert.Equal(new GameRandom(seed).NextUInt(), engine.Random.NextUInt());
    }
}
