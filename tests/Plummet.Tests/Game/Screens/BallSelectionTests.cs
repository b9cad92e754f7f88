/*
 * Plays the ball selection screen without a window and checks which ball it chooses. Open loads
 * the scene, runs one frame and bundles the engine, runner, item column, store script and camera
 * into a Selection. Tests then drag a finger, press keys, turn the wheel or move the column
 * directly, run frames, and read the column's height, the chosen index and the balls' motion.
 * Items lie 3 units apart, so a column height of 3 * i puts item i in place. The choice lives in
 * the static GameSettings, which carries it between this screen and the game.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;
using static Plummet.Tests.Game.Screens.ScreensTestKit;

namespace Plummet.Tests.Game.Screens;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class BallSelectionTests
{
    public BallSelectionTests() => GlobalScript.ResetForTests();

    private sealed record Selection(GameEngine Engine, HeadlessRunner Run, GameObject Column, StorgeScript Store, Camera Camera)
    {
        /// <summary>
        /// The ball is found as the item's first child, so the order of an item's children matters
        /// here.
        /// </summary>
        public GameObject Ball(int item) => Find(Column, "Item" + item)!.Transform.GetChild(0).GameObject;

        /// <summary>The ball's height over its own block, over a stretch of play: lowest and highest.</summary>
        public (float Low, float High) Watch(int item, float seconds)
        {
            // The extremes start reversed so that the first sample sets both. The stretch must
            // cover at least one frame, or they are returned as they stand.
            float low = float.MaxValue, high = float.MinValue;
            for (int i = 0; i < (int)(seconds / Run.FrameTime); i++)
            {
                // Watching moves the game on, so two calls in a row measure two different
                // stretches of play, not the same one.
                Run.Frame();
                float y = Ball(item).Transform.LocalPosition.Y;
                low = MathF.Min(low, y);
                high = MathF.Max(high, y);
            }
            return (low, high);
        }
    }

    private static Selection Open()
    {
        (GameEngine engine, HeadlessRunner run) = Start(_ => { }, SceneIndex.BallSelection);
        run.Frame();
        GameObject column = Find(engine.Scene, "Selection");
        return new Selection(engine, run, column, column.GetComponent<StorgeScript>()!, engine.Scene.MainCamera!);
    }

    /// <summary>Drags one finger straight up the screen by the pixels that cover <paramref name="units"/> at the balls' depth.</summary>
    private static void DragUp(Selection sel, float units, int frames = 30)
    {
        // Screen y grows downwards, so a higher world point has the smaller y and this difference
        // is positive for an upward drag.
        Vector3 origin = sel.Camera.WorldToScreenPoint(Vector3.Zero);
        float pixels = origin.Y - sel.Camera.WorldToScreenPoint(new Vector3(0, units, 0)).Y;
        var start = new Vector2(540, 1400);
        sel.Run.Input.Finger(start);
        sel.Run.Frames(3);
        for (int i = 1; i <= frames; i++)
        {
            // Each position is worked out from the start, not added to the last one, so rounding
            // does not pile up and the final step lands on the full distance.
            sel.Run.Input.Finger(start - new Vector2(0, pixels * i / frames));
            sel.Run.Frame();
        }
        // The finger rests for three frames before it lifts, so the release does not fall together
        // with the last movement.
        sel.Run.Frames(3);
        sel.Run.Input.NoFinger();
        sel.Run.Frame();
    }

    [Fact]
    public void Dragging_up_one_item_scrolls_to_the_next_ball_which_hops_while_the_first_comes_to_rest()
    {
        Selection sel = Open();
        // At first the top ball greets the player hopping; the second lies on its block.
        (float low0, float high0) = sel.Watch(0, 1.5f);
        (float low1, float high1) = sel.Watch(1, 1.0f);
        Assert.True(high0 - low0 > 1, $"top ball hops {high0 - low0}");
        Assert.True(high1 - low1 < 0.02f, $"second ball moves {high1 - low1}");

        DragUp(sel, 3);

        Assert.Equal(3, sel.Column.Transform.Position.Y, 1);
        Assert.Equal(1, sel.Store.Chosen);
        // The ball left behind needs time to come to rest and the new one time to start, so
        // nothing is measured straight after the drag.
        sel.Run.Seconds(1.5f);
        (low1, high1) = sel.Watch(1, 1.5f);
        (low0, high0) = sel.Watch(0, 1.0f);
        // The two limits lie far apart, more than 1 unit for a hop and less than 0.02 for rest, so
        // a ball that barely moves passes as neither.
        Assert.True(high1 - low1 > 1, $"chosen ball hops {high1 - low1}");
        Assert.True(high0 - low0 < 0.02f, $"left ball moves {high0 - low0}");
        for (int i = 2; i < BallSelectionScene.BallColors.Length; i++)
        {
            (float low, float high) = sel.Watch(i, 0.2f);
            Assert.True(high - low < 0.02f, $"ball {i} moves {high - low}");
        }
    }

    [Fact]
    public void A_drag_past_the_last_item_springs_back_to_it_and_keeps_the_last_ball_chosen()
    {
        Selection sel = Open();
        int last = BallSelectionScene.BallColors.Length - 1;

        // The drag ends 2.5 units past the last item. With five items that is a height of 14.5,
        // from which the column has to settle back at 12.
        DragUp(sel, 3 * last + 2.5f, frames: 60);
        sel.Run.Seconds(2);

        Assert.Equal(3 * last, sel.Column.Transform.Position.Y, 2);
        Assert.Equal(last, sel.Store.Chosen);
        (float low, float high) = sel.Watch(last, 1.5f);
        Assert.True(high - low > 1, $"last ball hops {high - low}");
    }

    /// <summary>
    /// The index is the height divided by 3, rounded with halves to even: 4.5 gives 1.5 and so 2,
    /// while 7.5 gives 2.5 and also 2. Heights of -2 and 16 round to -1 and 5, outside the list, so
    /// the earlier choice of 3 stands.
    /// </summary>
    [Theory]
    [InlineData(4.5f, 2)]
    [InlineData(7.5f, 2)]
    [InlineData(6.0f, 2)]
    [InlineData(-2f, 3)]
    [InlineData(16f, 3)]
    public void The_chosen_item_follows_the_column_height_with_halves_to_even_and_nothing_outside_the_list(float height, int chosen)
    {
        Selection sel = Open();
        // Choosing item 3 first gives a starting point that differs from both the opening choice
        // and the expected 2, so a kept choice can be told from a new one.
        sel.Column.Transform.Position = new Vector3(0, 9, 0);
        sel.Run.Frame();
        Assert.Equal(3, sel.Store.Chosen);

        // The sideways shift of 0.5 must not affect the choice.
        sel.Column.Transform.Position = new Vector3(0.5f, height, 0);
        sel.Run.Frame();

        Assert.Equal(chosen, sel.Store.Chosen);
        Assert.True(sel.Ball(chosen).GetComponent<SphereJumpScript>()!.active);
        // Exactly one ball may be active, so the ball chosen before must have been switched off.
        Assert.Single(Enumerable.Range(0, 5), i => sel.Ball(i).GetComponent<SphereJumpScript>()!.active);
    }

    /// <summary>
    /// The ends hold: "Up" at the top stays on 0, and six times "Down" stops at ball 4, from where
    /// one "WheelUp" gives 3. If presses past the end were counted, that case would end on 5.
    /// </summary>
    [Theory]
    [InlineData("Down", 1)]
    [InlineData("Down Down", 2)]
    [InlineData("Down Down Up", 1)]
    [InlineData("Up", 0)]
    [InlineData("WheelDown WheelDown WheelDown", 3)]
    [InlineData("Down Down Down Down Down Down WheelUp", 3)]
    public void Keys_the_pad_and_the_wheel_step_one_ball_at_a_time_and_the_choice_is_the_ball_played(string presses, int chosen)
    {
        Selection sel = Open();
        foreach (string p in presses.Split(' '))
        {
            if (p.StartsWith("Wheel", StringComparison.Ordinal))
            {
                sel.Run.Input.Wheel = p == "WheelDown" ? -1 : 1;
            }
            else
            {
                sel.Run.Input.SetKey(Enum.Parse<Key>(p), true);
            }
            // The input lasts for one frame, is cleared, and two idle frames follow, so a repeated
            // key counts as a new press and not as one held down.
            sel.Run.Frame();
            sel.Run.Input.ClearKeys();
            sel.Run.Input.Wheel = 0;
            sel.Run.Frames(2);
        }
        sel.Run.Seconds(1);

        Assert.Equal(3 * chosen, sel.Column.Transform.Position.Y, 3);
        Assert.Equal(chosen, sel.Store.Chosen);
        // The stored setting must follow the store's choice, since the setting is what the game
        // reads.
        Assert.Equal(chosen, GameSettings.BallChoice);
        // The arrows scroll here; they leave the focus on "play".
        Assert.Same(Find(sel.Engine.Scene, "PlayButton").GetComponent<Button>(), sel.Engine.Scene.FocusedButton);
    }

    [Fact]
    public void The_screen_opens_at_the_ball_chosen_last_and_the_game_plays_it()
    {
        // The setting has to be made before the screen opens, because the opening position is
        // taken from it.
        GameSettings.BallChoice = 3;
        Selection sel = Open();
        sel.Run.Frame();
        // The height is compared exactly: the column stands at item 3 from the start and is not
        // still scrolling there.
        Assert.Equal(9, sel.Column.Transform.Position.Y);
        Assert.Equal(3, sel.Store.Chosen);
        Assert.True(sel.Ball(3).GetComponent<SphereJumpScript>()!.active);

        Tap(sel.Run, Find(sel.Engine.Scene, "PlayButton"));
        Assert.Equal(SceneIndex.Game, sel.Engine.Scene.BuildIndex);
        // The rig is not told the choice, so the sphere's colour can come only from the static
        // setting.
        var rig = new Plummet.Tests.Game.Play.PlayRig();
        Assert.Equal(BallSelectionScene.BallColors[3], rig.Named("Sphere").GetComponent<MeshRenderer>()!.material!.color);
    }

    /// <summary>
    /// A choice too high also falls back to ball 0; it is not cut down to the last ball.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(99)]
    public void A_choice_out_of_range_plays_the_first_ball(int choice)
    {
        GameSettings.BallChoice = choice;
        var rig = new Plummet.Tests.Game.Play.PlayRig();
        Assert.Equal(BallSelectionScene.BallColors[0], rig.Named("Sphere").GetComponent<MeshRenderer>()!.material!.color);
    }

    [Fact]
    public void The_next_ball_down_shows_above_the_play_button()
    {
        Selection sel = Open();
        (_, float playTop, _, _) = Find(sel.Engine.Scene, "PlayButton").GetComponent<Image>()!.ScreenRect;
        // The point 0.9 below the item's position stands for the lower edge of its block. With y
        // growing downwards, "above the button" means a smaller y than the button's top.
        Vector3 next = sel.Camera.WorldToScreenPoint(Find(sel.Column, "Item1")!.Transform.Position + new Vector3(0, -0.9f, 0));
        Assert.True(next.Y < playTop, $"the next ball's block reaches {next.Y}, play starts at {playTop}");
    }

    [Fact]
    public void A_column_dragged_below_the_top_eases_back_to_the_origin()
    {
        Selection sel = Open();
        sel.Column.Transform.Position = new Vector3(0.4f, -2, 0);
        sel.Run.Frame();
        // A tenth of the way per physics step.
        Assert.Equal(-1.8f, sel.Column.Transform.Position.Y, 3);
        // The sideways offset shrinks by the same tenth, from 0.4 to 0.36, so the whole position
        // is drawn to the origin and not just the height.
        Assert.Equal(0.36f, sel.Column.Transform.Position.X, 3);

        sel.Run.Seconds(2);
        Assert.Equal(Vector3.Zero, sel.Column.Transform.Position, new ToleranceComparer(1e-3f));
        Assert.Equal(0, sel.Store.Chosen);
    }

    [Fact]
    public void The_screen_shows_the_level_and_the_short_score()
    {
        GlobalScript.level = 12;
        GlobalScript.score = 12345;
        Selection sel = Open();
        Assert.Equal("Level  12", Find(sel.Engine.Scene, "LevelText").GetComponent<Text>()!.text);
        Assert.Equal("12K", Find(sel.Engine.Scene, "ScoreText").GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_play_button_returns_to_the_game()
    {
        Selection sel = Open();
        Tap(sel.Run, Find(sel.Engine.Scene, "PlayButton"));
        Assert.Equal(SceneIndex.Game, sel.Engine.Scene.BuildIndex);
    }

    [Theory]
    [InlineData(Key.Back)]
    [InlineData(Key.Enter)]
    public void The_back_key_or_enter_on_the_focused_play_button_returns_to_the_game(Key key)
    {
        Selection sel = Open();
        // Enter acts through the focus, so that case depends on the play button holding it when
        // the screen opens.
        Assert.Same(Find(sel.Engine.Scene, "PlayButton").GetComponent<Button>(), sel.Engine.Scene.FocusedButton);
        sel.Run.Input.SetKey(key, true);
        sel.Run.Frame();
        sel.Run.Input.ClearKeys();
        Assert.Equal(SceneIndex.Game, sel.Engine.Scene.BuildIndex);
    }

    /// <summary>
    /// Lets two vectors count as equal when the distance between them is within the tolerance.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and nearness offers no other value
        /// they would surely share, so the hash is constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void The_header_names_the_screen_and_the_column_is_drawn_only_below_it()
    {
        Selection sel = Open();
        Assert.Equal("CHOOSE YOUR BALL", Find(sel.Engine.Scene, "TitleText").GetComponent<Text>()!.text);
        // clipTop is a fraction of the screen's height, turned into pixels here to compare with
        // the texts' rectangles. A text's y is its top edge, so y + h is its bottom.
        float clipLine = sel.Camera.clipTop * sel.Engine.Screen.Height;
        Assert.InRange(clipLine, 1, sel.Engine.Screen.Height / 3f);
        foreach (string name in new[] { "TitleText", "LevelText", "ScoreText" })
        {
            (_, float y, _, float h) = Find(sel.Engine.Scene, name).GetComponent<Text>()!.ScreenRect;
            Assert.True(y + h <= clipLine, $"{name} reaches below the header's edge");
        }
        // Nothing is drawn beside an item's block: only the ball and the block it lands on show.
        for (int i = 0; i < BallSelectionScene.BallColors.Length; i++)
        {
            GameObject item = Find(sel.Column, "Item" + i)!;
            var renderers = new List<MeshRenderer>();
            item.GetComponentsInChildren(renderers);
            // Sorting the names makes the order of the children irrelevant, while any further
            // renderer under the item still fails the test.
            Assert.Equal(["Block", "Sphere"], renderers.Select(r => r.gameObject.Name).Order());
        }
    }
}
