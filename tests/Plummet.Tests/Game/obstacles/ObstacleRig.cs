using System.Numerics;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Tests.Game.Obstacles;

/// <summary>
/// A bare board for the obstacle tests: stand-in block templates, the real debris templates, a
/// ball that stays where it is put, and blocks placed by hand.
/// </summary>
internal static class ObstacleRig
{
    public static (GameEngine Engine, HeadlessRunner Run) Start(Action<Scene> build, ulong seed = 11, float gravity = -25f)
    {
        var engine = new GameEngine(new EngineSettings { Seed = seed });
        RegisterStandInBlocks(engine);
        DebrisTemplates.Register(engine);
        engine.RegisterScene(0, s =>
        {
            s.Physics.Gravity = new Vector3(0, gravity, 0);
            build(s);
        });
        engine.LoadScene(0);
        // The ball's own creation sets the game's gravity; a rig that asks for another keeps it.
        engine.Scene.Physics.Gravity = new Vector3(0, gravity, 0);
        return (engine, new HeadlessRunner(engine));
    }

    public static void RegisterStandInBlocks(GameEngine engine)
    {
        foreach (string name in new[] { "cube1", "cube2", "cube3" })
        {
            engine.Templates.Register(name, () =>
            {
                var block = new GameObject(name);
                block.Transform.LocalScale = new Vector3(1.75f, 0.5f, 1f);
                block.AddComponent(new MeshRenderer(Mesh.Cube, new Material(name, Color.FromHex("#A8DADC"))));
                block.AddComponent<BoxCollider>();
                return block;
            });
        }
    }

    /// <summary>The ball, held in place (no gravity), with its bouncing component's fields set by hand.</summary>
    public static JumpingScript Ball(Scene s, Vector3 position, string name = "Player", string tag = "Player")
    {
        GameObject ball = s.CreateObject(name);
        ball.Tag = tag;
        ball.Transform.Position = position;
        ball.Transform.LocalScale = new Vector3(0.5f);
        GameObject sphere = s.CreateObject("sphere", ball.Transform);
        RigidBody rb = ball.AddComponent<RigidBody>();
        rb.useGravity = false;
        JumpingScript js = ball.AddComponent<JumpingScript>();
        js.rb = rb;
        js.sphere = sphere;
        return js;
    }

    public static GameObject Block(Scene s, Vector3 position, string tag = "obs1", string name = "cube", bool tidy = true, Material? look = null)
    {
        GameObject block = s.CreateObject(name);
        block.Tag = tag;
        block.Transform.Position = position;
        block.Transform.LocalScale = new Vector3(1.75f, 0.5f, 1f);
        block.AddComponent(new MeshRenderer(Mesh.Cube, look ?? new Material("block", Color.FromHex("#457B9D"))));
        block.AddComponent<BoxCollider>();
        if (tidy)
        {
            block.AddComponent<DestoryHighCubes>();
        }
        return block;
    }

    /// <summary>Debris bursts (copies of a debris template) alive in the scene.</summary>
    public static List<GameObject> Bursts(Scene s, string template) =>
        s.RootObjects.Where(o => o.Name == template && !o.IsDestroyed).ToList();

    public static int AllBursts(Scene s) =>
        s.RootObjects.Count(o => o.Name is "cubes" or "cubes3" or "cubesFire" && !o.IsDestroyed);
}
