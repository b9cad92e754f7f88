/*
 * Builds a one-scene game around the hazards under test. The constructor registers the templates,
 * describes scene 0, loads it and wraps the engine in a runner at the chosen frame time. The ball
 * and the test's own objects are made inside the scene callback, so Ball has a value only once
 * that callback has run. Place and Plain add further objects, from a template or empty, and Near
 * compares positions.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Tests.Game.Hazards;

/// <summary>
/// A bare scene for the hazard tests: the real block and hazard templates, a ball tagged "Player"
/// that stays where it is put (no body) unless a test gives it one, no gravity unless asked.
/// </summary>
internal sealed class HazardRig
{
    public HazardRig(Action<HazardRig, Scene>? build = null, float gravity = 0, float frameTime = 0.02f, ulong seed = 5, bool dynamicBall = false, Vector3? ballAt = null)
    {
        Engine = new GameEngine(new EngineSettings { Seed = seed });
        LevelTemplates.Register(Engine);
        DebrisTemplates.Register(Engine);
        HazardTemplates.Register(Engine);
        Engine.RegisterScene(0, s =>
        {
            s.Physics.Gravity = new Vector3(0, gravity, 0);
            Ball = s.CreateObject("Player");
            Ball.Tag = "Player";
            Ball.Transform.Position = ballAt ?? Vector3.Zero;
            Ball.Transform.LocalScale = new Vector3(0.5f);
            if (dynamicBall)
            {
                Ball.AddComponent<SphereCollider>();
                Ball.AddComponent<RigidBody>();
            }
            // Runs last, so the test's callback finds Ball already tagged, placed and scaled. Run
            // is assigned only after LoadScene returns.
            build?.Invoke(this, s);
        });
        Engine.LoadScene(0);
        Run = new HeadlessRunner(Engine, frameTime);
    }

    public GameEngine Engine { get; }

    public HeadlessRunner Run { get; }

    public Scene Scene => Engine.Scene;

    public GameObject Ball { get; private set; } = null!;

    public GameObject Place(string template, Vector3 position, Vector3? euler = null) =>
        Scene.Instantiate(Engine.Templates.Load(template), position, Euler.ToRotation(euler ?? Vector3.Zero));

    public static GameObject Plain(Scene s, string name, Vector3 position)
    {
        GameObject go = s.CreateObject(name);
        go.Transform.Position = position;
        return go;
    }

    /// <summary>
    /// The tolerance bounds the straight-line distance, not each axis: 0.00008 off on two axes is
    /// about 0.000113 and fails the default.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Xunit.Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
