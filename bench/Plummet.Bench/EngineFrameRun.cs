/*
 * Builds a synthetic scene in code and measures how long the engine takes to run it and how much
 * it allocates. The run creates the scene, plays warm-up frames, then reads the time, byte,
 * collection and step counters on both sides of the measured loop and prints the differences. The
 * small components in the scene exist to give the engine steady work each frame: moving
 * transforms, repeating calls, routines, late updates and contacts. The finger moved by the run
 * steers the ball through the component that makes it hop.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Bench;

/// <summary>
/// Steady-state engine frame: 1,000 objects with three components each (a mesh renderer, a
/// per-frame mover, a per-step/late component with a repeating call and a routine) under 20 rows,
/// plus a ball hopping on a floor through a sensor (with a trail and particles), an animated label
/// and a finger held on the screen. Prints time and bytes per frame.
/// `-- engine-frame [frames] [nophysics]`
/// </summary>
public sealed class EngineFrameRun : ITimedRun
{
    public string Name => "engine-frame";

    public string Description => "1,000 objects x 3 components: ms and bytes allocated per frame";

    public void Run(string[] args)
    {
        // The frame count has to come first: nophysics as the only argument would reach int.Parse
        // and throw.
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5000;
        bool physics = !args.Contains("nophysics");
        GameEngine engine = EngineFrameScene.Create(physics);
        var input = new InputFrame();
        // 600 frames at 1/60 s are 10 s of game time, so first-use costs such as JIT compilation
        // fall here and not in the figures.
        for (int f = 0; f < 600; f++)
        {
            // The finger sweeps x between 240 and 840, which Hop turns into a ball position
            // between -3 and 3, well within the floor's width of 20.
            input.Finger(new Vector2(540 + 300 * MathF.Sin(f * 0.05f), 1500));
            engine.Frame(1f / 60, input);
        }

        // Allocated before the byte counter is read, so the array itself is not part of the
        // reported bytes.
        var times = new double[frames];
        long steps0 = engine.Time.stepCount;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        long t0 = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames; f++)
        {
            long a = Stopwatch.GetTimestamp();
            input.Finger(new Vector2(540 + 300 * MathF.Sin(f * 0.05f), 1500));
            engine.Frame(1f / 60, input);
            times[f] = Stopwatch.GetElapsedTime(a).TotalMilliseconds;
        }
        // Spans the whole loop, timing calls included, and gives the mean; the median, p99 and
        // maximum come from the single frames.
        double total = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int gcs = GC.CollectionCount(0) - gc0;
        long steps = engine.Time.stepCount - steps0;

        // Sorting in place loses the frame order but lets percentiles be read by index: with 5000
        // frames, p99 is entry 4950.
        Array.Sort(times);
        Console.WriteLine($"engine-frame: {engine.Scene.ObjectCount} objects, physics {(physics ? "on" : "off")} ({engine.Scene.Physics.BodyCount} bodies), {frames} frames, {steps} steps");
        Console.WriteLine(FormattableString.Invariant($"  time per frame: mean {total / frames:0.000} ms, median {times[frames / 2]:0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms, max {times[^1]:0.000} ms"));
        Console.WriteLine(FormattableString.Invariant($"  allocated: {bytes} bytes in total, {(double)bytes / frames:0.###} bytes per frame; gen-0 collections: {gcs}"));
    }
}

/// <summary>The benchmark scene, shared by the timed run and the BenchmarkDotNet class.</summary>
public static class EngineFrameScene
{
    /// <summary>
    /// Counts the cubes alone; rows, camera and the physics objects come on top. It is split evenly
    /// over 20 rows, 50 cubes each, so a value that 20 does not divide would create fewer cubes
    /// than it says.
    /// </summary>
    public const int Objects = 1000;

    public static GameEngine Create(bool physics)
    {
        var engine = new GameEngine(new EngineSettings { Seed = 11 });
        engine.RegisterScene(0, s =>
        {
            s.Physics.Gravity = new Vector3(0, -25, 0);
            GameObject cam = s.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(0, 5, 20);
            cam.AddComponent<Camera>();
            var material = new Material("block", Color.FromHex("#E63946"));
            for (int row = 0; row < 20; row++)
            {
                GameObject rowObject = s.CreateObject("row");
                rowObject.Transform.Position = new Vector3(0, -2 * row, 0);
                for (int i = 0; i < Objects / 20; i++)
                {
                    GameObject go = s.CreateObject("cube", rowObject.Transform);
                    go.Transform.LocalPosition = new Vector3(i - 25, 0, 0);
                    go.AddComponent(new MeshRenderer(Mesh.Cube, material));
                    go.AddComponent(new Wobble { Phase = i * 0.1f });
                    go.AddComponent<Pulse>();
                }
            }
            // Turning physics off drops more than bodies: the trail, the particles, the label and
            // its animation go too, and nothing is left that reads the finger.
            if (physics)
            {
                GameObject floor = s.CreateObject("floor");
                floor.Transform.Position = new Vector3(0, -0.25f, 5);
                floor.Transform.LocalScale = new Vector3(20, 0.5f, 2);
                floor.AddComponent<BoxCollider>();
                GameObject ball = s.CreateObject("Player");
                ball.Transform.Position = new Vector3(0, 2, 5);
                ball.Transform.LocalScale = new Vector3(0.5f);
                ball.AddComponent<SphereCollider>();
                ball.AddComponent<RigidBody>();
                ball.AddComponent<Hop>();
                ball.AddComponent<Trail>();
                ball.AddComponent(new ParticleEmitter { rate = 30 });

                // A sensor the ball hops through, and a pulsing label with a button: the look paths.
                GameObject gate = s.CreateObject("gate");
                // Lies between the floor and the ball's starting height of 2, so the ball already
                // crosses it on its first fall.
                gate.Transform.Position = new Vector3(0, 1, 5);
                gate.Transform.LocalScale = new Vector3(20, 0.2f, 2);
                gate.AddComponent(new BoxCollider { isTrigger = true });
                GameObject label = s.CreateObject("label");
                label.AddComponent(new Text { text = "SCORE " });
                label.AddComponent(new Button());
                var pulse = new AnimationClip("pulse", true,
                    AnimTrack.Tween("", AnimProperty.LocalScale, 0.5f, Vector4.One, new Vector4(1.2f)),
                    AnimTrack.Tween("", AnimProperty.Color, 0.5f, Vector4.One, new Vector4(1, 0, 0, 1)));
                label.AddComponent(new Animator { defaultState = "pulse" }).AddState(pulse);
            }
        });
        engine.LoadScene(0);
        return engine;
    }

    private sealed class Wobble : Component, IUpdate
    {
        public float Phase;

        public void Update()
        {
            // The height is computed from the time and not added to the last one, so it stays
            // within 0.1 of zero and cannot drift, while every cube's transform is written each
            // frame.
            Vector3 p = transform.LocalPosition;
            transform.LocalPosition = new Vector3(p.X, 0.1f * MathF.Sin((float)Time.time * 3 + Phase), p.Z);
        }
    }

    private sealed class Pulse : Component, IFixedUpdate, ILateUpdate
    {
        /// <summary>
        /// One wait object shared by all instances, so the endless routine does not allocate a new
        /// one on each round.
        /// </summary>
        private static readonly WaitForSeconds Pause = new(0.3f);
        private int ticks;
        private float scale = 1;

        protected override void Start()
        {
            InvokeRepeating(tick, 0.1f, 0.1f);
            StartCoroutine(Breathe());
        }

        private void tick() => ticks++;

        private IEnumerator Breathe()
        {
            while (true)
            {
                // The low three bits of ticks cycle through 0 to 7, giving 1.00 to 1.07: at 13
                // ticks the value is 5 and the scale 1.05. Setting it afresh also undoes the
                // shrinking done in FixedUpdate.
                scale = 1 + 0.01f * (ticks & 7);
                yield return null;
                yield return Pause;
            }
        }

        /// <summary>
        /// Shrinks the scale a little per physics step until the routine sets it again; 20 steps
        /// take 1.05 to about 1.029.
        /// </summary>
        public void FixedUpdate() => scale *= 0.999f;

        public void LateUpdate()
        {
            // The component lookup runs for each cube every frame and is part of the measured
            // work.
            if (GetComponent<MeshRenderer>() is { } r && r.enabled)
            {
                transform.LocalScale = new Vector3(scale);
            }
        }
    }

    private sealed class Hop : Component, IContactStart, IFixedUpdate
    {
        public void OnContactStart(GameObject other)
        {
            RigidBody rb = Require<RigidBody>();
            // Clearing the landing speed first makes each hop start from the impulse alone, so the
            // hops neither grow nor die out over a long run.
            rb.velocity = Vector3.Zero;
            rb.AddImpulse(new Vector3(0, 9, 0));
        }

        public void FixedUpdate()
        {
            if (Input.touchCount > 0)
            {
                // Only x follows the finger; y and z are kept, so the steering does not disturb
                // the hop.
                Vector3 p = transform.Position;
                transform.Position = new Vector3((Input.GetTouch(0).Position.X - 540) / 100f, p.Y, p.Z);
            }
        }
    }
}
