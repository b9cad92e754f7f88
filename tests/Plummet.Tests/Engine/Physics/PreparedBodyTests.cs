using System.Numerics;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Engine;

public class PreparedBodyTests
{
    private sealed class Hits : Component, IContactStart
    {
        public int Count;

        public void OnContactStart(GameObject other) => Count++;
    }

    // A ball dropped onto the seam of two blocks that are switched off at first and switched on
    // in the first frame: the contact order of the two blocks is what a body made at the wrong
    // moment would change.
    private static (Vector3 Ball, int Hits, int Bodies) Drop(bool prepare, int reloads = 0)
    {
        List<GameObject> blocks = new();
        GameObject? ball = null;
        Hits? hits = null;
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(s =>
        {
            // Bodies are made ahead once the scene is built, as a level is placed after the ball
            // exists: after every body already there, in the order their objects will be switched on.
            ball = EngineTestKit.Ball(s, new Vector3(-0.5f, 3, 0.05f));
            hits = ball.AddComponent<Hits>();
            blocks.Clear();
            for (int i = 0; i < 3; i++)
            {
                GameObject block = EngineTestKit.StaticBox(s, new Vector3(i - 1, 0, 0), Vector3.One);
                block.SetActive(false);
                blocks.Add(block);
            }
        });
        for (int r = 0; r < reloads; r++)
        {
            run.Frames(30);
            engine.LoadScene(0);
            run.Frame();
        }
        if (prepare)
        {
            blocks.ForEach(engine.Scene.Physics.Prepare);
        }
        run.Frame();
        blocks.ForEach(b => b.SetActive(true));
        run.Frames(120);
        return (ball!.Transform.Position, hits!.Count, engine.Scene.Physics.BodyCount);
    }

    [Fact]
    public void A_body_made_ahead_behaves_exactly_as_one_made_when_its_object_is_switched_on()
    {
        (Vector3 ball, int hits, int bodies) made = Drop(prepare: false);
        (Vector3 ball, int hits, int bodies) ahead = Drop(prepare: true);
        Assert.True(made.hits > 0);
        Assert.True(made.ball.Y > 0.5f && made.ball.Y < 1f, $"the ball rests on the blocks, at {made.ball}");
        Assert.Equal(made, ahead);
    }

    [Fact]
    public void A_scene_after_another_runs_its_physics_exactly_as_the_first_scene_of_an_engine()
    {
        Assert.Equal(Drop(prepare: true), Drop(prepare: true, reloads: 2));
        Assert.Equal(Drop(prepare: false), Drop(prepare: false, reloads: 1));
    }

    [Fact]
    public void A_body_made_ahead_touches_nothing_until_its_object_is_switched_on_and_goes_with_it_if_never()
    {
        (GameEngine engine, HeadlessRunner run) = EngineTestKit.Start(_ => { });
        Scene s = engine.Scene;
        int library = s.Physics.LibraryBodyCount;
        GameObject kept = EngineTestKit.StaticBox(s, new Vector3(0, -5, 0), Vector3.One);
        GameObject dropped = EngineTestKit.StaticBox(s, new Vector3(3, -5, 0), Vector3.One);
        kept.SetActive(false);
        dropped.SetActive(false);
        run.Frame();
        int stepped = s.Physics.LibraryActiveBodyCount;
        s.Physics.Prepare(kept);
        s.Physics.Prepare(dropped);
        Assert.Equal(library + 2, s.Physics.LibraryBodyCount);
        // Asleep from the start: the next steps do not move them.
        Assert.Equal(stepped, s.Physics.LibraryActiveBodyCount);
        Assert.Null(s.Physics.Raycast(new Vector3(0, 0, 0), -Vector3.UnitY));

        // Grown while asleep: the shape made ahead no longer fits and is made again.
        kept.Transform.LocalScale = new Vector3(4, 1, 1);
        kept.SetActive(true);
        s.Destroy(dropped);
        run.Frame();
        Assert.Same(kept, s.Physics.Raycast(new Vector3(1.8f, 0, 0), -Vector3.UnitY));
        Assert.Null(s.Physics.Raycast(new Vector3(3, 0, 0), -Vector3.UnitY));
        Assert.Equal(library + 1, s.Physics.LibraryBodyCount);
    }
}
