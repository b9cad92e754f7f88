/*
 * Tests eight components that steer an object by finger, pointer or key, each in a small scene of
 * its own. A helper or the test builds the scene inside EngineTestKit.Start and keeps the created
 * objects in locals; the test then sets the input, runs frames and reads the object's position,
 * rotation or velocity. Fingers are mostly given as world points, which Pixel turns into screen
 * positions for the camera in use. Since frame time and physics steps are separate, several tests
 * change FrameTime to show which of the two a component follows. A second class loads the game's
 * real screens and checks that none of them carries these components.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Engine;
using Xunit;

namespace Plummet.Tests.Game.Ball;

/// <summary>The eight steering components a scene may carry instead of the drag.</summary>
public class AlternativeSteeringTests
{
    /// <summary>
    /// The rotation is left at its default, which looks towards negative z: a camera at z 10 has
    /// objects at z 0 in front of it.
    /// </summary>
    private static Camera CameraAt(Scene s, Vector3 position, float fieldOfView = 60, string tag = "")
    {
        GameObject go = s.CreateObject("cam");
        go.Tag = tag;
        go.Transform.Position = position;
        return go.AddComponent(new Camera { fieldOfView = fieldOfView });
    }

    /// <summary>
    /// Lets a test say where in the world the finger should be. The component under test has to
    /// convert the pixel back, so an expected movement can be written in world units.
    /// </summary>
    private static Vector2 Pixel(Camera cam, Vector3 world)
    {
        Vector3 p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Holds for a pure turn about y, where Y is the sine and W the cosine of half the angle. A
    /// turn of 90° has both at 0.707, atan2 gives 45°, and doubling it gives 90°.
    /// </summary>
    private static float Yaw(Quaternion q) => 2 * MathF.Atan2(q.Y, q.W) * 180 / MathF.PI;

    // ---- TouchScript ----

    private static (HeadlessRunner, Camera, GameObject, RigidBody) Touch()
    {
        Camera? cam = null;
        GameObject? go = null;
        (_, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            cam = CameraAt(s, new Vector3(0, 1, 10));
            go = EngineTestKit.Ball(s, new Vector3(0, 1, 0));
            // Without gravity, a change in the vertical speed could come only from the script, so
            // the test can demand that it stays at -3.
            go.GetComponent<RigidBody>()!.useGravity = false;
            go.AddComponent(new TouchScript { sensorCam = cam });
        });
        return (run, cam!, go!, go!.GetComponent<RigidBody>()!);
    }

    [Theory]
    [InlineData(3f, 1, 10f)]
    [InlineData(-3f, 1, -10f)]
    [InlineData(0.1f, 1, 5f)]
    [InlineData(0.2f, 1, 10f)]
    [InlineData(0f, 1, 0f)]
    [InlineData(3f, 2, 10f)]
    [InlineData(0f, 0, 0f)]
    public void TouchScript_pulls_towards_the_first_finger_at_most_its_speed_a_frame(float fingerX, int fingers, float vx)
    {
        (HeadlessRunner run, Camera cam, GameObject go, RigidBody body) = Touch();
        run.Frame();
        // Y must survive and Z must be cleared, even in the case with no finger at all.
        body.velocity = new Vector3(0, -3, 2);
        for (int i = 0; i < fingers; i++)
        {
            // A second finger goes to x -1, on the other side, so following it instead of the
            // first would turn the expected 10 into a negative speed.
            run.Input.AddTouch(i, Pixel(cam, new Vector3(i == 0 ? fingerX : -1, 1, 0)));
        }
        // The speed is the distance over the frame time, with a limit of 10: 0.1 / 0.02 gives 5,
        // 0.2 / 0.02 gives exactly 10, and 3 / 0.02 would give 150. Putting the object back at x 0
        // makes that distance equal to fingerX.
        go.Transform.Position = new Vector3(0, 1, 0);

        run.Frame();

        Assert.Equal(vx, body.velocity.X, 3);
        Assert.Equal(-3, body.velocity.Y, 4);
        Assert.Equal(0, body.velocity.Z);
    }

    [Theory]
    [InlineData(2.5f, false, 2.2f)]
    [InlineData(-3f, true, -2.2f)]
    [InlineData(2.2f, false, 2.2f)]
    [InlineData(1f, true, 1f)]
    public void TouchScript_keeps_its_object_within_reach_of_the_centre_in_the_same_frame(float x, bool finger, float kept)
    {
        (HeadlessRunner run, Camera cam, GameObject go, _) = Touch();
        run.Frame();
        if (finger)
        {
            run.Input.Finger(Pixel(cam, new Vector3(0, 1, 0)));
        }
        go.Transform.Position = new Vector3(x, 1, 0);
        // A frame of 1 ms is too short for a physics step, so the position read below is the
        // script's own clamping to 2.2 either side and not the work of the body's velocity.
        run.FrameTime = 0.001f;

        run.Frame();

        Assert.Equal(kept, go.Transform.Position.X, 4);
    }

    [Fact]
    public void TouchScript_skips_a_zero_length_frame_instead_of_an_endless_speed()
    {
        (HeadlessRunner run, Camera cam, _, RigidBody body) = Touch();
        run.Frame();
        body.velocity = new Vector3(1, -3, 0);
        run.Input.Finger(Pixel(cam, new Vector3(3, 1, 0)));
        // Dividing the 3 units by a frame time of 0 would give an infinite speed. The whole
        // velocity must stay as it was, its X of 1 included.
        run.FrameTime = 0;

        run.Frame();

        Assert.Equal(new Vector3(1, -3, 0), body.velocity);
    }

    // ---- swipeDetector ----

    private static (GameEngine, HeadlessRunner, GameObject) Detector(float objectZ = 0, float frameTime = 0.02f)
    {
        GameObject? go = null;
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            // At 90° the view is 2 * 192 = 384 units high at z 0. Over a height of 1920 pixels
            // that makes 0.2 units a pixel, the figure the tests below count with.
            Camera cam = CameraAt(s, new Vector3(0, 0, 192), fieldOfView: 90);
            go = s.CreateObject("swiped");
            go.Transform.Position = new Vector3(0, 0, objectZ);
            go.AddComponent(new swipeDetector { cam = cam });
        });
        run.FrameTime = frameTime;
        return (engine, run, go!);
    }

    [Fact]
    public void SwipeDetector_measures_world_units_per_pixel_at_its_objects_depth_and_logs_them()
    {
        (GameEngine engine, _, GameObject go) = Detector();
        // 100 world units span 500 pixels at that depth.
        (LogLevel _, string line) = Assert.Single(engine.Log.Recent);
        Assert.Equal(0.2f, float.Parse(line, System.Globalization.CultureInfo.InvariantCulture), 4);
        Assert.True(go.GetComponent<swipeDetector>()!.IsInvoking("LateUpdatek"));
    }

    [Fact]
    public void SwipeDetector_moves_by_the_fingers_pixels_since_its_last_tick()
    {
        (_, HeadlessRunner run, GameObject go) = Detector();
        float X() => go.Transform.Position.X;
        InputFrame input = run.Input;

        // The first tick with a finger down stores its position and moves nothing. Later ticks
        // move by the difference: 10 pixels * 0.2 = 2 units.
        input.Finger(new Vector2(500, 900));
        run.Frame();
        Assert.Equal(0, X());

        input.Finger(new Vector2(510, 900));
        run.Frame();
        Assert.Equal(2, X(), 3);

        run.Frame();
        Assert.Equal(2, X(), 3);

        // The first finger has moved 20 pixels, but with two fingers down the object stays where
        // it is.
        input.ClearTouches();
        input.AddTouch(0, new Vector2(530, 900));
        input.AddTouch(1, new Vector2(700, 900));
        run.Frame();
        Assert.Equal(2, X(), 3);

        input.NoFinger();
        run.Frame();
        Assert.Equal(2, X(), 3);

        // Back down elsewhere: a new reference, no jump.
        input.Finger(new Vector2(100, 900));
        run.Frame();
        Assert.Equal(2, X(), 3);
    }

    [Fact]
    public void SwipeDetector_ticks_first_a_hundredth_of_a_second_in_then_every_fiftieth()
    {
        (_, HeadlessRunner run, GameObject go) = Detector(frameTime: 0.005f);
        // Frame 6 ends at 0.03 s with the finger at 550 pixels, so the object moves (550 - 510) *
        // 0.2 = 8 units. The frames between the two ticks must leave it at 0.
        for (int frame = 1; frame <= 6; frame++)
        {
            run.Input.Finger(new Vector2(500 + 10 * (frame - 1), 900));
            run.Frame();
            // The tick at 0.01 s takes the reference (510 px); the next, at 0.03 s, moves by 40 px.
            Assert.Equal(frame < 6 ? 0 : 8, go.Transform.Position.X, 3);
        }
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(1 / 60f)]
    [InlineData(0.02f)]
    [InlineData(0.04f)]
    public void SwipeDetector_follows_the_finger_fully_at_any_frame_rate(float frameTime)
    {
        (_, HeadlessRunner run, GameObject go) = Detector(frameTime: frameTime);
        // Each case covers the same 0.4 s, with the finger moving 10 pixels a frame: 40 frames at
        // 0.01 s, 10 at 0.04 s.
        int frames = (int)MathF.Round(0.4f / frameTime);
        float x = 100;
        for (int i = 0; i < frames; i++)
        {
            run.Input.Finger(new Vector2(x, 900));
            run.Frame();
            x += 10;
        }
        // Held still a moment, so the last movement's tick comes.
        run.Frames(4);

        // After the loop x is one step past the last position sent, and the reference was taken at
        // 100, so the finger travelled x - 110 pixels. At 0.02 s a frame x ends at 300, which
        // gives 190 * 0.2 = 38 units.
        Assert.Equal((x - 110) * 0.2f, go.Transform.Position.X, 2);
    }

    [Fact]
    public void SwipeDetector_behind_its_camera_has_no_scale_and_says_so()
    {
        (GameEngine engine, HeadlessRunner run, GameObject go) = Detector(objectZ: 300);
        // The object at z 300 lies behind the camera at z 192. A movement of 100 pixels must leave
        // it in place, and the log must hold a single line however many ticks pass.
        run.Input.Finger(new Vector2(500, 900));
        run.Frame();
        run.Input.Finger(new Vector2(600, 900));
        run.Frames(3);

        Assert.Equal(0, go.Transform.Position.X);
        (LogLevel _, string line) = Assert.Single(engine.Log.Recent);
        Assert.Contains("not in front of its camera", line);
    }

    // ---- swipeTest ----

    private static (HeadlessRunner, Camera, GameObject) SwipeTest(Quaternion rotation)
    {
        Camera? cam = null;
        GameObject? go = null;
        (_, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            cam = CameraAt(s, new Vector3(0, 1, 8));
            go = s.CreateObject("swiped");
            go.Transform.Position = new Vector3(0, 1, 0);
            go.Transform.Rotation = rotation;
            go.AddComponent(new swipeTest { cam = cam });
        });
        return (run, cam!, go!);
    }

    [Fact]
    public void SwipeTest_follows_the_fingers_world_x_one_to_one_after_a_first_step_that_only_takes_the_reference()
    {
        // The object is turned a quarter about y: it still moves along world x.
        (HeadlessRunner run, Camera cam, GameObject go) = SwipeTest(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        (int Fingers, float X, float Moved)[] steps = [(1, 0, 0), (1, 0.5f, 0.5f), (1, 0.5001f, 0.0001f), (1, -1, -1.5001f), (2, 3, 0), (1, 3, 0)];
        // The two-finger step moves nothing and also drops the reference. The last step therefore
        // starts afresh at x 3; had the reference of -1 been kept, it would jump by 4.
        foreach ((int fingers, float fx, float moved) in steps)
        {
            run.Input.ClearTouches();
            for (int i = 0; i < fingers; i++)
            {
                run.Input.AddTouch(i, Pixel(cam, new Vector3(fx + i, 1, 0)));
            }
            float before = go.Transform.Position.X;
            run.Frame();
            Assert.Equal(moved, go.Transform.Position.X - before, 3);
            Assert.Equal(new Vector2(1, 0), new Vector2(go.Transform.Position.Y, go.Transform.Position.Z));
        }

        // Two steps in one frame see one finger position: the second moves nothing.
        run.Input.Finger(Pixel(cam, new Vector3(4, 1, 0)));
        // A frame of 0.04 s holds two physics steps. The finger went from 3 to 4, so the total
        // must be 1; a second step repeating the move would make it 2.
        run.FrameTime = 0.04f;
        float x0 = go.Transform.Position.X;
        run.Frame();
        Assert.Equal(1, go.Transform.Position.X - x0, 3);
    }

    // ---- SwipeScript ----

    private static (HeadlessRunner, GameObject) Swipe(Quaternion rotation)
    {
        GameObject? go = null;
        (_, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            go = s.CreateObject("swiped");
            go.Transform.Rotation = rotation;
            go.AddComponent<SwipeScript>();
        });
        return (run, go!);
    }

    [Theory]
    [InlineData(540f, 1, -0.05f)]
    [InlineData(541f, 1, 0.05f)]
    [InlineData(0f, 1, -0.05f)]
    [InlineData(1079f, 1, 0.05f)]
    [InlineData(900f, 2, 0f)]
    [InlineData(900f, 0, 0f)]
    public void SwipeScript_steps_towards_the_half_of_the_screen_the_finger_is_on(float fingerX, int fingers, float moved)
    {
        (HeadlessRunner run, GameObject go) = Swipe(Quaternion.Identity);
        // The screen is split at 540: that pixel still counts as left, and 541 is the first on the
        // right. With two fingers or none the object stays put.
        for (int i = 0; i < fingers; i++)
        {
            run.Input.AddTouch(i, new Vector2(fingerX, 900));
        }
        run.Frame();
        Assert.Equal(moved, go.Transform.Position.X, 5);
    }

    [Fact]
    public void SwipeScript_steps_along_its_own_x_every_physics_step()
    {
        (HeadlessRunner run, GameObject go) = Swipe(Quaternion.Identity);
        run.Input.Finger(new Vector2(900, 900));
        // Ten frames of one physics step each, at 0.05 a step, give 0.5.
        run.Frames(10);
        Assert.Equal(0.5f, go.Transform.Position.X, 4);

        (HeadlessRunner turnedRun, GameObject turned) = Swipe(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        // After half a turn about y the object's own x points along the world's negative x, so the
        // same finger moves it the other way.
        turnedRun.Input.Finger(new Vector2(900, 900));
        turnedRun.Frame();
        Assert.Equal(-0.05f, turned.Transform.Position.X, 4);
    }

    // ---- DragDropScript ----

    [Fact]
    public void DragDropScript_drags_the_ball_by_the_pointers_world_movement_and_keeps_the_grab_offset()
    {
        Camera? cam = null;
        GameObject? ball = null;
        (_, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            // The script is handed neither a camera nor the ball, and it sits on the block while
            // the ball is what moves; both carry tags here.
            cam = CameraAt(s, new Vector3(0, 0, 10), tag: "MainCamera");
            ball = s.CreateObject("Player");
            ball.Tag = "Player";
            ball.Transform.Position = new Vector3(1, 2, 0);
            GameObject block = EngineTestKit.StaticBox(s, new Vector3(0, -2, 0), Vector3.One);
            block.AddComponent<DragDropScript>();
        });
        InputFrame input = run.Input;
        Vector2 press = Pixel(cam!, new Vector3(0, -2, 0));
        Vector3 Ball() => ball!.Transform.Position;

        // The press lands on the block at x 0 while the ball is at x 1, so the offset to keep is 1
        // and the ball must not jump to the pointer.
        input.MousePosition = press;
        input.MouseButton = true;
        run.Frame();
        Assert.Equal(new Vector3(1, 2, 0), Ball());

        // The ball is lifted to y 5 in mid-drag, as its own fall might move it. The drag has to
        // set x to 0.75 + 1 = 1.75 and leave that height alone.
        ball!.Transform.Position = new Vector3(1, 5, 0);
        input.MousePosition = Pixel(cam!, new Vector3(0.75f, -2, 0));
        run.Frame();
        Assert.Equal(1.75f, Ball().X, 4);
        Assert.Equal(5, Ball().Y);
        Assert.Equal(0, Ball().Z);

        input.MousePosition = Pixel(cam!, new Vector3(-2, -2, 0));
        run.Frame();
        Assert.Equal(-1, Ball().X, 4);

        // Releasing the button ends the drag, so the pointer's later move to x 3 must not reach
        // the ball.
        input.MouseButton = false;
        run.Frame();
        input.MousePosition = Pixel(cam!, new Vector3(3, -2, 0));
        run.Frames(2);
        Assert.Equal(-1, Ball().X, 4);

        // A press beside the block grabs nothing.
        input.MousePosition = Pixel(cam!, new Vector3(3, 3, 0));
        // The button goes down away from the block, so dragging from there must do nothing
        // although the button is held.
        input.MouseButton = true;
        run.Frame();
        input.MousePosition = Pixel(cam!, new Vector3(0, 3, 0));
        run.Frames(2);
        Assert.Equal(-1, Ball().X, 4);
    }

    // ---- keyMove ----

    [Theory]
    [InlineData(Key.Right, true, 0.02f, 0.01f)]
    [InlineData(Key.Right, true, 0.04f, 0.01f)]
    [InlineData(Key.Right, true, 0.01f, 0.01f)]
    [InlineData(Key.Right, false, 0.02f, 0f)]
    [InlineData(Key.Left, true, 0.02f, 0f)]
    public void KeyMove_nudges_once_for_each_release_of_the_right_arrow_whatever_the_frames_steps(Key key, bool release, float releaseFrameTime, float moved)
    {
        GameObject? go = null;
        (_, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            go = s.CreateObject("nudged");
            // A quarter turn about z: its own x is world y.
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            go.AddComponent<keyMove>();
        });
        // Holding the key for three frames must not nudge by itself, which the case without a
        // release checks.
        run.Input.SetKey(key, true);
        run.Frames(3);
        if (release)
        {
            run.Input.SetKey(key, false);
        }
        // A release frame of 0.04 s holds two physics steps and one of 0.01 s may hold none, yet
        // the total must be one nudge of 0.01. The two ordinary frames after it give a late or
        // repeated nudge time to show.
        run.FrameTime = releaseFrameTime;
        run.Frame();
        run.FrameTime = 0.02f;
        run.Frames(2);

        Assert.Equal(moved, go!.Transform.Position.Y, 5);
        Assert.Equal(0, go.Transform.Position.X, 5);
    }

    // ---- ClickMove ----

    [Theory]
    [InlineData(1, 0, 1f)]
    [InlineData(2, 0, 0f)]
    [InlineData(3, 0, 1f)]
    [InlineData(0, 10, 1f)]
    [InlineData(2, 10, 1f)]
    public void ClickMove_moves_a_unit_each_press_alternating_sides(int taps, int heldFrames, float x)
    {
        (Vector3 straight, Vector3 turned) = (ClickMoves(Quaternion.Identity, taps, heldFrames), ClickMoves(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), taps, heldFrames));
        // Presses go out by one unit and back in turn, so an odd number ends at 1 and an even
        // number at 0. Two taps and a held press make three, hence 1.
        Assert.Equal(x, straight.X, 5);
        // Turned a quarter about z, it moves along world y.
        Assert.Equal(x, turned.Y, 5);
        Assert.Equal(0, turned.X, 5);
    }

    /// <summary>Where the object ends after <paramref name="taps"/> taps and then one press held <paramref name="heldFrames"/> frames.</summary>
    private static Vector3 ClickMoves(Quaternion rotation, int taps, int heldFrames)
    {
        GameObject? go = null;
        (_, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            go = s.CreateObject("clicked");
            go.Transform.Rotation = rotation;
            go.AddComponent<ClickMove>();
        });
        for (int i = 0; i < taps; i++)
        {
            run.Tap(new Vector2(300, 300));
        }
        // A button kept down is one press, however long it is held.
        run.Input.MouseButton = heldFrames > 0;
        // Ten held frames is an even number on purpose: a move in each frame would bring the
        // object back to where the press began. With 0 no frame runs and the taps alone count.
        run.Frames(heldFrames);
        return go!.Transform.Position;
    }

    // ---- CylinderRotatScript ----

    [Fact]
    public void CylinderRotatScript_turns_about_the_world_vertical_by_the_fingers_world_movement_in_degrees()
    {
        Camera? cam = null;
        GameObject? go = null;
        // The tilt tells the world's vertical apart from the object's own: a turn about its own y
        // axis would not come out as a pure yaw below.
        Quaternion tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 6);
        (_, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            cam = CameraAt(s, new Vector3(0, 0, 9));
            go = s.CreateObject("cylinder");
            go.Transform.Position = new Vector3(0.5f, 0, 0);
            go.Transform.Rotation = tilt;
            go.AddComponent(new CylinderRotatScript { cam = cam });
        });
        (int Fingers, float X, float Yaw)[] steps = [(1, 0, 0), (1, 0.5f, -0.5f), (1, 0.25f, -0.25f), (2, 9, -0.25f), (1, 9, -0.25f)];
        // The yaw column is the total so far, one degree per world unit and opposite in sign to
        // the finger. Going from 0.5 back to 0.25 takes -0.5° to -0.25°. The step with two fingers
        // drops the reference, so the last one, at 9, turns nothing.
        foreach ((int fingers, float fx, float yaw) in steps)
        {
            run.Input.ClearTouches();
            for (int i = 0; i < fingers; i++)
            {
                run.Input.AddTouch(i, Pixel(cam!, new Vector3(fx - i, 0, 0)));
            }
            run.Frame();
            // Untilted, the turn left is a pure turn about y of that many degrees.
            Quaternion turn = go!.Transform.Rotation * Quaternion.Inverse(tilt);
            Assert.Equal(yaw, Yaw(turn), 3);
            // The object stands off centre at x 0.5, so swinging it about the world's origin
            // instead of about itself would move it.
            Assert.Equal(new Vector3(0.5f, 0, 0), go.Transform.Position);
            // The tilt stays 30° from the vertical.
            Assert.Equal(MathF.Cos(MathF.PI / 6), Vector3.Dot(go.Transform.Up, Vector3.UnitY), 4);
        }
    }
}

/// <summary>
/// Loads the real game, whose state is partly static in GlobalScript, so it joins the shared
/// collection and resets that state before each case.
/// </summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class AlternativeSteeringPlacementTests
{
    public AlternativeSteeringPlacementTests() => GlobalScript.ResetForTests();

    /// <summary>
    /// Matched by exact type in the walk below, so a new steering component, or a class derived
    /// from one of these, is noticed once it is added here.
    /// </summary>
    private static readonly Type[] Alternatives = [typeof(TouchScript), typeof(swipeDetector), typeof(swipeTest), typeof(SwipeScript), typeof(DragDropScript), typeof(keyMove), typeof(ClickMove), typeof(CylinderRotatScript)];

    [Theory]
    [InlineData(SceneIndex.Game)]
    [InlineData(SceneIndex.BallSelection)]
    [InlineData(SceneIndex.Ranking)]
    public void No_screen_of_the_game_carries_an_alternative_steering(int buildIndex)
    {
        var engine = new GameEngine(new EngineSettings { Seed = 3 });
        PlummetGame.Install(engine);
        engine.LoadScene(buildIndex);
        // Two frames run first so that components added as the scene starts up are found as well.
        new HeadlessRunner(engine).Frames(2);

        var found = new List<string>();
        // Goes down through the children at every depth, because a component may sit on a nested
        // object and not on a root.
        void Walk(GameObject go)
        {
            found.AddRange(go.Components.Where(c => Alternatives.Contains(c.GetType())).Select(c => c.ToString()));
            foreach (Transform child in go.Transform.Children)
            {
                Walk(child.GameObject);
            }
        }
        foreach (GameObject root in engine.Scene.RootObjects)
        {
            Walk(root);
        }
        Assert.Empty(found);
        // An empty scene would pass the check above without proving anything, so the screen must
        // hold more than five objects.
        Assert.True(engine.Scene.ObjectCount > 5);
    }
}
