/*
 * Drops a ball onto a static block and checks its contact starts: one for a ball left to settle,
 * and one per landing for a ball kicked up again each time. The private components do the
 * recording from inside the engine's callbacks, and the tests read the results once all frames
 * have run.
 */
using System.Numerics;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Engine;

public class PhysicsTests
{
    private sealed class Hopper : Component, IContactStart, IUpdate
    {
        public int Contacts;
        public float TakeOffY;
        public float Apex = float.MinValue;
        public List<float> Heights = new();

        public void OnContactStart(GameObject other)
        {
            // Each call ends one hop and starts the next, so the finished height must be stored
            // before TakeOffY and Apex are overwritten.
            Contacts++;
            if (Apex > float.MinValue)
            {
                Heights.Add(Apex - TakeOffY);
            }
            RigidBody rb = Require<RigidBody>();
            // Removes the landing speed, so the impulse of 9 alone sets the next hop.
            rb.velocity = Vector3.Zero;
            rb.AddImpulse(new Vector3(0, 9, 0));
            TakeOffY = transform.Position.Y;
            Apex = TakeOffY;
        }

        /// <summary>
        /// Samples once per frame, so Apex is the highest sampled position, not the exact peak.
        /// </summary>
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
        Assert.All(hopper.Heights, h => Assert.InRange(h, 1.45f, 1.65f));
        // The range above allows for stepping error; this narrower spread catches hops that slowly
        // grow or fade.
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
        run.Frames(150);
        // A second count would mean that the ball bounced clear of the block or that resting
        // contact was reported again.
        Assert.Equal(1, contacts);
    }

    private sealed class ContactCounter(Action onContact) : Component, IContactStart
    {
        public void OnContactStart(GameObject other) => onContact();
    }
}
