using System.Numerics;

namespace Plummet.Engine.Physics;

/// <summary>
/// The first contact of a process compiles the whole contact path (narrow phase, filters, contact
/// events, the dispatch to components) and used to cost a frame of play 30 to 60 ms. Once per
/// process, at the first load, a scene of its own (its own world, ids and objects; no random draws)
/// drops a ball onto a box through a trigger and a second ball of one group, then goes. A host
/// with other work before its first load can start it early on a worker, in an engine of its own;
/// the first load then waits for it before it makes any physics object, so the game's bodies are
/// still made on one thread, after the warm-up's. Its world goes on to the engine's first scene
/// with the room it grew; an engine of its own (a test's, a benchmark's) grows its own world.
/// </summary>
internal static class ContactWarmUp
{
    // As many as the biggest burst of bodies a game is expected to make at once; the world the
    // warm-up grows goes on to the first scene (see Run), so that burst finds room ready.
    private const int HuddleBalls = 30;

    private static readonly Lock Gate = new();
    private static bool done;
    private static Task<GameEngine>? running;

    /// <summary>Starts the warm-up on a worker unless it ran or started already.</summary>
    public static void Start()
    {
        lock (Gate)
        {
            if (done)
            {
                return;
            }
            done = true;
            // Storage in the temporary folder itself: the warm-up saves nothing, and a folder
            // of its own would be left behind by every start.
            var services = EngineServices.Headless(Path.GetTempPath());
            running = Task.Run(() =>
            {
                var warm = new GameEngine(new EngineSettings { Services = services });
                Drop(warm);
                return warm;
            });
        }
    }

    private sealed class Listener : Component, IContactStart
    {
        public int Contacts;

        public void OnContactStart(GameObject other) => Contacts++;
    }

    /// <summary>
    /// Before an engine's first scene: takes over the world grown by the warm-up started on a
    /// worker, or grows one here. The compiling is once per process, but the room a world grows
    /// is its engine's own, so every engine's first scene gets a grown world (a native build,
    /// with nothing to compile, still needs the room: its first burst grew some 100 KB).
    /// </summary>
    public static void Run(GameEngine engine)
    {
        if (engine.HasScene || engine.HasSparePhysics)
        {
            return;
        }
        Task<GameEngine>? started;
        lock (Gate)
        {
            started = running;
            running = null;
            done = true;
        }
        if (started != null)
        {
            // The world the warm-up grew (its pools of contacts and the like) is the first
            // scene's to take over, as a later scene takes over the one before's.
            PhysicsWorld? grown = started.GetAwaiter().GetResult().TakeSparePhysics();
            if (grown != null)
            {
                engine.KeepSparePhysics(grown);
                return;
            }
        }
        Drop(engine);
    }

    /// <summary>The warm-up itself: the contact starts the components heard.</summary>
    internal static int Drop(GameEngine engine)
    {
        var s = new Scene(engine, -1);
        var heard = new List<Listener>();
        try
        {
            using (s.Batch())
            {
                GameObject floor = s.CreateObject("warm floor");
                floor.Transform.LocalScale = new Vector3(4, 0.5f, 4);
                floor.AddComponent<BoxCollider>();
                heard.Add(floor.AddComponent<Listener>());

                GameObject gate = s.CreateObject("warm trigger");
                gate.Transform.Position = new Vector3(0, 1, 0);
                gate.AddComponent(new BoxCollider { isTrigger = true });
                heard.Add(gate.AddComponent<Listener>());

                for (int i = 0; i < 2; i++)
                {
                    GameObject ball = s.CreateObject("warm ball");
                    ball.Transform.Position = new Vector3(i * 0.3f, 2 + i, 0);
                    ball.Transform.LocalScale = new Vector3(0.5f);
                    ball.AddComponent<SphereCollider>();
                    RigidBody rb = ball.AddComponent<RigidBody>();
                    rb.collisionGroup = 7;
                    heard.Add(ball.AddComponent<Listener>());
                }

                // A huddle of small balls that start inside one another, as a death burst's
                // droplets do: the path of many ball-on-ball contacts at once is compiled here
                // rather than at a player's first loss.
                for (int i = 0; i < HuddleBalls; i++)
                {
                    GameObject drop = s.CreateObject("warm droplet");
                    // Close enough that every one touches every other, as a burst's do at worst:
                    // each pair the library meets here is room it has when the burst comes.
                    drop.Transform.Position = new Vector3((i % 3) * 0.04f, 1.5f + (i % 5) * 0.02f, (i % 2) * 0.04f);
                    drop.Transform.LocalScale = new Vector3(0.3f);
                    drop.AddComponent<SphereCollider>();
                    drop.AddComponent<RigidBody>();
                }
            }
            s.Physics.Gravity = new Vector3(0, -25, 0);
            s.Lifecycle.StartPending();
            for (int step = 0; step < 40; step++)
            {
                s.Physics.Step(engine.Time.fixedDeltaTime);
                s.Physics.DispatchContacts();
            }
            return heard.Sum(l => l.Contacts);
        }
        finally
        {
            s.Unload();
        }
    }
}
