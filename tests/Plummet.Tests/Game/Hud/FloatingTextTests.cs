/*
 * Checks the popups that show a step's points when the ball passes a scoring line: how they fade,
 * rise, vanish and get reused. Each test starts a HudRig, lowers the ball with MoveBall and runs
 * frames; one frame makes the popup and the next begins its fade. Popups come from a pool, so a
 * finished one is hidden rather than destroyed, and FloatingTexts returns those on show. Level and
 * score are static GlobalScript state, reset before each test.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Hud;

/// <summary>
/// xUnit runs the tests of one collection one after another, so classes that write the same static
/// GlobalScript fields cannot disturb each other.
/// </summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class FloatingTextTests
{
    public FloatingTextTests() => GlobalScript.ResetForTests();

    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(0.03f)]   // every frame also runs a physics step: the fade still uses the frame's time
    [InlineData(0.05f)]
    public void The_first_frame_is_already_a_little_faded_even_from_a_clear_template(float frameTime)
    {
        HudRig rig = HudRig.Start(frameTime: frameTime);
        rig.Run.Frame();
        GameObject template = rig.Engine.Templates.Load("txtPiece");
        Text templateText = HudRig.TextOf(template);
        // A popup that took its opacity from the template would now be invisible; the values below
        // need it to start from 1.
        templateText.color = templateText.color.WithAlpha(0);
        rig.MoveBall(-0.5f);
        rig.Run.Frame();
        GameObject copy = Assert.Single(rig.FloatingTexts());
        rig.Run.Frame();
        // The fade is linear over two seconds, so a frame takes off half its length: at 0.05 s the
        // opacity is 0.975 here and 0.95 a frame later.
        Assert.Equal(1 - frameTime / 2, HudRig.TextOf(copy).color.a, 5);
        rig.Run.Frame();
        Assert.Equal(1 - 2 * frameTime / 2, HudRig.TextOf(copy).color.a, 5);
    }

    [Fact]
    public void The_text_rises_a_fixed_amount_per_physics_step()
    {
        HudRig rig = HudRig.Start(frameTime: 0.02f);
        rig.Run.Frame();
        rig.MoveBall(-0.5f);
        rig.Run.Frame();
        GameObject copy = Assert.Single(rig.FloatingTexts());
        Transform label = copy.Transform.GetChild(0);
        float y0 = label.Position.Y;
        // Frames now come twice as often as physics steps, so a rise tied to frames would give 10
        // * 13.5 instead of 5 * 13.5.
        rig.Run.FrameTime = 0.01f;
        rig.Run.Frames(10);
        // Five physics steps in 0.1 s, whatever the frame rate.
        Assert.Equal(y0 + 5 * 13.5f, label.Position.Y, 3);
        Assert.Equal(copy.Transform.Position.Y, rig.Scoring.transform.Position.Y);
    }

    [Fact]
    public void Each_copy_goes_two_seconds_after_its_own_start_and_keeps_its_own_text()
    {
        GlobalScript.level = 3;
        HudRig rig = HudRig.Start(frameTime: 0.02f);
        rig.Run.Frame();
        rig.Jumping.falling = true;
        // Below the lines at 0, -2 and -4: three steps, one a frame, worth 3 * 2, 3 * 3 and 3 * 4.
        rig.MoveBall(-4.5f);
        var started = new Dictionary<GameObject, double>();
        var removed = new Dictionary<GameObject, double>();
        var texts = new Dictionary<GameObject, string>();
        // 200 frames make 4 s, enough for the last popup to live out its two seconds.
        for (int i = 0; i < 200; i++)
        {
            rig.Run.Frame();
            double now = rig.Engine.Time.time;
            foreach (GameObject copy in rig.FloatingTexts())
            {
                texts.TryAdd(copy, HudRig.TextOf(copy).text);
                // A copy starts in the frame after the step that made it: that is when its fade begins.
                if (!started.ContainsKey(copy) && HudRig.TextOf(copy).color.a < 1)
                {
                    started[copy] = now;
                }
            }
            foreach (GameObject copy in started.Keys)
            {
                // Gone means hidden, back in the pool for a later step.
                if (!copy.ActiveSelf && !removed.ContainsKey(copy))
                {
                    removed[copy] = now;
                }
            }
        }
        Assert.Equal(3, started.Count);
        Assert.Equal(3, removed.Count);
        Assert.Equal(["+6", "+9", "+12"], started.Keys.Select(c => texts[c]));
        var starts = started.Values.Order().ToList();
        Assert.Equal(0.02, starts[1] - starts[0], 5);
        Assert.Equal(0.02, starts[2] - starts[1], 5);
        foreach (GameObject copy in started.Keys)
        {
            Assert.Equal(2.0, removed[copy] - started[copy], 5);
        }
        Assert.Empty(rig.FloatingTexts());
    }
    [Fact]
    public void Steps_show_popups_made_with_the_scene_and_a_full_pool_starts_over_with_the_oldest()
    {
        HudRig rig = HudRig.Start(frameTime: 0.02f);
        rig.Run.Frame();
        int objects = rig.Engine.Scene.ObjectCount;
        rig.Jumping.falling = true;
        // Leaves PopupCount + 4 lines to score, more than the frames below use up, so each of
        // those frames shows a popup.
        rig.MoveBall(-2 * (ProgressBarScript.PopupCount + 4));
        // One step a frame, all within two seconds: the last one takes the first popup again.
        rig.Run.Frames(ProgressBarScript.PopupCount + 1);

        Assert.Equal(objects, rig.Engine.Scene.ObjectCount);
        List<GameObject> shown = rig.FloatingTexts();
        Assert.Equal(ProgressBarScript.PopupCount, shown.Count);
        GameObject oldest = shown[0];
        // Falling step k is worth k + 1 here: step PopupCount + 1 has replaced the first popup's
        // +2, and the second still shows +3.
        Assert.Equal($"+{ProgressBarScript.PopupCount + 2}", HudRig.TextOf(oldest).text);
        Assert.Equal("+3", HudRig.TextOf(shown[1]).text);
        // Reuse must also put the risen label back at its starting point.
        Assert.Equal(Vector3.Zero, oldest.Transform.GetChild(0).LocalPosition);
        rig.Run.Frame();
        Assert.Equal(1 - 0.02f / 2, HudRig.TextOf(oldest).color.a, 5);
    }
}
