using System.Numerics;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Tests.Game.Obstacles;

/// <summary>
/// Pickups over a weightless board: the real pickup templates, and a ball that is only a tagged
/// point unless a test gives it a body.
/// </summary>
internal static class PickupRig
{
    public static (GameEngine Engine, HeadlessRunner Run) Start(Action<Scene> build, float gravity = 0) =>
        ObstacleRig.Start(s =>
        {
            PickupTemplates.Register(s.Engine);
            build(s);
        }, gravity: gravity);

    public static GameObject Place(Scene s, string template, Vector3 at) =>
        s.Instantiate(s.Engine.Templates.Load(template), at, Quaternion.Identity);

    /// <summary>A ball with no collider: it never touches anything, it is only where the pickups look.</summary>
    public static GameObject PointBall(Scene s, Vector3 at)
    {
        GameObject ball = s.CreateObject("Player");
        ball.Tag = "Player";
        ball.Transform.Position = at;
        return ball;
    }

    /// <summary>A solid body that can touch pickups, tagged and named as asked.</summary>
    public static GameObject Body(Scene s, Vector3 at, Vector3 velocity, string name = "Player", string tag = "Player")
    {
        GameObject body = s.CreateObject(name);
        body.Tag = tag;
        body.Transform.Position = at;
        body.Transform.LocalScale = new Vector3(0.5f);
        body.AddComponent<SphereCollider>();
        RigidBody rb = body.AddComponent<RigidBody>();
        rb.useGravity = false;
        rb.velocity = velocity;
        return body;
    }

    public static List<GameObject> Alive(Scene s, string name) =>
        s.RootObjects.Where(o => o.Name == name && !o.IsDestroyed).ToList();
}
