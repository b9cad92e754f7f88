/*
 * Drives keyboard focus among UI buttons in a headless engine and checks which button holds it.
 * The tests build a small scene, through Rig or on the spot, send keys with Press, and then
 * compare the scene's FocusedButton, the buttons' own focused flags and their click counts. Input
 * takes effect when a frame runs, so a change to a key or a button is followed by a frame before
 * the result is read.
 */
using System.Numerics;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Engine;

public class FocusTests
{
    /// <summary>Three buttons: "a" top left, "b" top right, "c" below them, nearer "a"; "c" is the way out.</summary>
    private static (GameEngine, HeadlessRunner, Dictionary<string, Button>) Rig(bool autoFocusB = false)
    {
        var buttons = new Dictionary<string, Button>();
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            void Add(string name, float x, float y, bool cancel = false, bool autoFocus = false)
            {
                GameObject go = s.CreateObject(name);
                go.Transform.Position = new Vector3(x, y, 0);
                go.AddComponent(new Image { size = new Vector2(200, 100) });
                // A label on the same object must not make it a second stop.
                go.AddComponent(new Text { text = name });
                buttons[name] = go.AddComponent(new Button { cancel = cancel, autoFocus = autoFocus });
            }
            // "b" is created before "a", so a Tab order of a, b, c can come from the positions but
            // not from the order of creation.
            Add("b", 300, 400, autoFocus: autoFocusB);
            Add("a", -300, 400);
            Add("c", -100, -200, cancel: true);
        });
        return (engine, run, buttons);
    }

    /// <summary>
    /// The keys go down together in one frame, so Shift and Tab arrive as a chord. The second
    /// frame, with nothing held, lets the same key count as a new press next time: "Tab Tab" needs
    /// that gap to move twice.
    /// </summary>
    private static void Press(HeadlessRunner run, params Key[] keys)
    {
        foreach (Key k in keys)
        {
            run.Input.SetKey(k, true);
        }
        run.Frame();
        run.Input.ClearKeys();
        run.Frame();
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("Tab", "a")]
    [InlineData("Tab Tab", "b")]
    [InlineData("Tab Tab Tab", "c")]
    [InlineData("Tab Tab Tab Tab", "a")]
    [InlineData("ShiftTab", "c")]
    [InlineData("Tab ShiftTab", "c")]
    [InlineData("Right", "")]
    [InlineData("Tab Right", "b")]
    [InlineData("Tab Left", "a")]
    [InlineData("Tab Down", "c")]
    [InlineData("Tab Down Up", "a")]
    [InlineData("Tab Right Right", "b")]
    [InlineData("Tab Up", "a")]
    public void Tab_walks_the_buttons_in_reading_order_and_the_arrows_move_to_the_nearest_one_that_way(string keys, string focused)
    {
        (GameEngine engine, HeadlessRunner run, Dictionary<string, Button> buttons) = Rig();
        // Empty entries are dropped because the first case has no keys: "" would otherwise reach
        // Enum.Parse, which throws on it.
        foreach (string k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (k == "ShiftTab")
            {
                Press(run, Key.LeftShift, Key.Tab);
            }
            else
            {
                Press(run, Enum.Parse<Key>(k));
            }
        }
        Button? f = engine.Scene.FocusedButton;
        Assert.Equal(focused, f == null ? "" : f.gameObject.Name);
        // The flag must agree with the scene on each button. When f is null the comparison is
        // false for all three, so none may still claim the focus.
        foreach (Button b in buttons.Values)
        {
            Assert.Equal(b == f, b.focused);
        }
    }

    /// <summary>Two wide buttons side by side and a third centred under them, as after a loss; the first has the focus.</summary>
    [Theory]
    [InlineData("Right", "second")]
    [InlineData("Down", "under")]
    [InlineData("Right Down", "under")]
    [InlineData("Right Left", "first")]
    [InlineData("Down Right", "second")]
    [InlineData("Down Up Right", "second")]
    [InlineData("Left", "first")]
    public void The_arrows_go_straight_across_before_diagonally_and_diagonally_when_nothing_lies_straight(string keys, string focused)
    {
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            void Add(string name, float x, float y, Vector2 size, bool autoFocus = false)
            {
                GameObject go = s.CreateObject(name);
                go.Transform.Position = new Vector3(x, y, 0);
                go.AddComponent(new Image { size = size });
                go.AddComponent(new Button { autoFocus = autoFocus });
            }
            // From "first" the centre of "under" is about 294 units away (215 across, 200 down)
            // and that of "second" is 430, yet Right must choose "second" because it lies level.
            // "Down Up Right" ends on "second" whichever of the two equally distant upper buttons
            // Up picks.
            Add("first", -215, -420, new Vector2(390, 150), autoFocus: true);
            Add("second", 215, -420, new Vector2(390, 150));
            Add("under", 0, -620, new Vector2(390, 130));
        });
        // A frame passes before the first key so that autoFocus has already put the focus on
        // "first".
        run.Frame();
        foreach (string k in keys.Split(' '))
        {
            Press(run, Enum.Parse<Key>(k));
        }

        Assert.Equal(focused, engine.Scene.FocusedButton!.gameObject.Name);
    }

    [Fact]
    public void Enter_clicks_the_focused_button_once_and_back_clicks_the_cancel_button()
    {
        (_, HeadlessRunner run, Dictionary<string, Button> buttons) = Rig(autoFocusB: true);
        run.Frame();
        Assert.True(buttons["b"].focused);

        // Enter stays down for five frames and must still count as one click. Back then clicks "c"
        // although "b" has the focus.
        run.Input.SetKey(Key.Enter, true);
        run.Frames(5);
        run.Input.ClearKeys();
        run.Frame();
        Press(run, Key.Back);

        Assert.Equal((0, 1, 1), (buttons["a"].clickCount, buttons["b"].clickCount, buttons["c"].clickCount));
    }

    [Fact]
    public void A_focused_button_that_goes_away_loses_the_focus_to_the_auto_focus_one()
    {
        (_, HeadlessRunner run, Dictionary<string, Button> buttons) = Rig(autoFocusB: true);
        // One Tab reaches "c" because "b" already has the auto focus when the key is handled, and
        // "c" follows "b" in reading order.
        Press(run, Key.Tab);
        Assert.True(buttons["c"].focused);

        buttons["c"].gameObject.SetActive(false);
        run.Frame();
        Assert.False(buttons["c"].focused);
        Assert.True(buttons["b"].focused);

        // "b" can no longer be used, "c" is inactive and "a" does not ask for auto focus, so the
        // focus goes to no button and Enter clicks nothing.
        buttons["b"].interactable = false;
        run.Frame();
        Press(run, Key.Enter);
        Assert.Null(run.Engine.Scene.FocusedButton);
        Assert.Equal(0, buttons["b"].clickCount);
    }

    [Fact]
    public void An_auto_focus_button_takes_the_focus_when_it_comes_into_view()
    {
        (_, HeadlessRunner run, Dictionary<string, Button> buttons) = Rig();
        // "b" is hidden before the first frame so that it cannot take the focus at the start,
        // which leaves Tab to give it to "a".
        buttons["b"].autoFocus = true;
        buttons["b"].gameObject.SetActive(false);
        run.Frame();
        Press(run, Key.Tab);
        Assert.True(buttons["a"].focused);

        // Coming into view takes the focus even from a button that holds it, so "a" must lose its
        // flag in the same frame.
        buttons["b"].gameObject.SetActive(true);
        run.Frame();

        Assert.True(buttons["b"].focused);
        Assert.False(buttons["a"].focused);
    }
}
