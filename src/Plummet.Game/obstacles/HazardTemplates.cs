using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The moving hazards and special blocks. Hazards wear the deadly block's shared material and its
/// dark accent, breakables the breakable block's, so a colour theme paints them with the board.
/// Building a template never draws from the game's random source: the level generator loads some
/// of these, and a draw here would change every level after.
/// </summary>
internal static class HazardTemplates
{
    public const string Mill = "mill";
    public const string Bird = "bird";
    public const string PushWall = "pushWall";
    public const string FlyingCube = "flyingCube";
    public const string Mushroom = "mashrom";
    public const string FinishGate = "finishGate";
    public const string TumbleCube = "tumbleCube";
    public const string BobCube = "bobCube";
    public const string Riser = "riser";
    public const string SlowRiser = "slowRiser";
    public const string Crate = "crate";

    /// <summary>Length of the glass box's break; it is played from a quarter in.</summary>
    public const float BreakLength = 0.66f;

    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Templates.Register(Mill, () => BuildMill(engine));
        engine.Templates.Register(Bird, () => BuildBird(engine));
        engine.Templates.Register(PushWall, () => BuildPushWall(engine));
        engine.Templates.Register(FlyingCube, () => BuildFlyingCube(engine));
        engine.Templates.Register(Mushroom, () => BuildMushroom(engine));
        engine.Templates.Register(FinishGate, () => BuildFinishGate(engine));
        engine.Templates.Register(TumbleCube, () => Breakable(engine, TumbleCube, new Vector3(0.8f), new RotateCube()));
        engine.Templates.Register(BobCube, () => Breakable(engine, BobCube, LevelTemplates.BlockScale, new GravityScript(), new randomRot()));
        engine.Templates.Register(Riser, () => Breakable(engine, Riser, LevelTemplates.BlockScale, new RiseUp()));
        engine.Templates.Register(SlowRiser, () => Breakable(engine, SlowRiser, LevelTemplates.BlockScale, new moveUpwords()));
        engine.Templates.Register(Crate, BuildCrate);
    }

    private static Material Of(GameEngine engine, string block) =>
        engine.Templates.Load(block).GetComponentInChildren<MeshRenderer>()?.sharedMaterial ?? new Material(block, Color.White);

    private static Material Deadly(GameEngine engine) => Of(engine, "cube3");

    /// <summary>The dark of the deadly block's spikes, which no theme touches.</summary>
    private static Material Accent(GameEngine engine)
    {
        foreach (Transform child in engine.Templates.Load("cube3").Transform.Children)
        {
            if (child.GameObject.GetComponent<MeshRenderer>() is MeshRenderer r)
            {
                return r.sharedMaterial;
            }
        }
        return new Material("accent", Color.FromHex("#22223B"));
    }

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, float turnZ = 0)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        go.Transform.LocalEulerAngles = new Vector3(0, 0, turnZ);
        go.AddComponent(new MeshRenderer(mesh, material));
        return go;
    }

    /// <summary>A small deadly shot, flying right: a themed body with a dark nose and fins.</summary>
    public static GameObject Bullet(GameEngine engine)
    {
        var go = new GameObject("bullet") { Tag = "deadly" };
        go.Transform.LocalScale = new Vector3(0.35f);
        go.AddComponent<SphereCollider>();
        go.AddComponent(new MeshRenderer(Mesh.Sphere, Deadly(engine)));
        Material dark = Accent(engine);
        Part(go, "Nose", Mesh.Sphere, dark, new Vector3(0.42f, 0, 0), new Vector3(0.42f));
        Part(go, "Fin", Mesh.Cube, dark, new Vector3(-0.45f, 0, 0), new Vector3(0.25f, 1.2f, 0.15f));
        Part(go, "Trail", Mesh.Cube, dark, new Vector3(-0.8f, 0, 0), new Vector3(0.5f, 0.12f, 0.12f));
        go.AddComponent<BulletScript>();
        return go;
    }

    /// <summary>
    /// A glass box that breaks when touched: four panes that fly apart and fade, framed in the
    /// breakable blocks' colour. Left untagged, so the ball's contact rules leave it to its own break.
    /// </summary>
    public static GameObject CubeGlass(GameEngine engine)
    {
        var go = new GameObject("cubeGlass");
        go.Transform.LocalScale = LevelTemplates.BlockScale;
        go.AddComponent<BoxCollider>();
        var glass = new Material("cubeGlass", new Color(0.75f, 0.9f, 1f, 0.45f)) { Emission = 0.15f };
        Material frame = Of(engine, "cube1");
        var tracks = new List<AnimTrack>();
        for (int k = 0; k < 4; k++)
        {
            float x = -0.375f + 0.25f * k;
            string name = "Pane" + (k + 1);
            Part(go, name, Mesh.Cube, glass, new Vector3(x, 0, 0), new Vector3(0.24f, 1, 1));
            // Outer panes fly further, all of them drop and tumble a little as they fade.
            var rest = new Vector4(x, 0, 0, 0);
            var away = new Vector4(x * 2.6f, -0.6f - 0.2f * MathF.Abs(x), 0.3f, 0);
            tracks.Add(AnimTrack.Tween(name, AnimProperty.LocalPosition, BreakLength, rest, away));
            tracks.Add(AnimTrack.Tween(name, AnimProperty.Rotation, BreakLength, Vector4.Zero, new Vector4(0, 0, x < 0 ? 40 : -40, 0)));
            tracks.Add(AnimTrack.Tween(name, AnimProperty.Alpha, BreakLength, new Vector4(1), Vector4.Zero));
        }
        // A rim in the theme's colour, gone the moment the glass breaks.
        GameObject rim = Part(go, "Rim", Mesh.Cube, frame, new Vector3(0, 0.5f, 0), new Vector3(1.02f, 0.12f, 1.02f));
        GameObject foot = Part(go, "Foot", Mesh.Cube, frame, new Vector3(0, -0.5f, 0), new Vector3(1.02f, 0.12f, 1.02f));
        tracks.Add(new AnimTrack(rim.Name, AnimProperty.Active, new Keyframe(0, new Vector4(1)), new Keyframe(0.01f, Vector4.Zero)));
        tracks.Add(new AnimTrack(foot.Name, AnimProperty.Active, new Keyframe(0, new Vector4(1)), new Keyframe(0.01f, Vector4.Zero)));
        go.AddComponent<Animator>().AddState(new AnimationClip("boxHit", false, tracks.ToArray()));
        go.AddComponent<CubaScript>();
        return go;
    }

    /// <summary>A mill: four deadly arms round a dark hub, turned as one.</summary>
    private static GameObject BuildMill(GameEngine engine)
    {
        var go = new GameObject(Mill);
        Material deadly = Deadly(engine);
        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.PI / 2;
            GameObject arm = Part(go, "Arm", Mesh.Cube, deadly, new Vector3(DetMath.Cos(a), DetMath.Sin(a), 0) * 0.85f,
                new Vector3(1.6f, 0.22f, 0.3f), k * 90);
            arm.Tag = "deadly";
            arm.AddComponent<BoxCollider>();
            Part(arm, "Tip", Mesh.Cube, Accent(engine), new Vector3(0.45f, 0, 0), new Vector3(0.1f, 1.4f, 1.1f));
        }
        Part(go, "Hub", Mesh.Sphere, Accent(engine), Vector3.Zero, new Vector3(0.5f));
        go.AddComponent<MillScript>();
        return go;
    }

    /// <summary>A deadly bird: a themed body with flapping dark wings, a beak and an eye.</summary>
    private static GameObject BuildBird(GameEngine engine)
    {
        var go = new GameObject(Bird) { Tag = "deadly" };
        go.Transform.LocalScale = new Vector3(0.45f);
        go.AddComponent<SphereCollider>();
        go.AddComponent(new MeshRenderer(Mesh.Sphere, Deadly(engine)));
        Material dark = Accent(engine);
        var tracks = new List<AnimTrack>();
        foreach ((string name, float side) in new[] { ("WingL", -1f), ("WingR", 1f) })
        {
            // The wing hangs from a hinge at the body's edge, so it flaps about its root.
            var hinge = new GameObject(name);
            hinge.Transform.SetParent(go.Transform, worldPositionStays: false);
            hinge.Transform.LocalPosition = new Vector3(0.4f * side, 0.1f, 0);
            Part(hinge, "Feathers", Mesh.Cube, dark, new Vector3(0.55f * side, 0, 0), new Vector3(1.1f, 0.08f, 0.6f));
            float up = 30 * side, down = -25 * side;
            tracks.Add(new AnimTrack(name, AnimProperty.Rotation,
                new Keyframe(0, new Vector4(0, 0, down, 0)),
                new Keyframe(0.18f, new Vector4(0, 0, up, 0)),
                new Keyframe(0.36f, new Vector4(0, 0, down, 0))));
        }
        Part(go, "Beak", Mesh.Cube, dark, new Vector3(0, -0.05f, 0.55f), new Vector3(0.2f, 0.15f, 0.3f));
        Part(go, "Eye", Mesh.Sphere, dark, new Vector3(0.22f, 0.2f, 0.4f), new Vector3(0.15f));
        Part(go, "Eye", Mesh.Sphere, dark, new Vector3(-0.22f, 0.2f, 0.4f), new Vector3(0.15f));
        go.AddComponent(new Animator { defaultState = "flap" }).AddState(new AnimationClip("flap", true, tracks.ToArray()));
        go.AddComponent<BirdScript>();
        return go;
    }

    /// <summary>A narrow, tall brick wall in the hard blocks' colour that shoves whatever touches it aside.</summary>
    private static GameObject BuildPushWall(GameEngine engine)
    {
        var go = new GameObject(PushWall);
        go.Transform.LocalScale = new Vector3(0.5f, 2, 1);
        go.AddComponent<BoxCollider>();
        go.AddComponent(new MeshRenderer(Mesh.Cube, Of(engine, "cube2")));
        Material mortar = Accent(engine);
        // Mortar lines on the face the camera sees, in the wall's own units: courses 0.4 high.
        for (int row = 1; row < 5; row++)
        {
            float y = -0.5f + row * 0.2f;
            Part(go, "Course", Mesh.Cube, mortar, new Vector3(0, y, 0.5f), new Vector3(1.02f, 0.02f, 0.04f));
        }
        for (int row = 0; row < 5; row++)
        {
            float y = -0.4f + row * 0.2f;
            float x = row % 2 == 0 ? 0 : -0.5f;
            Part(go, "Joint", Mesh.Cube, mortar, new Vector3(x, y, 0.5f), new Vector3(0.06f, 0.2f, 0.04f));
        }
        go.AddComponent<WallScript>();
        return go;
    }

    /// <summary>A loose block with a return arrow on its face: knocked away, it springs back.</summary>
    private static GameObject BuildFlyingCube(GameEngine engine)
    {
        var go = new GameObject(FlyingCube);
        go.Transform.LocalScale = LevelTemplates.BlockScale;
        go.AddComponent<BoxCollider>();
        go.AddComponent(new MeshRenderer(Mesh.Cube, Of(engine, "cube2")));
        // Undo the block's squash so the arrow is drawn in world units on the front face.
        Part(go, "Arrow", ReturnArrowMesh(), Accent(engine), new Vector3(0, 0, 0.501f),
            new Vector3(1 / LevelTemplates.BlockScale.X, 1 / LevelTemplates.BlockScale.Y, 1));
        RigidBody rb = go.AddComponent<RigidBody>();
        rb.useGravity = false;
        // Damping per physics step: a knock dies out within a couple of checks.
        rb.drag = 0.05f;
        rb.angularDrag = 0.1f;
        go.AddComponent<FlyingCubeScript>();
        return go;
    }

    /// <summary>A bouncy mushroom that is gone after one bounce: a themed cap with pale spots on a stem.</summary>
    private static GameObject BuildMushroom(GameEngine engine)
    {
        var go = new GameObject(Mushroom) { Tag = "bouncy" };
        var size = new Vector3(0.8f, 0.7f, 0.8f);
        go.Transform.LocalScale = size;
        go.AddComponent<BoxCollider>();
        var pale = new Material("mushroom stem", Color.FromHex("#F4EBD9"));
        Vector3 unit = new(1 / size.X, 1 / size.Y, 1 / size.Z);
        Part(go, "Cap", Mesh.Sphere, Of(engine, "cube1"), new Vector3(0, 0.15f, 0), new Vector3(1, 0.7f, 1));
        Part(go, "Stem", Mesh.Cube, pale, new Vector3(0, -0.3f, 0), new Vector3(0.4f, 0.45f, 0.4f));
        Part(go, "Spot", Mesh.Sphere, pale, new Vector3(-0.2f, 0.3f, 0.38f), unit * 0.14f);
        Part(go, "Spot", Mesh.Sphere, pale, new Vector3(0.22f, 0.25f, 0.36f), unit * 0.11f);
        Part(go, "Spot", Mesh.Sphere, pale, new Vector3(0.02f, 0.42f, 0.3f), unit * 0.1f);
        go.AddComponent<Mashrom>();
        return go;
    }

    /// <summary>A ring with three pairs of spikes at its centre that slide apart as the ring is turned.</summary>
    private static GameObject BuildFinishGate(GameEngine engine)
    {
        var go = new GameObject(FinishGate);
        Material ring = Deadly(engine);
        const int segments = 20;
        const float radius = 4.6f;
        for (int k = 0; k < segments; k++)
        {
            float a = k * 2 * MathF.PI / segments;
            Part(go, "Ring", Mesh.Cube, ring, new Vector3(DetMath.Cos(a), DetMath.Sin(a), 0) * radius,
                new Vector3(0.35f, 2 * radius * DetMath.Tan(MathF.PI / segments) + 0.05f, 0.35f), k * 360f / segments);
        }
        Material dark = Accent(engine);
        var gate = go.AddComponent<dragFinishLine>();
        GameObject[] spikes = new GameObject[6];
        for (int pair = 0; pair < 3; pair++)
        {
            float y = 1 - pair;
            spikes[2 * pair] = Part(go, $"spike{pair + 1}R", SpikeMesh, dark, new Vector3(0, y, 0), Vector3.One);
            spikes[2 * pair + 1] = Part(go, $"spike{pair + 1}L", SpikeMesh, dark, new Vector3(0, y, 0), Vector3.One);
            // The left one points the other way.
            spikes[2 * pair + 1].Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        }
        gate.spike1R = spikes[0];
        gate.spike1L = spikes[1];
        gate.spike2R = spikes[2];
        gate.spike2L = spikes[3];
        gate.spike3R = spikes[4];
        gate.spike3L = spikes[5];
        return go;
    }

    private static GameObject Breakable(GameEngine engine, string name, Vector3 scale, params Component[] behaviours)
    {
        var go = new GameObject(name) { Tag = "obs1" };
        go.Transform.LocalScale = scale;
        go.AddComponent<BoxCollider>();
        go.AddComponent(new MeshRenderer(Mesh.Cube, Of(engine, "cube1")));
        foreach (Component c in behaviours)
        {
            go.AddComponent(c);
        }
        return go;
    }

    /// <summary>A wooden crate launched as it appears, with a crunch, tipping with its fall.</summary>
    private static GameObject BuildCrate()
    {
        var go = new GameObject(Crate);
        go.Transform.LocalScale = new Vector3(0.5f);
        go.AddComponent<BoxCollider>();
        go.AddComponent(new MeshRenderer(Mesh.Cube, new Material("crate", Color.FromHex("#B5803F"))));
        var plank = new Material("crate plank", Color.FromHex("#6B4423"));
        Part(go, "Plank", Mesh.Cube, plank, Vector3.Zero, new Vector3(1.02f, 0.12f, 1.02f));
        Part(go, "Plank", Mesh.Cube, plank, Vector3.Zero, new Vector3(0.12f, 1.02f, 1.02f));
        go.AddComponent<RigidBody>();
        AudioSource crunch = go.AddComponent(new AudioSource { clip = SoundBank.CrushClip });
        go.AddComponent(new crushSound { woodBlock1 = crunch });
        go.AddComponent<AddForceDown>();
        go.AddComponent<RotateScript>();
        go.AddComponent<Randomness>();
        return go;
    }

    private static readonly Mesh SpikeMesh = MakeSpike();

    /// <summary>A four-sided spike 1.2 long lying along +x, its base at the origin.</summary>
    private static Mesh MakeSpike()
    {
        const float h = 0.22f;
        Vector3[] v =
        [
            new(0, -h, -h), new(0, h, -h), new(0, h, h), new(0, -h, h), new(1.2f, 0, 0),
        ];
        int[] i = [0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4, 0, 3, 2, 0, 2, 1];
        return Mesh.Create("gate spike", v, i);
    }

    /// <summary>A flat arrow bent round three quarters of a circle, facing +z: the way back.</summary>
    private static Mesh ReturnArrowMesh()
    {
        const int steps = 12;
        const float inner = 0.12f, outer = 0.2f;
        var v = new List<Vector3>();
        var idx = new List<int>();
        for (int s = 0; s <= steps; s++)
        {
            float a = MathF.PI * 0.25f + s * MathF.PI * 1.5f / steps;
            v.Add(new Vector3(DetMath.Cos(a) * inner, DetMath.Sin(a) * inner, 0));
            v.Add(new Vector3(DetMath.Cos(a) * outer, DetMath.Sin(a) * outer, 0));
            if (s > 0)
            {
                int b = 2 * (s - 1);
                idx.AddRange([b, b + 1, b + 3, b, b + 3, b + 2]);
            }
        }
        // The head, at the end of the arc, pointing on round the circle.
        float end = MathF.PI * 1.75f;
        Vector3 radial = new(DetMath.Cos(end), DetMath.Sin(end), 0);
        Vector3 along = new(-DetMath.Sin(end), DetMath.Cos(end), 0);
        float mid = (inner + outer) / 2;
        int h = v.Count;
        v.Add(radial * (mid - 0.11f));
        v.Add(radial * (mid + 0.11f));
        v.Add(radial * mid + along * 0.14f);
        idx.AddRange([h, h + 1, h + 2]);
        return Mesh.Create("return arrow", v.ToArray(), idx.ToArray());
    }
}
