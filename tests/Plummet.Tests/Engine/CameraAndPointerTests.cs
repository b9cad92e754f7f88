/*
 * Checks how screen pixels map to world points and back, and how finger presses reach colliders
 * and buttons. Each test builds a small scene in the callback given to EngineTestKit.Start, keeps
 * what it needs in captured locals and asserts on those afterwards. The pointer tests set the
 * finger first and then run frames, since a press, drag or release is seen by a frame. Pixel
 * positions rely on a screen of 1080 by 1920 whose centre is (540, 960).
 */
using System.Numerics;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Engine;

public class CameraAndPointerTests
{
    /// <summary>
    /// Yaw and pitch are both non-zero and the position is off the axes, so a swapped axis or a
    /// forgotten rotation cannot cancel out in the round trip.
    /// </summary>
    private static Camera TiltedCamera(Scene s)
    {
        GameObject go = s.CreateObject("Main Camera");
        go.Tag = "MainCamera";
        go.Transform.Position = new Vector3(1.5f, 4, 9);
        go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.35f, 0);
        return go.AddComponent(new Camera { fieldOfView = 50 });
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1080f, 0f)]
    [InlineData(0f, 1920f)]
    [InlineData(1080f, 1920f)]
    [InlineData(540f, 960f)]
    [InlineData(123.5f, 1700.25f)]
    [InlineData(1000f, 37f)]
    public void A_pixel_taken_nine_units_into_the_world_maps_back_to_the_same_pixel(float x, float y)
    {
        Camera? cam = null;
        EngineTestKit.Start(s => cam = TiltedCamera(s));
        Vector3 world = cam!.ScreenToWorldPoint(new Vector3(x, y, 9));
        Vector3 back = cam.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 0.01f);
        Assert.Equal(y, back.Y, 0.01f);
        // Z of a screen point is depth, not straight-line distance: a corner pixel's point lies
        // more than nine units from the camera, yet its Z is still 9.
        Assert.Equal(9, back.Z, 0.0001f);
        // Distance is measured along the view direction.
        Assert.Equal(9, Vector3.Dot(world - cam.transform.Position, cam.transform.Forward), 0.0001f);
    }

    [Fact]
    public void The_screen_centre_lies_straight_ahead_and_screen_y_grows_downwards()
    {
        Camera? cam = null;
        EngineTestKit.Start(s =>
        {
            cam = s.CreateObject("cam").AddComponent<Camera>();
            cam.transform.Position = new Vector3(0, 0, 10);
        });
        // An unrotated camera looks along negative Z, so nine units ahead of z = 10 is z = 1.
        Vector3 centre = cam!.ScreenToWorldPoint(new Vector3(540, 960, 9));
        Assert.Equal(new Vector3(0, 0, 1), centre);
        // Pixel y 0 is the top edge, so this corner must come out with a positive world Y.
        Vector3 topRight = cam.ScreenToWorldPoint(new Vector3(1080, 0, 9));
        Assert.True(topRight.X > 0 && topRight.Y > 0);
    }

    private sealed class PointerProbe : Component, IPointerHandler
    {
        public int Downs, Drags;

        public void OnPointerDown() => Downs++;

        public void OnPointerDrag() => Drags++;
    }

    [Fact]
    public void Pressing_on_a_collider_calls_its_pointer_handlers_and_dragging_keeps_calling_them()
    {
        PointerProbe? probe = null;
        (_, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            s.CreateObject("cam").AddComponent<Camera>().transform.Position = new Vector3(0, 0, 10);
            GameObject target = EngineTestKit.StaticBox(s, Vector3.Zero, Vector3.One, "ball picker");
            probe = target.AddComponent<PointerProbe>();
        });
        // A press that misses the box must reach no handler, neither now nor when it is let go.
        run.Input.Finger(new Vector2(60, 60));
        run.Frame();
        run.Input.NoFinger();
        run.Frame();
        Assert.Equal((0, 0), (probe!.Downs, probe.Drags));

        run.Input.Finger(new Vector2(540, 960));
        run.Frame();
        // The frame in which the press lands counts as a down and not yet as a drag.
        Assert.Equal((1, 0), (probe.Downs, probe.Drags));
        // The finger slides off the box while held. The object first pressed keeps the drag, one
        // call a frame, so three frames give 3 and the two frames without a finger add none.
        run.Input.Finger(new Vector2(900, 300));
        run.Frames(3);
        run.Input.NoFinger();
        run.Frames(2);
        Assert.Equal((1, 3), (probe.Downs, probe.Drags));
    }

    [Fact]
    public void A_button_clicks_when_pressed_and_released_over_it_and_takes_the_press_from_colliders_behind_it()
    {
        int clicks = 0;
        PointerProbe? behind = null;
        (_, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            s.CreateObject("cam").AddComponent<Camera>().transform.Position = new Vector3(0, 0, 10);
            // Large enough to lie behind both the button and the point beside it; otherwise zero
            // downs after the tap would prove nothing.
            behind = EngineTestKit.StaticBox(s, Vector3.Zero, new Vector3(20, 20, 1)).AddComponent<PointerProbe>();
            GameObject button = s.CreateObject("restart");
            button.Transform.Position = new Vector3(0, 300, 0);
            button.AddComponent(new Image { size = new Vector2(200, 80) });
            button.AddComponent(new Button { onClick = () => clicks++ });
        });
        // The button sits 300 above the centre, so at pixel y 960 - 300 = 660. Its half size is
        // 100 by 40, which puts an offset of (90, -30) just inside.
        var onButton = new Vector2(540 + 90, 660 - 30);
        // 100 pixels below the button's centre, beyond its half height of 40.
        var offButton = new Vector2(540, 760);

        run.Tap(onButton);
        Assert.Equal(1, clicks);
        Assert.Equal(0, behind!.Downs);

        // Press on it, release elsewhere: no click; and the other way round.
        run.Input.Finger(onButton);
        run.Frame();
        run.Input.Finger(offButton);
        run.Frame();
        run.Input.NoFinger();
        run.Frame();
        // This press lands on the box and is its single down. The release over the button gives no
        // click because the press did not start there.
        run.Input.Finger(offButton);
        run.Frame();
        run.Input.Finger(onButton);
        run.Frame();
        run.Input.NoFinger();
        run.Frame();
        Assert.Equal(1, clicks);
        Assert.Equal(1, behind.Downs);
    }

    [Theory]
    // Two buttons over one another: the one drawn on top takes the click, whichever came first.
    [InlineData(0, 0, true, "second")]
    [InlineData(1, 0, true, "first")]
    [InlineData(0, 1, true, "second")]
    [InlineData(-1, 0, true, "second")]
    // A button on top that cannot be pressed lets the click through to the one under it.
    [InlineData(0, 0, false, "first")]
    [InlineData(0, 1, false, "first")]
    public void Of_two_buttons_over_one_another_the_topmost_pressable_one_gets_the_click(int firstOrder, int secondOrder, bool secondPressable, string clicked)
    {
        var clicks = new List<string>();
        (_, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            // "first" is made first and, at equal orders, drawn first.
            foreach ((string name, int order, bool pressable) in new[] { ("first", firstOrder, true), ("second", secondOrder, secondPressable) })
            {
                GameObject button = s.CreateObject(name);
                // The higher order is on top and a tie goes to the later one: orders 1 and 0
                // favour "first", 0 and 0 favour "second".
                button.AddComponent(new Image { size = new Vector2(200, 80), sortOrder = order });
                button.AddComponent(new Button { onClick = () => clicks.Add(name), interactable = pressable });
            }
        });

        // Neither button was moved from the default position, so both lie under the screen centre.
        run.Tap(new Vector2(540, 960));

        // Comparing the whole list also catches a click that reaches both buttons.
        Assert.Equal([clicked], clicks);
    }
}
