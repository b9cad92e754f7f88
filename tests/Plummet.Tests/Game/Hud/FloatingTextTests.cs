using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Hud;

[Collection(GlobalStateCollection.Name)]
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
        templateText.color = templateText.color.WithAlpha(0);
        rig.MoveBall(-0.5f);
        rig.Run.Frame();
        GameObject copy = Assert.Single(rig.FloatingTexts());
        rig.Run.Frame();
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
        rig.MoveBall(-4.5f);
        var started = new Dictionary<GameObject, double>();
        var removed = new Dictionary<GameObject, double>();
        var texts = new Dictionary<GameObject, string>();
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
                if (copy.IsDestroyed && !removed.ContainsKey(copy))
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
}
