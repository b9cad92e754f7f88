/*
 * Exercises rigid bodies, colliders, triggers and joints through whole scenes: contact callbacks,
 * resting, sleeping, and bodies entering or leaving the simulation. Tests build a scene in the
 * EngineTestKit.Start callback, step it with the HeadlessRunner, and read positions, body counts
 * or what the small private components recorded. Blocks are mostly placed at y -0.25 with height
 * 0.5, so their top is at 0 and a resting ball's centre sits a little above 0.2. Frame counts and
 * bounds are worked from steps of 0.02 seconds, so they have to be reviewed together if the step
 * or gravity changes.
 */
using System.Numerics;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Engine;

public class PhysicsTests
{
    /// <summary>
    /// Turns each landing into a new jump and measures the hop before it. Update raises Apex while
    /// the ball is in the air, and the next contact turns it into a height above the last take-off
    /// point.
    /// </summary>
    private sealed class Hopper : Component, IContactStart, IUpdate
    {
        public int Contacts;
        public float TakeOffY;
        /// <summary>
        /// Marks that no height has been seen yet. Updates during the first drop already replace
        /// it, so the first landing is recorded as well, measured from TakeOffY's initial 0: about
        /// 1.5 for a ball dropped from 1.5.
        /// </summary>
        public float Apex = float.MinValue;
        public List<float> Heights = new();

        public void OnContactStart(GameObject other)
        {
            Contacts++;
            if (Apex > float.MinValue)
            {
                Heights.Add(Apex - TakeOffY);
            }
            RigidBody rb = Require<RigidBody>();
            // Clearing the landing speed first makes each hop depend on the impulse alone;
            // otherwise the fall would eat into it.
            rb.velocity = Vector3.Zero;
            rb.AddImpulse(new Vector3(0, 9, 0));
            TakeOffY = transform.Position.Y;
            // Restarting from the take-off height stops the previous hop's peak from carrying over
            // into the next measurement.
            Apex = TakeOffY;
        }

        public void Update() => Apex = MathF.Max(Apex, transform.Position.Y);
    }

    [Fact]
    public void A_ball_kicked_by_nine_on_every_landing_hops_the_same_height()
    {
        Hopper? hopper = null;
        (_, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            EngineTestKit.StaticBox(s, new Vector3(0, -0.25f, 0), new Vector3(2, 0.5f, 2));
            GameObject ball = EngineTestKit.Ball(s, new Vector3(0, 1.5f, 0));
            hopper = ball.AddComponent<Hopper>();
        });
        run.Frames(400);
        Assert.True(hopper!.Contacts >= 5, $"only {hopper.Contacts} landings");
        // With unit mass and gravity 25, a take-off speed of 9 gives 81 / 50 = 1.62 in the
        // continuous case and about 1.53 when stepped at 0.02, so both fall inside the range.
        Assert.All(hopper.Heights, h => Assert.InRange(h, 1.45f, 1.65f));
        Assert.InRange(hopper.Heights.Max() - hopper.Heights.Min(), 0, 0.1f);
    }

    [Fact]
    public void A_dropped_ball_gets_one_contact_start()
    {
        int contacts = 0;
        (_, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            EngineTestKit.StaticBox(s, new Vector3(0, -0.25f, 0), new Vector3(2, 0.5f, 2));
            GameObject ball = EngineTestKit.Ball(s, new Vector3(0, 1.5f, 0));
            ball.AddComponent(new ContactCounter(() => contacts++));
        });
        // The fall takes roughly 16 steps, so most of these frames are spent resting on the block;
        // a contact that lasts must not be reported as starting again.
        run.Frames(150);
        Assert.Equal(1, contacts);
    }

    private sealed class LandingLog : Component, IContactStart
    {
        /// <summary>
        /// One list is shared by all the balls, so its order is the order of the callbacks across
        /// objects. It must be set before the component can hear a contact.
        /// </summary>
        public List<(long Step, string Name)>? Shared;

        public void OnContactStart(GameObject other) => Shared!.Add((Time.stepCount, gameObject.Name));
    }

    [Fact]
    public void Balls_landing_in_the_same_step_are_told_in_the_order_they_were_made()
    {
        // Made in one order, laid out in another, so the solver finds them in neither.
        int[] slots = [7, 2, 11, 0, 5, 9, 3, 10, 1, 6, 8, 4];
        var landings = new List<(long Step, string Name)>();
        (_, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            EngineTestKit.StaticBox(s, new Vector3(0, -0.25f, 0), new Vector3(30, 0.5f, 2));
            for (int i = 0; i < slots.Length; i++)
            {
                // Slots 0 to 11 map to x from -13.75 to 13.75, inside the block's -15 to 15. Ball
                // 0 takes slot 7, at 3.75. The spacing of 2.5 keeps the balls apart, and equal
                // heights make them land together.
                GameObject ball = EngineTestKit.Ball(s, new Vector3(-13.75f + 2.5f * slots[i], 1.5f, 0), name: "ball" + i);
                ball.AddComponent(new LandingLog { Shared = landings });
            }
        });
        run.Frames(60);
        Assert.Equal(slots.Length, landings.Count);
        // Without a single shared step, the order below would only reflect who landed first.
        Assert.Single(landings.Select(l => l.Step).Distinct());
        Assert.Equal(Enumerable.Range(0, slots.Length).Select(i => "ball" + i), landings.Select(l => l.Name));
    }

    private sealed class ContactLog : Component, IContactStart
    {
        public List<string> Others = new();

        public void OnContactStart(GameObject other) => Others.Add(other.Name);
    }

    [Fact]
    public void A_frozen_body_stays_put_under_gravity_impulses_and_a_box_landing_on_it_which_it_still_holds()
    {
        GameObject? frozen = null, box = null;
        (_, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            frozen = EngineTestKit.Ball(s, new Vector3(0, 2, 0), name: "frozen");
            // Set while the scene is being built, so the ball never gets a step in which it could
            // move.
            frozen.GetComponent<RigidBody>()!.freezeAll = true;
            box = s.CreateObject("box");
            box.Transform.Position = new Vector3(0, 4, 0);
            box.Transform.LocalScale = new Vector3(0.5f);
            box.AddComponent<BoxCollider>();
            box.AddComponent(new RigidBody { mass = 5 });
        });
        Vector3 start = frozen!.Transform.Position;
        Quaternion turn = frozen.Transform.Rotation;
        run.Frame();
        // Pushed along all three axes after a frame has run, so the impulse reaches a body that is
        // already being simulated.
        frozen.GetComponent<RigidBody>()!.AddImpulse(new Vector3(3, 9, 1));
        run.Frames(150);
        // Exact equality is intended: a frozen body may not drift even by rounding, although the
        // heavy box presses on it.
        Assert.Equal(start, frozen.Transform.Position);
        Assert.Equal(turn, frozen.Transform.Rotation);
        Assert.Equal(Vector3.Zero, frozen.GetComponent<RigidBody>()!.velocity);
        // The box came to rest on the frozen ball instead of falling through it.
        Assert.InRange(box!.Transform.Position.Y, 2.2f, 2.8f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_trigger_reports_the_contact_to_both_objects_and_leaves_the_fall_untouched(bool triggerOnBlock)
    {
        // Runs the same drop with the gate on or off, so the second run is a plain free fall to
        // compare with. The loggers are added after the scene has started and still hear the
        // contact, which comes later in the fall.
        Vector3 FallWith(bool withTrigger, out ContactLog ballLog, out ContactLog gateLog)
        {
            GameObject? ball = null, gate = null;
            (_, HeadlessRunner run) = EngineTestKit.Start(s =>
            {
                gate = EngineTestKit.StaticBox(s, new Vector3(0, 0, 0), new Vector3(2, 0.5f, 2), "gate");
                gate.SetActive(withTrigger);
                ball = EngineTestKit.Ball(s, new Vector3(0, 2, 0));
                (triggerOnBlock ? (Collider)gate.GetComponent<BoxCollider>()! : ball.GetComponent<SphereCollider>()!).isTrigger = true;
            });
            ballLog = ball!.AddComponent<ContactLog>();
            gateLog = gate!.AddComponent<ContactLog>();
            run.Frames(40);
            return ball.Transform.Position;
        }

        Vector3 through = FallWith(true, out ContactLog ballLog, out ContactLog gateLog);
        Vector3 free = FallWith(false, out _, out _);
        // Compared without tolerance: touching a trigger must not disturb the solver's result at
        // all.
        Assert.Equal(free, through);
        // Forty steps of free fall cover about 8.2, which puts the ball near -6.2, far below the
        // gate.
        Assert.True(through.Y < -2, $"ball stopped at {through.Y}");
        Assert.Equal(["gate"], ballLog.Others);
        Assert.Equal(["Player"], gateLog.Others);
    }

    /// <summary>
    /// Passing needs two equal groups that are not 0. Group 0 means no group, so two zeros still
    /// collide, and so does 3 with 0.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(3, 4, false)]
    [InlineData(0, 0, false)]
    [InlineData(3, 0, false)]
    public void Bodies_of_one_non_zero_collision_group_pass_through_each_other(int lowerGroup, int upperGroup, bool passes)
    {
        GameObject? lower = null, upper = null;
        (_, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            EngineTestKit.StaticBox(s, new Vector3(0, -0.25f, 0), new Vector3(4, 0.5f, 4), "floor");
            lower = Debris(s, new Vector3(0, 0.3f, 0), lowerGroup);
            upper = Debris(s, new Vector3(0, 1.5f, 0), upperGroup);
        });
        run.Frames(100);
        float lowerY = lower!.Transform.Position.Y;
        float upperY = upper!.Transform.Position.Y;
        // A cube of side 0.5 rests with its centre at 0.25. The upper one ends at the same height
        // if it passes through, or at 0.75 if it is stacked. The floor holds both, whatever their
        // group.
        Assert.InRange(lowerY, 0.2f, 0.3f);
        if (passes)
        {
            Assert.InRange(upperY, 0.2f, 0.3f);
        }
        else
        {
            Assert.InRange(upperY, 0.7f, 0.8f);
        }
    }

    /// <summary>
    /// The group is given in the initializer, so it is in place before the body joins the scene.
    /// </summary>
    private static GameObject Debris(Scene s, Vector3 position, int group)
    {
        GameObject go = s.CreateObject("debris");
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(0.5f);
        go.AddComponent<BoxCollider>();
        go.AddComponent(new RigidBody { collisionGroup = group });
        return go;
    }

    [Fact]
    public void A_static_block_moved_by_code_is_hit_where_it_now_is()
    {
        GameObject? block = null, ball = null;
        (_, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            block = EngineTestKit.StaticBox(s, new Vector3(5, -0.25f, 0), new Vector3(2, 0.5f, 2));
            ball = EngineTestKit.Ball(s, new Vector3(0, 1.5f, 0));
        });
        // The ball has dropped only about 0.15 by now, so it is still well above the block when
        // the block is moved under it.
        run.Frames(5);
        block!.Transform.Position = new Vector3(0, -0.25f, 0);
        run.Frames(60);
        Assert.InRange(ball!.Transform.Position.Y, 0.2f, 0.26f);

        // Moved away from under the resting ball: it falls.
        block.Transform.Position = new Vector3(-5, -0.25f, 0);
        // The ball has been resting, so losing its support must also set it moving again; nothing
        // else touches it.
        run.Frames(30);
        Assert.True(ball.Transform.Position.Y < -1, $"ball at {ball.Transform.Position.Y}");
    }

    /// <summary>
    /// Ways for a block to leave the simulation, including two where the block object itself is
    /// neither switched off nor destroyed directly.
    /// </summary>
    public enum Removal { Deactivate, DeactivateParent, Destroy, RemoveCollider }

    [Theory]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.DeactivateParent)]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.RemoveCollider)]
    public void A_block_that_goes_away_stops_holding_the_ball(Removal removal)
    {
        GameObject? block = null, ball = null;
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            GameObject row = s.CreateObject("row");
            block = EngineTestKit.StaticBox(s, new Vector3(0, -0.25f, 0), new Vector3(2, 0.5f, 2));
            // The parent is there for the DeactivateParent case. It has no collider, so it adds
            // nothing to the body count.
            s.Reparent(block, row.Transform);
            ball = EngineTestKit.Ball(s, new Vector3(0, 1, 0));
        });
        run.Frames(60);
        Assert.InRange(ball!.Transform.Position.Y, 0.2f, 0.26f);
        // The block and the ball. After the removal only the ball may be left, which shows that
        // the block's body is gone and not merely ignored.
        Assert.Equal(2, engine.Scene.Physics.BodyCount);
        switch (removal)
        {
            case Removal.Deactivate: block!.SetActive(false); break;
            case Removal.DeactivateParent: block!.Transform.Parent!.GameObject.SetActive(false); break;
            case Removal.Destroy: engine.Scene.Destroy(block!); break;
            case Removal.RemoveCollider: engine.Scene.Destroy(block!.GetComponent<BoxCollider>()!); break;
        }
        run.Frames(30);
        Assert.True(ball.Transform.Position.Y < -1, $"ball at {ball.Transform.Position.Y}");
        Assert.Equal(1, engine.Scene.Physics.BodyCount);
    }

    [Fact]
    public void Settings_changed_on_a_running_body_reach_physics()
    {
        GameObject? ball = null;
        (_, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            ball = EngineTestKit.Ball(s, new Vector3(0, 5, 0));
            RigidBody setup = ball.GetComponent<RigidBody>()!;
            setup.isKinematic = true;
            setup.useGravity = false;
        });
        run.Frames(5);
        RigidBody rb = ball!.GetComponent<RigidBody>()!;
        // Gravity stays off from the setup, so the now dynamic ball must hang at 5. Had that
        // setting been lost in the switch, 50 steps would have dropped it by more than 12.
        rb.isKinematic = false;
        rb.continuousCollision = true;
        run.Frames(50);
        Assert.Equal(5f, ball.Transform.Position.Y, 3);
        // Looks at the underlying solver body, since the component's own property would hold the
        // value even if it never got there.
        Assert.True(rb.body!.Body.EnableCcd);
    }

    [Fact]
    public void A_sprung_ball_can_be_destroyed_with_its_joint()
    {
        GameObject? ball = null;
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            ball = EngineTestKit.Ball(s, new Vector3(0, 5, 0));
            ball.AddComponent<SpringJoint>();
        });
        run.Frames(5);
        engine.Scene.Destroy(ball!);
        // Stepping on after the destroy shows that no joint is left pulling on a body that no
        // longer exists.
        run.Frames(5);
        Assert.True(ball!.IsDestroyed);
        Assert.Equal(0, engine.Scene.Physics.BodyCount);
    }

    [Fact]
    public void A_switched_off_ball_leaves_physics_and_comes_back_with_its_motion()
    {
        GameObject? ball = null;
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s => ball = EngineTestKit.Ball(s, new Vector3(0, 10, 0)));
        run.Frames(10);
        RigidBody rb = ball!.GetComponent<RigidBody>()!;
        Vector3 v = rb.velocity;
        Vector3 p = ball.Transform.Position;
        // Position and velocity were saved just before this, at a speed of about -5 after ten
        // steps.
        ball.SetActive(false);
        run.Frames(20);
        Assert.Equal(p, ball.Transform.Position);
        Assert.Equal(0, engine.Scene.Physics.BodyCount);
        ball.SetActive(true);
        // Checked before any frame runs: the velocity must be back at once, not after the next
        // step.
        Assert.Equal(v, rb.velocity);
        run.Frames(5);
        // Five steps last 0.1 seconds, so a ball keeping its speed falls at least v * 0.1, with
        // 0.01 of slack. One restarted from rest would fall only about 0.15 and fail.
        Assert.True(ball.Transform.Position.Y < p.Y + v.Y * 0.1f + 0.01f);
        Assert.Equal(1, engine.Scene.Physics.BodyCount);
    }

    /// <summary>
    /// Ways for code to disturb a sleeping body; each has to wake it without help from a collision.
    /// </summary>
    public enum Nudge { Impulse, Velocity, Force, MovedUp }

    [Theory]
    [InlineData(Nudge.Impulse)]
    [InlineData(Nudge.Velocity)]
    [InlineData(Nudge.Force)]
    [InlineData(Nudge.MovedUp)]
    public void A_ball_that_has_come_to_rest_wakes_when_code_moves_or_pushes_it(Nudge nudge)
    {
        GameObject? ball = null;
        (_, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            EngineTestKit.StaticBox(s, new Vector3(0, -0.25f, 0), new Vector3(4, 0.5f, 4));
            ball = EngineTestKit.Ball(s, new Vector3(0, 0.5f, 0));
        });
        // Long enough for the solver to put the resting ball to sleep.
        run.Seconds(3);
        RigidBody rb = ball!.GetComponent<RigidBody>()!;
        // Guards the premise: if the ball were still awake, the nudges would prove nothing about
        // waking.
        Assert.False(rb.body!.Body.IsActive);
        float rest = ball.Transform.Position.Y;
        float highest = rest;
        for (int f = 0; f < 30; f++)
        {
            switch (nudge)
            {
                case Nudge.Impulse when f == 0: rb.AddImpulse(new Vector3(0, 9, 0)); break;
                case Nudge.Velocity when f == 0: rb.velocity = new Vector3(0, 9, 0); break;
                // A force acts only for the step it is applied in, so it is repeated for five
                // frames, while the other nudges happen once.
                case Nudge.Force when f < 5: rb.AddForce(new Vector3(0, 300, 0)); break;
                case Nudge.MovedUp when f == 0: ball.Transform.Position = new Vector3(0, 3, 0); break;
            }
            run.Frame();
            highest = MathF.Max(highest, ball.Transform.Position.Y);
        }
        Assert.True(highest > rest + 0.5f, $"{nudge}: highest {highest}, rest {rest}");
        // It comes back down onto the block.
        run.Seconds(2);
        // The small margin shows that the ball settles at its old height, neither sunk into the
        // block nor still in flight.
        Assert.InRange(ball.Transform.Position.Y, rest - 0.02f, rest + 0.02f);
    }

    /// <summary>
    /// Passes each contact start to a delegate, so a test can count in a local variable without
    /// holding the component.
    /// </summary>
    private sealed class ContactCounter(Action onContact) : Component, IContactStart
    {
        public void OnContactStart(GameObject other) => onContact();
    }
}
