/*
 * Pins down which physics step first applies gravity to a body, whichever way the body came under
 * it. One theory runs for each Change: it builds the scene, lets some frames pass, makes the
 * change between frames, then compares the next two frames with hand-computed motion. The expected
 * numbers rely on one frame being one physics step, so a change to the step length or to gravity
 * must be matched in Step and Pull.
 */
using System.Numerics;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Engine;

public class GravityTimingTests
{
    public enum Change { MadeWithTheScene, MadeBetweenFrames, SwitchedBackOn, TurnedDynamic, GravitySwitchedOn, GravitySwitchedOff, WokenFromRest }

    private const float Step = 0.02f;
    /// <summary>
    /// Speed gained in one step: 25 * 0.02 = 0.5. A body at rest at height 10 therefore has
    /// velocity -0.5 and height 9.99 after one step.
    /// </summary>
    private const float Pull = 25 * Step;

    [Theory]
    [InlineData(Change.MadeWithTheScene)]
    [InlineData(Change.MadeBetweenFrames)]
    [InlineData(Change.SwitchedBackOn)]
    [InlineData(Change.TurnedDynamic)]
    [InlineData(Change.GravitySwitchedOn)]
    [InlineData(Change.GravitySwitchedOff)]
    [InlineData(Change.WokenFromRest)]
    public void A_body_falls_in_exactly_the_steps_that_begin_with_it_under_gravity(Change change)
    {
        GameObject? ball = null;
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            if (change == Change.WokenFromRest)
            {
                EngineTestKit.StaticBox(s, new Vector3(0, -0.25f, 0), new Vector3(4, 0.5f, 4));
                ball = EngineTestKit.Ball(s, new Vector3(0, 0.5f, 0));
            }
            else if (change != Change.MadeBetweenFrames)
            {
                ball = EngineTestKit.Ball(s, new Vector3(0, 10, 0));
                RigidBody setup = ball.GetComponent<RigidBody>()!;
                // Only the cases that test these switches start with them set the other way, so
                // the body has felt no gravity before the change.
                setup.isKinematic = change == Change.TurnedDynamic;
                setup.useGravity = change != Change.GravitySwitchedOn;
            }
        });
        // A body made with the scene takes its first step in the first frame; the others change after a few.
        // One that comes to rest falls asleep in the solver first.
        run.Frames(change switch { Change.MadeWithTheScene => 0, Change.WokenFromRest => 150, _ => 3 });
        switch (change)
        {
            case Change.MadeBetweenFrames:
                ball = EngineTestKit.Ball(engine.Scene, new Vector3(0, 10, 0));
                break;
            case Change.SwitchedBackOn:
                ball!.SetActive(false);
                // Frames pass while the ball is off, so the step after switching on must add one
                // pull and not make up for the missed ones.
                run.Frames(2);
                ball.SetActive(true);
                break;
            case Change.TurnedDynamic:
                ball!.GetComponent<RigidBody>()!.isKinematic = false;
                break;
            case Change.GravitySwitchedOn:
                ball!.GetComponent<RigidBody>()!.useGravity = true;
                break;
            case Change.GravitySwitchedOff:
                ball!.GetComponent<RigidBody>()!.useGravity = false;
                break;
            case Change.WokenFromRest:
                // The case means nothing unless the solver has really put the ball to sleep.
                Assert.False(ball!.GetComponent<RigidBody>()!.body!.Body.IsActive);
                ball.Transform.Position = new Vector3(0, 3, 0);
                ball.GetComponent<RigidBody>()!.velocity = Vector3.Zero;
                break;
        }
        RigidBody rb = ball!.GetComponent<RigidBody>()!;
        // Read after the change and before the next frame, because some cases already carry speed
        // from the earlier frames.
        float y0 = ball.Transform.Position.Y, v0 = rb.velocity.Y;

        run.Frame();

        // One step of semi-implicit Euler: the velocity takes the step's pull, then the position moves with it.
        float v1 = change == Change.GravitySwitchedOff ? v0 : v0 - Pull;
        Assert.Equal(v1, rb.velocity.Y, 4);
        // Uses the new velocity v1; moving by v0 instead would be off by 0.5 * 0.02 = 0.01, well
        // outside four decimals.
        Assert.Equal(y0 + v1 * Step, ball.Transform.Position.Y, 4);
        run.Frame();
        // The second frame catches a pull that was skipped or doubled in the first and evened out
        // later.
        Assert.Equal(change == Change.GravitySwitchedOff ? v0 : v0 - 2 * Pull, rb.velocity.Y, 4);
    }
}
