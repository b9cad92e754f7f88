/*
 * Runs the desktop demo scene without a window. Each test registers the scene, loads it by its
 * build index, and steps it with a HeadlessRunner at 60 frames a second while feeding finger
 * positions. One test follows the ball's hops and steering; the other repeats the run for each
 * name in CommandLine.SteeringNames.
 */
using System.Numerics;
using Plummet.Desktop;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Desktop;

public class DemoSceneTests
{
    [Fact]
    public void The_demo_ball_keeps_hopping_on_the_top_row_and_follows_the_finger()
    {
        var engine = new GameEngine(new EngineSettings { Seed = 3 });
        DemoScene.Register(engine);
        engine.LoadScene(DemoScene.BuildIndex);
        var run = new HeadlessRunner(engine, 1 / 60f);
        GameObject ball = engine.Scene.FindWithTag("Player")!;

        run.Seconds(3);
        DemoBall demo = ball.GetComponent<DemoBall>()!;
        Assert.InRange(demo.Hops, 2, 20);
        Assert.True(ball.Transform.Position.Y > 0, "the ball fell through the top row");

        // The finger rests at 90% of the 1080-wide virtual screen, so the ball has to travel well
        // to the right within 90 frames.
        run.Input.Finger(new Vector2(1080 * 0.9f, 960));
        run.Seconds(1.5f);
        Assert.True(ball.Transform.Position.X > 2.5f, $"ball at x {ball.Transform.Position.X}");
        Assert.NotNull(engine.Scene.MainCamera);
    }

    public static TheoryData<string> SteeringNames => new(CommandLine.SteeringNames);

    [Theory]
    [MemberData(nameof(SteeringNames))]
    public void Each_steering_style_builds_into_the_demo_and_runs(string name)
    {
        var engine = new GameEngine(new EngineSettings { Seed = 3 });
        DemoScene.Register(engine, name);
        engine.LoadScene(DemoScene.BuildIndex);
        var run = new HeadlessRunner(engine, 1 / 60f);

        run.Input.Finger(new Vector2(700, 600));
        run.Frames(30);
        run.Input.Finger(new Vector2(900, 600));
        run.Frames(30);

        GameObject ball = engine.Scene.FindWithTag("Player")!;
        Assert.False(ball.GetComponent<DemoBall>()!.Steer);
        int carriers = 0;
        var found = new List<Component>();
        foreach (GameObject o in engine.Scene.RootObjects)
        {
            // One list serves all the roots; clearing it keeps components of an earlier root from
            // being counted again.
            found.Clear();
            o.GetComponentsInChildren(found);
            // Matching on the type's simple name ties each steering name to a class of exactly
            // that name.
            carriers += found.Count(c => c.GetType().Name == name);
        }
        Assert.Equal(1, carriers);
        Assert.True(float.IsFinite(ball.Transform.Position.X));
    }
}
