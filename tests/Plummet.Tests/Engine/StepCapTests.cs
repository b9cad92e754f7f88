using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Engine;

public class StepCapTests
{
    /// <summary>Physics steps run in each frame of a run with the given frame times (seconds, space-separated).</summary>
    private static string StepsPerFrame(string frameTimes, int cap = 5)
    {
        var engine = new GameEngine(new EngineSettings { Seed = 7, MaxStepsPerFrame = cap });
        engine.RegisterScene(0, _ => { });
        engine.LoadScene(0);
        var steps = new List<long>();
        foreach (string dt in frameTimes.Split(' '))
        {
            long before = engine.Time.stepCount;
            engine.Frame(float.Parse(dt, System.Globalization.CultureInfo.InvariantCulture));
            steps.Add(engine.Time.stepCount - before);
        }
        return string.Join(" ", steps);
    }

    [Theory]
    // Frames at the step rate, slower and faster: the steps keep up with the clock.
    [InlineData("0.02 0.02 0.02", "1 1 1")]
    [InlineData("0.01 0.01 0.01 0.01", "0 1 0 1")]
    [InlineData("0.06 0.04", "3 2")]
    // A frame of exactly the cap's worth runs it all.
    [InlineData("0.1 0.02", "5 1")]
    // A stall runs the cap and drops the rest: the frames after it are ordinary ones.
    [InlineData("0.5 0.02 0.02", "5 1 1")]
    [InlineData("3 0.02", "5 1")]
    // Less than a step left over past the cap is kept, as it would be in any frame.
    [InlineData("0.11 0.01", "5 1")]
    public void A_frame_runs_the_steps_its_time_is_due_but_never_more_than_the_cap(string frameTimes, string steps)
    {
        Assert.Equal(steps, StepsPerFrame(frameTimes));
    }

    [Fact]
    public void The_cap_is_the_engine_settings_one()
    {
        Assert.Equal("2 1", StepsPerFrame("0.5 0.02", cap: 2));
    }
}
