/*
 * Drives PauseMenu without a window by passing one PauseInput a frame to Step and checking the
 * command it returns, the focus and the page shown. Step changes the menu's own state, while
 * commands such as volume or steering are returned for the caller to carry out; key bindings are
 * the exception, written straight into the KeyBindings given to the menu. The tests cover the main
 * page, then the options page and the keys page reached from it, so the order of steps within a
 * test matters. Others check that the panel's layout fits the screen and stays clear of the game's
 * ball, scores and buttons.
 */
using System.Numerics;
using Plummet.Desktop;
using Plummet.Engine;
using Plummet.Tests.Game;
using Xunit;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Plummet.Tests.Desktop;

/// <summary>
/// One test plays the real game, which keeps static state, so the class joins the shared
/// collection, whose tests xUnit does not run in parallel with one another.
/// </summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class PauseMenuTests
{
    private static Vector2 Centre(int item)
    {
        (float x, float y, float w, float h) = PauseMenu.ItemRect(item);
        return new Vector2(x + w / 2, y + h / 2);
    }

    [Fact]
    public void Resume_by_click_and_by_back_both_close_the_menu()
    {
        var menu = new PauseMenu();
        menu.Show();
        Assert.Equal(PauseCommand.Resume, menu.Step(new PauseInput(Pointer: Centre(0), Click: true)));
        Assert.False(menu.Open);

        menu.Show();
        // Pointing at an item without a click picks nothing and leaves the menu open.
        Assert.Equal(PauseCommand.None, menu.Step(new PauseInput(Pointer: Centre(0))));
        Assert.True(menu.Open);
        Assert.Equal(PauseCommand.Resume, menu.Step(new PauseInput(Back: true)));
        Assert.False(menu.Open);
        // A closed menu ignores Enter, though the focus could still rest on an item.
        Assert.Equal(PauseCommand.None, menu.Step(new PauseInput(Enter: true)));
    }

    [Fact]
    public void Keys_move_the_focus_round_the_items_and_enter_picks_one()
    {
        var menu = new PauseMenu();
        menu.Show();

        // The focus starts on item 0, so Up wraps to the last item, which is Quit.
        menu.Step(new PauseInput(Up: true));
        Assert.Equal(PauseMenu.Items.Length - 1, menu.Focus);
        Assert.Equal(PauseCommand.Quit, menu.Step(new PauseInput(Enter: true)));
        // Quit only returns its command and leaves the menu running, so Next can still wrap the
        // focus from the last item to the first.
        menu.Step(new PauseInput(Next: true));
        Assert.Equal(0, menu.Focus);
        menu.Step(new PauseInput(Down: true));
        Assert.Equal(PauseCommand.ToggleSound, menu.Step(new PauseInput(Enter: true)));
        Assert.True(menu.Open);
        menu.Step(new PauseInput(Previous: true));
        Assert.Equal(0, menu.Focus);
    }

    [Fact]
    public void Volume_moves_by_tenths_within_its_range_by_keys_and_by_its_two_halves()
    {
        var menu = new PauseMenu();
        menu.Show();
        // Volume is item 2, below resume and sound, so it takes two Downs.
        menu.Step(new PauseInput(Down: true));
        menu.Step(new PauseInput(Down: true));
        Assert.True(PauseMenu.IsVolume(menu.Focus));
        Assert.Equal(PauseCommand.VolumeDown, menu.Step(new PauseInput(Left: true)));
        Assert.Equal(PauseCommand.VolumeUp, menu.Step(new PauseInput(Right: true)));
        (float x, float y, float w, _) = PauseMenu.ItemRect(menu.Focus);
        // Five pixels in from either edge lies well inside its half, and taking the rectangle from
        // ItemRect keeps the test valid if the layout moves.
        Assert.Equal(PauseCommand.VolumeDown, menu.Step(new PauseInput(Pointer: new Vector2(x + 5, y + 5), Click: true)));
        Assert.Equal(PauseCommand.VolumeUp, menu.Step(new PauseInput(Pointer: new Vector2(x + w - 5, y + 5), Click: true)));

        Assert.Equal(0.9f, PauseMenu.Nudge(0.8f, 1), 4);
        Assert.Equal(1f, PauseMenu.Nudge(1f, 1));
        // 0.04 less a tenth would be -0.06, so it stops at 0. The two ends are compared exactly,
        // while 0.9 allows for float rounding.
        Assert.Equal(0f, PauseMenu.Nudge(0.04f, -1));
        Assert.Equal("volume 80%", PauseMenu.Label(menu.Focus, true, 0.8f));
        Assert.Equal("sound: off", PauseMenu.Label(1, false, 0.8f));
    }

    [Fact]
    public void The_panel_stays_in_the_bottom_part_of_the_play_area_clear_of_the_scores_and_the_ball()
    {
        (_, float lastY, _, float h) = PauseMenu.ItemRect(PauseMenu.Items.Length - 1);
        // The rows stack downwards, so if the last one ends within the panel the earlier ones do
        // too.
        Assert.True(lastY + h <= PauseMenu.PanelY + PauseMenu.PanelHeight);
        Assert.True(PauseMenu.PanelY + PauseMenu.PanelHeight <= 1920);
        // The title sits above the first item and inside the panel.
        Assert.True(PauseMenu.TitleY - PauseMenu.TitleSize / 2 >= PauseMenu.PanelY);
        Assert.True(PauseMenu.TitleY + PauseMenu.TitleSize / 2 <= PauseMenu.FirstItemY);
        // The version line sits under the last item and inside the panel.
        Assert.True(PauseMenu.FooterY - PauseMenu.FooterSize / 2 >= lastY + h);
        Assert.True(PauseMenu.FooterY + PauseMenu.FooterSize / 2 <= PauseMenu.PanelY + PauseMenu.PanelHeight);
        Assert.Equal("Plummet " + AppVersion.Text, PauseMenu.Footer);
    }

    [Fact]
    public void Options_open_a_page_of_their_own_whose_steering_turns_down_and_up_and_back_returns()
    {
        var menu = new PauseMenu();
        menu.Show();
        // The position is looked up by command, so adding or moving main page items does not break
        // the walk below.
        int options = Array.IndexOf(PauseMenu.Items, PauseCommand.Options);
        for (int i = 0; i < options; i++)
        {
            menu.Step(new PauseInput(Down: true));
        }
        Assert.Equal("options", PauseMenu.Label(menu.Focus, true, 0.8f));
        Assert.Equal(PauseCommand.Options, menu.Step(new PauseInput(Enter: true)));
        Assert.True(menu.OnOptions);
        Assert.Equal(PauseMenu.OptionItems, menu.Shown);

        Assert.Equal(PauseCommand.SteeringDown, menu.Step(new PauseInput(Left: true)));
        Assert.Equal(PauseCommand.SteeringUp, menu.Step(new PauseInput(Right: true)));
        Assert.Equal("steering 12", PauseMenu.OptionLabel(0, 12, false, false));
        // Steering moves in twos between 4 and 100, on even numbers: 12 down gives 10, 12.5 up
        // gives 14 and not 14.5, and the two limits stay where they are.
        Assert.Equal((10f, 14f, 4f, 100f), (PauseMenu.NudgeSteering(12, -1), PauseMenu.NudgeSteering(12.5f, 1), PauseMenu.NudgeSteering(4, -1), PauseMenu.NudgeSteering(100, 1)));
        menu.Step(new PauseInput(Down: true));
        Assert.Equal(PauseCommand.ToggleReducedMotion, menu.Step(new PauseInput(Enter: true)));
        Assert.Equal("reduced motion: on", PauseMenu.OptionLabel(menu.Focus, 12, true, false));
        // Clicking the steering line's left half turns it down, its right half up.
        (float x, float y, float w, _) = PauseMenu.ItemRect(0);
        Assert.Equal(PauseCommand.SteeringDown, menu.Step(new PauseInput(Pointer: new Vector2(x + 5, y + 5), Click: true)));
        Assert.Equal(PauseCommand.SteeringUp, menu.Step(new PauseInput(Pointer: new Vector2(x + w - 5, y + 5), Click: true)));

        // Back (Esc, B) leaves the page first, with the focus on "options"; the next Back resumes.
        Assert.Equal(PauseCommand.BackToMain, menu.Step(new PauseInput(Back: true)));
        Assert.False(menu.OnOptions);
        // The focus returns to the line that opened the page, so a player does not have to walk
        // down the list again.
        Assert.Equal(options, menu.Focus);
        Assert.True(menu.Open);
        Assert.Equal(PauseCommand.Resume, menu.Step(new PauseInput(Back: true)));
        Assert.False(menu.Open);
        menu.Show();
        Assert.False(menu.OnOptions);
    }

    [Fact]
    public void The_hopping_ball_and_every_score_text_stay_above_the_panel()
    {
        Plummet.Game.GlobalScript.ResetForTests();
        var rig = new Plummet.Tests.Game.Play.PlayRig(seed: 3);
        Camera view;
        var bot = new Plummet.Game.AutoPlayer(rig.Engine);
        float lowest = 0;
        // A minute of the bot's play, hops, falls and landings, until its first loss.
        for (int i = 0; i < 3000 && !Plummet.Game.GlobalScript.lost; i++)
        {
            // The bot must fill in the input before Run.Frame plays the frame with it.
            bot.Frame(rig.Run.Input);
            rig.Run.Frame();
            view = rig.Scene.MainCamera!;
            Vector3 ball = rig.Ball.Transform.Position;
            // Screen Y grows downwards, so the largest Y is the lowest point. Subtracting 0.25 in
            // the world measures the ball's underside, not its centre.
            lowest = MathF.Max(lowest, view.WorldToScreenPoint(ball - new Vector3(0, 0.25f, 0)).Y);
        }
        // The lower bound of 800 catches a run that never played or a ball that was never in view,
        // since lowest starts at 0 and would otherwise pass.
        Assert.InRange(lowest, 800, PauseMenu.PanelY);
        foreach (string name in new[] { "ScoreTxt", "HighScoreTxt", "BestLabel", "LevelTxt" })
        {
            (float x, float top, float w, float height) = rig.Named(name).GetComponent<Text>()!.ScreenRect;
            // The whole text box must end above the panel, which is stricter than checking its
            // letters.
            Assert.True(top + height <= PauseMenu.PanelY, name);
            // The text's letters, not its box, must stay clear of the menu's button in the corner.
            float letters = rig.Named(name).GetComponent<Text>()!.text.Length * rig.Named(name).GetComponent<Text>()!.fontSize * 0.7f;
            // The letters are taken as centred in the box and 0.7 of the font size wide each, so
            // their right edge is the box's middle plus half their width. A text passes if that
            // edge is left of the button or if its box starts below the button.
            Assert.True(x + (w / 2) + (letters / 2) < PauseMenu.ButtonX || top > PauseMenu.ButtonY + PauseMenu.ButtonSide, name);
        }
        (float sx, float sy, float sw, float _) = rig.Named("SoundButton").GetComponent<Image>()!.ScreenRect;
        Assert.True(sx + sw < PauseMenu.ButtonX && sy < PauseMenu.ButtonY + PauseMenu.ButtonSide);
        Assert.True(PauseMenu.ButtonX + PauseMenu.ButtonSide <= 1080);
        Assert.True(PauseMenu.OnButton(new Vector2(PauseMenu.ButtonX + 5, PauseMenu.ButtonY + 5)));
        Assert.False(PauseMenu.OnButton(new Vector2(540, 960)));
    }

    /// <summary>
    /// Opens the keys page as a player would, through options and then keys, and leaves the focus
    /// on the first line, which the caller counts on when it presses Enter to bind left.
    /// </summary>
    private static PauseMenu OnKeysPage()
    {
        var menu = new PauseMenu();
        menu.Show();
        int options = Array.IndexOf(PauseMenu.Items, PauseCommand.Options);
        menu.Step(new PauseInput(Pointer: Centre(options), Click: true));
        (float x, float y, float w, float h) = menu.Rect(Array.IndexOf(PauseMenu.OptionItems, PauseCommand.Keys));
        // The rectangle comes from the menu itself because the page has changed, and Rect answers
        // for the page now shown.
        Assert.Equal(PauseCommand.Keys, menu.Step(new PauseInput(Pointer: new Vector2(x + w / 2, y + h / 2), Click: true)));
        Assert.True(menu.OnKeys);
        Assert.Equal("keys", menu.Title);
        return menu;
    }

    [Fact]
    public void The_options_page_holds_every_setting_each_line_inside_the_panel_and_reachable_by_keys()
    {
        var menu = new PauseMenu();
        menu.Show();
        menu.Step(new PauseInput(Pointer: Centre(Array.IndexOf(PauseMenu.Items, PauseCommand.Options)), Click: true));
        var settings = new DesktopSettings { Volume = 0.5f };
        // The false argument is the sound state, hence "sound: off"; the volume line shows the 0.5
        // set above, and the others show the settings' defaults.
        string[] labels = [.. Enumerable.Range(0, PauseMenu.OptionItems.Length).Select(i => menu.LabelOf(i, false, settings))];
        Assert.Equal(["steering 12", "reduced motion: off", "house adverts: off", "sound: off", "volume 50%", "full screen", "keys", "back"], labels);
        (_, float lastY, _, float lastH) = menu.Rect(PauseMenu.OptionItems.Length - 1);
        // The last line must end above the footer's text, which is centred on FooterY and so
        // reaches half its size upwards.
        Assert.True(lastY + lastH <= PauseMenu.FooterY - PauseMenu.FooterSize / 2);
        for (int i = 1; i < PauseMenu.OptionItems.Length; i++)
        {
            Assert.True(menu.Rect(i).Y >= menu.Rect(i - 1).Y + menu.Rect(i - 1).Height);
        }
        // Down walks to each command; Enter gives it; the volume turns with Left and Right.
        var seen = new List<PauseCommand>();
        // The last item, "back", is left out because it would leave the page; the loop's final
        // Down lands on it for the check after the loop.
        for (int i = 0; i < PauseMenu.OptionItems.Length - 1; i++)
        {
            // Steering and volume are turned with Left, while the other lines answer to Enter.
            seen.Add(menu.IsAdjustable(menu.Focus) ? menu.Step(new PauseInput(Left: true)) : menu.Step(new PauseInput(Enter: true)));
            if (menu.OnKeys)
            {
                // Picking "keys" opens its page, so Back is needed to return to the options with
                // the focus still on "keys"; without it the next Down would move within the wrong
                // page.
                menu.Step(new PauseInput(Back: true));
            }
            menu.Step(new PauseInput(Down: true));
        }
        Assert.Equal(
            [PauseCommand.SteeringDown, PauseCommand.ToggleReducedMotion, PauseCommand.ToggleHouseAdverts, PauseCommand.ToggleSound, PauseCommand.VolumeDown, PauseCommand.ToggleFullscreen, PauseCommand.Keys],
            seen);
        Assert.Equal(PauseCommand.BackToMain, menu.Step(new PauseInput(Enter: true)));
    }

    [Fact]
    public void A_key_is_bound_by_enter_then_the_key_refused_when_taken_and_the_defaults_come_back()
    {
        PauseMenu menu = OnKeysPage();
        var settings = new DesktopSettings();
        // The menu works on the same object the settings hold, so a key bound here shows up in
        // settings.Keys with no copying back.
        menu.Keys = settings.Keys;
        Assert.Equal("left: Left, A", menu.LabelOf(0, true, settings));

        // Enter starts the wait; the key pressed in the same frame as Enter is not the new key.
        Assert.Equal(PauseCommand.BindLeft, menu.Step(new PauseInput(Enter: true, Key: KeyboardKey.Enter)));
        Assert.Equal(KeyAction.Left, menu.Listening);
        Assert.Equal("left: press a key", menu.LabelOf(0, true, settings));
        // A frame with no input does not end the wait.
        Assert.Equal(PauseCommand.None, menu.Step(default));

        // Taken keys and the menus' own keys are refused, and the wait goes on.
        foreach ((KeyboardKey key, string words) in new[]
        {
            (KeyboardKey.D, "D is taken by right"),
            (KeyboardKey.P, "P is taken by pause"),
            (KeyboardKey.F11, "F11 is taken by full screen"),
            (KeyboardKey.Enter, "Enter is for the menus"),
            (KeyboardKey.Space, "Space is for the menus"),
            ((KeyboardKey)161, "that key has no name to keep"),
        })
        {
            // P is also the pause key, so its press arrives with Back set as well. The refusal
            // must win, or pressing P would end the wait instead of saying why it was refused.
            Assert.Equal(PauseCommand.None, menu.Step(new PauseInput(Key: key, Back: key == KeyboardKey.P)));
            Assert.StartsWith(words, menu.FooterText, StringComparison.Ordinal);
            Assert.Equal(KeyAction.Left, menu.Listening);
            Assert.True(menu.Open);
        }
        Assert.Equal(PauseCommand.KeysChanged, menu.Step(new PauseInput(Key: KeyboardKey.J)));
        Assert.Null(menu.Listening);
        // The new key replaces the whole list, so both Left and A are gone from this side.
        Assert.Equal([KeyboardKey.J], settings.Keys.Left);
        Assert.Equal("left: J", menu.LabelOf(0, true, settings));
        // The binding steers at once, with no reload of the settings.
        Assert.Equal(-1, settings.Keys.Horizontal(k => k == KeyboardKey.J, default));

        // Pause, by a click: its new key joins Esc, the way out of every menu.
        (float x, float y, float w, float h) = menu.Rect(2);
        Assert.Equal(PauseCommand.BindPause, menu.Step(new PauseInput(Pointer: new Vector2(x + w / 2, y + h / 2), Click: true)));
        Assert.Equal(PauseCommand.KeysChanged, menu.Step(new PauseInput(Key: KeyboardKey.Q)));
        // Pause differs from the steering keys: P is replaced by Q, but Escape is kept beside it,
        // so the player cannot bind away the exit.
        Assert.Equal([KeyboardKey.Escape, KeyboardKey.Q], settings.Keys.Pause);

        // Esc, the pad's B or a click ends a wait and keeps the keys; the old left key is free again.
        menu.Step(new PauseInput(Up: true));
        menu.Step(new PauseInput(Up: true));
        // Escape comes both as a key and as Back, as a real press would; it must end the wait
        // without being bound and without also leaving the page.
        foreach (PauseInput end in new[] { new PauseInput(Key: KeyboardKey.Escape, Back: true), new PauseInput(Back: true), new PauseInput(Click: true, Pointer: new Vector2(5, 5)) })
        {
            Assert.Equal(PauseCommand.BindLeft, menu.Step(new PauseInput(Enter: true)));
            Assert.Equal(PauseCommand.None, menu.Step(end));
            Assert.Null(menu.Listening);
            Assert.True(menu.OnKeys);
            Assert.Equal([KeyboardKey.J], settings.Keys.Left);
        }
        Assert.Equal("left kept: J", menu.FooterText);

        // Default keys, then Back to the options with the focus on "keys", then to the main page.
        (x, y, w, h) = menu.Rect(Array.IndexOf(PauseMenu.KeyItems, PauseCommand.KeysDefault));
        Assert.Equal(PauseCommand.KeysChanged, menu.Step(new PauseInput(Pointer: new Vector2(x + 5, y + 5), Click: true)));
        // The defaults are restored in the shared object, so the settings show them too; the lists
        // are compared by their contents with a fresh default set.
        Assert.Equal(KeyBindings.Default().Left, settings.Keys.Left);
        Assert.Equal(KeyBindings.Default().Pause, settings.Keys.Pause);
        Assert.Equal("left: Left, A", menu.LabelOf(0, true, settings));
        Assert.Equal(PauseCommand.BackToOptions, menu.Step(new PauseInput(Back: true)));
        Assert.True(menu.OnOptions);
        // The focus is checked through the command it rests on, so the test does not depend on
        // where "keys" stands in the list.
        Assert.Equal(PauseCommand.Keys, menu.Shown[menu.Focus]);
        Assert.Equal(PauseCommand.BackToMain, menu.Step(new PauseInput(Back: true)));
    }
}
