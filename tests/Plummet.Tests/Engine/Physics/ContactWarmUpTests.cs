using Plummet.Engine;
using Plummet.Engine.Physics;
using Xunit;

namespace Plummet.Tests.Engine;

public class ContactWarmUpTests
{
    [Fact]
    public void The_warm_up_goes_through_contacts_and_triggers_and_leaves_the_game_alone()
    {
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s => EngineTestKit.Ball(s, new System.Numerics.Vector3(0, 3, 0)));
        int bodies = engine.Scene.Physics.BodyCount;
        int objects = engine.Scene.ObjectCount;
        (GameEngine twin, _) = EngineTestKit.Start(s => EngineTestKit.Ball(s, new System.Numerics.Vector3(0, 3, 0)));

        // Floor and trigger each hear both balls; each ball hears the floor or the gate.
        Assert.True(ContactWarmUp.Drop(engine) >= 4);

        Assert.Equal((bodies, objects), (engine.Scene.Physics.BodyCount, engine.Scene.ObjectCount));
        Assert.Equal(twin.Random.NextUInt(), engine.Random.NextUInt());
        Assert.Equal(twin.EffectsRandom.NextUInt(), engine.EffectsRandom.NextUInt());
        Assert.Equal(0, engine.Calls.LoggedErrors);
        run.Frame();
    }

    [Fact]
    public void The_warm_up_runs_in_an_engine_of_its_own_with_no_scene()
    {
        // What a host's early warm-up on a worker does, before the game's engine exists.
        var engine = new GameEngine();
        Assert.True(ContactWarmUp.Drop(engine) >= 4);
        Assert.False(engine.HasScene);
        Assert.Equal(0, engine.Calls.LoggedErrors);
    }
}
