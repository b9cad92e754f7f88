/*
 * Checks that a copy instantiated as inactive has no effect on the scene until it is switched on.
 * Body and renderer counts are taken before the copy is made, and compared again after a frame
 * with it off and after a frame with it on.
 */
using System.Numerics;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Engine;

public class InactiveCopyTests
{
    private sealed class Counter : Component
    {
        public int Awakes;
        public int Enables;

        protected internal override void Awake() => Awakes++;

        protected internal override void OnEnable() => Enables++;
    }

    [Fact]
    public void A_copy_made_switched_off_wakes_nothing_until_switched_on_then_wakes_once()
    {
        var template = new GameObject("block");
        template.AddComponent<BoxCollider>();
        template.AddComponent(new MeshRenderer(Mesh.Cube, new Material("m", Color.White)));
        template.AddComponent<Counter>();
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(_ => { });
        Scene s = engine.Scene;
        int bodies = s.Physics.BodyCount;
        int drawn = s.Look.Renderers.Count;

        GameObject copy = s.Instantiate(template, new Vector3(0, -40, 0), Quaternion.Identity, active: false);
        // A frame is run so that a wake-up merely put off until later would show as well.
        run.Frame();

        Counter counter = copy.GetComponent<Counter>()!;
        Assert.False(copy.ActiveSelf);
        Assert.Equal((0, 0), (counter.Awakes, counter.Enables));
        Assert.Equal(bodies, s.Physics.BodyCount);
        Assert.Equal(drawn, s.Look.Renderers.Count);

        copy.SetActive(true);
        run.Frame();
        // Switching on must do the delayed Awake and the OnEnable once each.
        Assert.Equal((1, 1), (counter.Awakes, counter.Enables));
        Assert.Equal(bodies + 1, s.Physics.BodyCount);
        Assert.Equal(drawn + 1, s.Look.Renderers.Count);
        // The position given at creation must survive the time spent switched off.
        Assert.Equal(new Vector3(0, -40, 0), copy.Transform.Position);
    }
}
