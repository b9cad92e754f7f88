using System.Numerics;
using System.Runtime.CompilerServices;

namespace Plummet.Engine.Physics;

/// <summary>
/// The first contact of a process compiles the whole contact path (narrow phase, filters, contact
/// events, the dispatch to components) and used to cost a frame of play 30 to 60 ms. Once per
/// process, at the first load, a scene of its own (its own world, ids and objects; no random draws)
/// drops a ball onto a box through a trigger and a second ball of one group, then goes. A host
/// with other work before its first load can start it early on a worker, in an engine of its own;
/// the first load then waits for it before it makes any physics object, so the game's bodies are
/// still made on one thread, after the warm-up's. A native build has nothing to compile: it skips it.
/// </summary>
internal static class ContactWarmUp
{
    private static readonly Lock Gate = new();
    private static bool done;
    private static Task? running;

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
            if (RuntimeFeature.IsDynamicCodeCompiled)
            {
                // Storage in the temporary folder itself: the warm-up saves nothing, and a folder
                // of its own would be left behind by every start.
                var services = EngineServices.Headless(Path.GetTempPath());
                running = Task.Run(() => Drop(new GameEngine(new EngineSettings { Services = services })));
            }
        }
    }

    private sealed class Listener : Component, IContactStart
    {
        public int Contacts;

        public void OnContactStart(GameObject other) => Contacts++;
    }

    /// <summary>Runs the warm-up here, or waits for the one started on a worker; once per process.</summary>
    public static void Run(GameEngine engine)
    {
        Task? started;
        lock (Gate)
        {
            started = running;
            running = null;
            if (started == null)
            {
                if (done)
                {
                    return;
                }
                done = true;
                if (!RuntimeFeature.IsDynamicCodeCompiled)
                {
                    return;
                }
            }
        }
        if (started != null)
        {
            started.GetAwaiter().GetResult();
            return;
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
