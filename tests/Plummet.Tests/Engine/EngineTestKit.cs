/*
 * Builds small scenes for the engine tests: Start loads a lambda as scene 0 and wraps the engine
 * in a runner, while StaticBox and Ball make the bodies placed in it.
 */
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Tests.Engine;

/// <summary>Small helpers for engine tests: a scene built from a lambda, run headless.</summary>
internal static class EngineTestKit
{
    public static (GameEngine Engine, HeadlessRunner Run) Start(Action<Scene> build, ulong seed = 7, float gravity = -25f)
    {
        var engine = new GameEngine(new EngineSettings { Seed = seed });
        engine.RegisterScene(0, s =>
        {
            s.Physics.Gravity = new Vector3(0, gravity, 0);
            build(s);
        });
        // The first load runs the lambda at once, so objects it stores in captured locals are
        // there when Start returns, before any frame.
        engine.LoadScene(0);
        return (engine, new HeadlessRunner(engine));
    }

    public static GameObject StaticBox(Scene s, Vector3 position, Vector3 scale, string name = "block")
    {
        GameObject go = s.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        // With no RigidBody beside it, the collider is a fixed obstacle.
        go.AddComponent<BoxCollider>();
        return go;
    }

    public static GameObject Ball(Scene s, Vector3 position, float scale = 0.5f, string name = "Player")
    {
        GameObject go = s.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(scale);
        go.AddComponent<SphereCollider>();
        go.AddComponent<RigidBody>();
        return go;
    }
}
