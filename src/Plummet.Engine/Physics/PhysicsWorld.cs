using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Plummet.Engine.Physics;

/// <summary>
/// The scene's rigid-body world over Jitter2, stepped on the game thread in deterministic mode.
/// Contact starts are gathered during a step and handed to the components of both objects after it.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly World world;
    // Handed on from scene to scene with the world, emptied, so that what one scene grew the next
    // does not grow again in play (a loss's burst adds thirty moving bodies at once).
    private readonly List<PhysicsBody> moving;
    private readonly List<PhysicsBody> dirty;
    // Sized up front for a burst of bodies meeting at once (the ball's 30 death droplets touch one
    // another in some 400 pairs): a scene's lists and sets would otherwise grow during play.
    private readonly List<(PhysicsBody A, PhysicsBody B)> pending;
    private readonly List<(PhysicsBody A, PhysicsBody B)> dispatching;
    private readonly HashSet<long> pairsThisStep;
    private long[] pairKeys;
    private HashSet<long> triggerNow;
    private HashSet<long> triggerBefore;
    private readonly List<(PhysicsBody A, PhysicsBody B)> triggerSeen;
    private readonly Action<Arbiter> onBeginCollide;
    // Wrappers of bodies let go of, kept for the bodies made after them. One let go of during a
    // frame may still be named by that frame's pose list or contacts: it waits for the next step.
    private readonly List<PhysicsBody> letGo = new(256);
    private readonly Stack<PhysicsBody> spareWrappers = new(256);
    // Shapes taken off bodies, waiting likewise; a new one would only be the same object again.
    private readonly List<RigidBodyShape> shapesLetGo = new(256);
    private readonly Stack<BoxShape> spareBoxes = new(256);
    private readonly Stack<SphereShape> spareSpheres = new(64);
    private int nextId = 1;

    /// <summary>Off only to measure what the reuse saves: every body then gets a new wrapper and new shapes.</summary>
    internal static bool ReusesRemovedParts { get; set; } = true;
    private bool disposed;
    private readonly ComponentCalls calls;

    internal PhysicsWorld(ComponentCalls calls, PhysicsWorld? released = null)
    {
        this.calls = calls;
        // A world handed on from the scene before (emptied) keeps the buffers it grew, so a new
        // level's first steps and removals grow nothing.
        world = released?.world ?? new World();
        moving = released?.moving ?? new(128);
        dirty = released?.dirty ?? new(256);
        pending = released?.pending ?? new(512);
        dispatching = released?.dispatching ?? new(512);
        pairsThisStep = released?.pairsThisStep ?? new(512);
        pairKeys = released?.pairKeys ?? new long[512];
        triggerNow = released?.triggerNow ?? new(64);
        triggerBefore = released?.triggerBefore ?? new(64);
        triggerSeen = released?.triggerSeen ?? new(16);
        world.SolveMode = SolveMode.Deterministic;
        world.Gravity = new JVector(0, -9.81f, 0);
        world.NarrowPhaseFilter = new ContactFilter(this);
        world.BroadPhaseFilter = new GroupFilter();
        onBeginCollide = OnBeginCollide;
    }

    public Vector3 Gravity
    {
        get => ToV(world.Gravity);
        set => world.Gravity = ToJ(value);
    }

    /// <summary>Bodies in the world (static ones included).</summary>
    public int BodyCount { get; private set; }

    public int MovingBodyCount => moving.Count;

    /// <summary>Bodies the physics library holds, those made ahead for objects still switched off included (for tests).</summary>
    internal int LibraryBodyCount => world.RigidBodies.Count;

    /// <summary>Bodies the physics library moves in each step (for tests).</summary>
    internal int LibraryActiveBodyCount => world.RigidBodies.ActiveCount;

    /// <summary>Contact starts dispatched after the last step.</summary>
    public int LastContactCount { get; private set; }

    /// <summary>Bytes the physics library holds outside the managed heap for its bodies, contacts and constraints (for benchmarks).</summary>
    public long LibraryNativeBytes => disposed ? 0 : world.RawData.TotalBytesAllocated;

    /// <summary>Bytes the physics library allocated inside its steps in this world: how benchmarks tell its garbage from ours.</summary>
    public long StepAllocatedBytes { get; private set; }

    // ---- bodies following components ----

    internal void Attach(Collider c)
    {
        if (disposed)
        {
            return;
        }
        PhysicsBody body = GetOrCreate(c.gameObject);
        body.Colliders.Add(c);
        Vector3 scale = Vector3.Abs(c.transform.LossyScale);
        RigidBodyShape shape = c.preparedShape != null && c.preparedScale == scale ? c.preparedShape : c.CreateShape(scale);
        c.preparedShape = null;
        c.shape = shape;
        RemovePlaceholder(body);
        body.Body.AddShape(shape, body.IsMoving ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
        body.Body.Friction = Math.Clamp(c.friction, 0, 10);
        body.IsTrigger = body.Colliders.Exists(static k => k.isTrigger);
        if (body.Rigid != null)
        {
            body.Body.SetMassInertia(Math.Max(1e-4f, body.Rigid.mass));
        }
    }

    internal void Detach(Collider c)
    {
        if (disposed || c.shape == null)
        {
            return;
        }
        PhysicsBody? body = c.transform.Body;
        if (body == null)
        {
            return;
        }
        body.Colliders.Remove(c);
        body.Body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
        if (ReusesRemovedParts)
        {
            shapesLetGo.Add(c.shape);
        }
        c.shape = null;
        body.IsTrigger = body.Colliders.Exists(static k => k.isTrigger);
        ReleaseIfEmpty(body);
    }

    internal void Attach(RigidBody r)
    {
        if (disposed)
        {
            return;
        }
        PhysicsBody body = GetOrCreate(r.gameObject);
        body.Rigid = r;
        r.body = body;
        Jitter2.Dynamics.RigidBody jb = body.Body;
        if (jb.Shapes.Count == 0)
        {
            body.Placeholder = new SphereShape(0.01f);
            jb.AddShape(body.Placeholder, MassInertiaUpdateMode.Update);
        }
        body.SetMotionType(r.isKinematic ? MotionType.Kinematic : MotionType.Dynamic);
        jb.SetMassInertia(Math.Max(1e-4f, r.mass));
        r.ApplySettings();
        r.ApplyPendingMotion();
        moving.Add(body);
    }

    internal void Detach(RigidBody r)
    {
        if (disposed)
        {
            return;
        }
        PhysicsBody? body = r.body;
        r.body = null;
        if (body == null || body.Rigid != r)
        {
            return;
        }
        body.Rigid = null;
        moving.Remove(body);
        RemovePlaceholder(body);
        if (body.Body.IsValid)
        {
            body.SetMotionType(MotionType.Static);
        }
        ReleaseIfEmpty(body);
    }

    private PhysicsBody GetOrCreate(GameObject go)
    {
        if (go.Transform.Body is PhysicsBody existing)
        {
            return existing;
        }
        PhysicsBody? body = go.Transform.PreparedBody;
        go.Transform.PreparedBody = null;
        if (body == null || !body.Body.IsValid)
        {
            body = NewBody(go);
        }
        // Numbered when it joins, not when it was made: contacts are told in joining order.
        body.Id = nextId++;
        Jitter2.Dynamics.RigidBody jb = body.Body;
        jb.Position = ToJ(go.Transform.Position);
        jb.Orientation = ToJ(go.Transform.Rotation);
        jb.BeginCollide += onBeginCollide;
        go.Transform.Body = body;
        BodyCount++;
        return body;
    }

    private PhysicsBody NewBody(GameObject go)
    {
        Jitter2.Dynamics.RigidBody jb = world.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        jb.Damping = (0, 0);
        jb.Restitution = 0;
        PhysicsBody body;
        if (spareWrappers.Count > 0)
        {
            body = spareWrappers.Pop();
            body.Reuse(go, jb);
        }
        else
        {
            body = new PhysicsBody(this, 0, go, jb);
        }
        jb.Tag = body;
        return body;
    }

    /// <summary>
    /// Makes ahead of time the physics body and shapes that an object switched off will need when
    /// it is switched on, so that switching it on during play allocates nothing. Until then the
    /// body has no shape: it is in no broad phase and touches nothing. The physics library orders
    /// simultaneous contacts by the order bodies and shapes were made, so the same game needs them
    /// made in the same order as without this: call it while loading, after every body that
    /// already exists and before any made later in play, in the order the objects will be switched on.
    /// The body is put to sleep at once: the library would otherwise step every body made ahead
    /// (thousands on a long level) in the first two steps of play before it let them sleep.
    /// </summary>
    public void Prepare(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (disposed || go.ActiveInHierarchy || go.IsDestroyed || go.Transform.Body != null || go.Transform.PreparedBody != null)
        {
            return;
        }
        PhysicsBody? body = null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c && !c.IsRemoved && c.shape == null)
            {
                // The body first, then its shapes, as switching on makes them.
                body ??= NewBody(go);
                c.preparedScale = Vector3.Abs(c.transform.LossyScale);
                c.preparedShape = c.CreateShape(c.preparedScale);
            }
        }
        if (body != null)
        {
            body.Colliders.Capacity = Math.Max(body.Colliders.Capacity, 1);
            go.Transform.PreparedBody = body;
            world.ForceSleepIsland(body.Body.Island);
        }
    }

    /// <summary>
    /// Makes room ahead in the physics library for an object made ready with <see cref="Prepare"/>
    /// to touch up to <paramref name="contacts"/> others at once, so that a burst of bodies
    /// meeting in one step grows nothing.
    /// </summary>
    public void ReserveContacts(GameObject go, int contacts)
    {
        ArgumentNullException.ThrowIfNull(go);
        PhysicsBody? body = go.Transform.PreparedBody ?? go.Transform.Body;
        if (!disposed && body != null && body.Body.IsValid)
        {
            BodyRoom.Reserve(body.Body, contacts);
        }
    }

    /// <summary>
    /// A box taken off a body before the last step, for a collider to size again instead of making
    /// one. It takes a new number as a new shape would, at the same point: the library pairs shapes by it.
    /// </summary>
    internal BoxShape? TakeSpareBox()
    {
        if (disposed || spareBoxes.Count == 0)
        {
            return null;
        }
        BoxShape box = spareBoxes.Pop();
        BodyRoom.Renumber(box);
        return box;
    }

    internal SphereShape? TakeSpareSphere()
    {
        if (disposed || spareSpheres.Count == 0)
        {
            return null;
        }
        SphereShape sphere = spareSpheres.Pop();
        BodyRoom.Renumber(sphere);
        return sphere;
    }

    /// <summary>An object removed before it was ever switched on gives back the body made for it.</summary>
    internal void DropPrepared(GameObject go)
    {
        PhysicsBody? body = go.Transform.PreparedBody;
        go.Transform.PreparedBody = null;
        if (!disposed && body != null && body.Body.IsValid)
        {
            world.Remove(body.Body);
        }
    }

    private static void RemovePlaceholder(PhysicsBody body)
    {
        if (body.Placeholder != null)
        {
            body.Body.RemoveShape(body.Placeholder, MassInertiaUpdateMode.Preserve);
            body.Placeholder = null;
        }
    }

    private void ReleaseIfEmpty(PhysicsBody body)
    {
        if (body.Colliders.Count > 0 || body.Rigid != null)
        {
            return;
        }
        if (body.Body.IsValid)
        {
            body.Body.BeginCollide -= onBeginCollide;
            world.Remove(body.Body);
        }
        body.Owner.Transform.Body = null;
        BodyCount--;
        if (ReusesRemovedParts && !body.IsLetGo)
        {
            body.IsLetGo = true;
            letGo.Add(body);
        }
    }

    internal void PoseChanged(PhysicsBody body)
    {
        // A released world's lists belong to the scene that took them over.
        if (!disposed)
        {
            dirty.Add(body);
        }
    }

    internal Jitter2.SoftBodies.SpringConstraint? AddSpring(RigidBody rb, float frequency, float damping, float dt)
    {
        if (disposed || rb.body == null)
        {
            return null;
        }
        Jitter2.Dynamics.RigidBody jb = rb.body.Body;
        var spring = world.CreateConstraint<Jitter2.SoftBodies.SpringConstraint>(world.NullBody, jb);
        spring.Initialize(jb.Position, jb.Position);
        spring.SetSpringParameters(frequency, damping, dt);
        return spring;
    }

    internal void RemoveConstraint(Jitter2.Dynamics.Constraints.Constraint constraint)
    {
        // Removing a body takes its constraints with it: an object destroyed with its joint has
        // lost the spring before the joint lets go of it.
        if (!disposed && constraint.IsValid)
        {
            world.Remove(constraint);
        }
    }

    // ---- stepping ----

    internal void Step(float dt)
    {
        for (int i = 0; i < dirty.Count; i++)
        {
            PhysicsBody b = dirty[i];
            b.ClearDirty();
            if (b.Body.IsValid && b.Owner.Transform.Body == b)
            {
                b.Body.Position = ToJ(b.Owner.Transform.Position);
                b.Body.Orientation = ToJ(b.Owner.Transform.Rotation);
            }
        }
        dirty.Clear();
        // The pose list is done and the last contacts were told: nothing names these any more.
        for (int i = 0; i < letGo.Count; i++)
        {
            PhysicsBody b = letGo[i];
            if (b.Owner.Transform.Body == null && b.Owner.Transform.PreparedBody != b)
            {
                spareWrappers.Push(b);
            }
        }
        letGo.Clear();
        for (int i = 0; i < shapesLetGo.Count; i++)
        {
            RigidBodyShape shape = shapesLetGo[i];
            if (shape.RigidBody != null)
            {
                continue;
            }
            if (shape is BoxShape box)
            {
                spareBoxes.Push(box);
            }
            else if (shape is SphereShape sphere)
            {
                spareSpheres.Push(sphere);
            }
        }
        shapesLetGo.Clear();

        triggerSeen.Clear();
        MatchGravityToThisStep(dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(dt, false);
        StepAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        for (int i = 0; i < moving.Count; i++)
        {
            if (moving[i].Body.IsActive)
            {
                moving[i].GravityQueued = moving[i].HasGravity;
            }
        }

        for (int i = 0; i < moving.Count; i++)
        {
            Jitter2.Dynamics.RigidBody jb = moving[i].Body;
            if (jb.IsActive && jb.MotionType != MotionType.Static)
            {
                moving[i].Owner.Transform.SetWorldPoseFromPhysics(ToV(jb.Position), ToQ(jb.Orientation));
                moving[i].ClearDirty();
            }
        }
        // The write-back above moved objects only; their bodies already are where physics put them.
        for (int i = dirty.Count - 1; i >= 0; i--)
        {
            if (dirty[i].IsMoving && dirty[i].Body.IsActive)
            {
                dirty[i].ClearDirty();
                dirty.RemoveAt(i);
            }
        }

        // Trigger pairs that were not overlapping in the previous step start touching now.
        (triggerBefore, triggerNow) = (triggerNow, triggerBefore);
        triggerNow.Clear();
        for (int i = 0; i < triggerSeen.Count; i++)
        {
            (PhysicsBody a, PhysicsBody b) = triggerSeen[i];
            long key = Key(a, b);
            if (triggerNow.Add(key) && !triggerBefore.Contains(key))
            {
                pending.Add(Order(a, b));
            }
        }
    }

    // Jitter applies in each step the gravity it worked out at the end of the one before, so a body
    // made (or turned dynamic, or given gravity) since then would miss a step of it, and one whose
    // gravity was switched off would still get one. Every awake body falls in a step exactly when
    // it has gravity as the step begins; a sleeping one is not moved at all.
    private void MatchGravityToThisStep(float dt)
    {
        JVector pull = world.Gravity * dt;
        for (int i = 0; i < moving.Count; i++)
        {
            PhysicsBody b = moving[i];
            bool falls = b.HasGravity;
            if (b.Body.IsActive && falls != b.GravityQueued && b.Body.AllowedMotion != MotionAxes.None)
            {
                ref RigidBodyData data = ref b.Body.Data;
                data.DeltaVelocity += falls ? pull : -pull;
                b.GravityQueued = falls;
            }
        }
    }

    internal void DispatchContacts()
    {
        pairsThisStep.Clear();
        dispatching.Clear();
        dispatching.AddRange(pending);
        pending.Clear();
        // Jitter reports new contacts in an order that can differ between processes; sort by the
        // bodies' creation order so that a seed replays the same game everywhere.
        PairOrder.Sort(CollectionsMarshal.AsSpan(dispatching), ref pairKeys);
        LastContactCount = dispatching.Count;
        for (int i = 0; i < dispatching.Count; i++)
        {
            (PhysicsBody a, PhysicsBody b) = dispatching[i];
            if (a.Owner.destroyed || b.Owner.destroyed)
            {
                continue;
            }
            Notify(calls, a.Owner, b.Owner);
            Notify(calls, b.Owner, a.Owner);
        }
        dispatching.Clear();
    }

    private static void Notify(ComponentCalls calls, GameObject self, GameObject other)
    {
        var comps = self.components;
        int n = comps.Count;
        for (int i = 0; i < n; i++)
        {
            Component c = comps[i];
            if (c is IContactStart handler && c.state.IsEnabled())
            {
                calls.Contact(handler, other);
            }
        }
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not PhysicsBody a || arbiter.Body2.Tag is not PhysicsBody b)
        {
            return;
        }
        // Both bodies raise the event: keep each pair once per step.
        if (pairsThisStep.Add(Key(a, b)))
        {
            pending.Add(Order(a, b));
        }
    }

    internal void RecordTrigger(PhysicsBody a, PhysicsBody b) => triggerSeen.Add((a, b));

    private static long Key(PhysicsBody a, PhysicsBody b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    // The body made first is told first, so that the order never depends on the solver.
    private static (PhysicsBody, PhysicsBody) Order(PhysicsBody a, PhysicsBody b) => a.Id < b.Id ? (a, b) : (b, a);

    /// <summary>The object whose collider is first hit by the ray through a screen point, or null.</summary>
    public GameObject? Raycast(Camera? camera, Vector2 screenPoint)
    {
        if (camera == null || disposed)
        {
            return null;
        }
        (Vector3 origin, Vector3 dir) = camera.ScreenPointToRay(screenPoint);
        return Raycast(origin, dir);
    }

    public GameObject? Raycast(Vector3 origin, Vector3 direction)
    {
        bool hit = world.DynamicTree.RayCast(ToJ(origin), ToJ(direction), null, null, out IDynamicTreeProxy? proxy, out JVector _, out float _);
        return hit && proxy is RigidBodyShape shape && shape.RigidBody.Tag is PhysicsBody body && body.Placeholder != shape ? body.Owner : null;
    }

    /// <summary>Ends this world and empties it for the next scene to take over (false: it was disposed already).</summary>
    internal bool Release()
    {
        if (disposed)
        {
            return false;
        }
        disposed = true;
        world.Clear();
        moving.Clear();
        dirty.Clear();
        pending.Clear();
        dispatching.Clear();
        pairsThisStep.Clear();
        triggerNow.Clear();
        triggerBefore.Clear();
        triggerSeen.Clear();
        letGo.Clear();
        spareWrappers.Clear();
        shapesLetGo.Clear();
        spareBoxes.Clear();
        spareSpheres.Clear();
        return true;
    }

    /// <summary>Frees a released world that no scene took over.</summary>
    internal void DisposeReleased() => world.Dispose();

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        world.Dispose();
        moving.Clear();
        dirty.Clear();
        pending.Clear();
    }

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static class PairOrder
    {
        /// <summary>
        /// Sorts the pairs by their bodies' numbers through one key each (the first body's number,
        /// then the second's), kept in a buffer that lives as long as the world: a death burst
        /// brings some 400 new pairs in one step, which an insertion sort took half a millisecond
        /// over, and the runtime's sort with a comparer sets itself up with an allocation at the
        /// first step that had two. Each pair is listed once, so any sort gives the same order.
        /// </summary>
        public static void Sort(Span<(PhysicsBody A, PhysicsBody B)> pairs, ref long[] keys)
        {
            if (pairs.Length < 2)
            {
                return;
            }
            if (keys.Length < pairs.Length)
            {
                keys = new long[Math.Max(pairs.Length, keys.Length * 2)];
            }
            Span<long> k = keys.AsSpan(0, pairs.Length);
            for (int i = 0; i < pairs.Length; i++)
            {
                // Numbers start at 1 and the first body's is the smaller: the key orders as the pair does.
                k[i] = ((long)pairs[i].A.Id << 32) | (uint)pairs[i].B.Id;
            }
            k.Sort(pairs);
        }
    }

    /// <summary>Trigger pairs are recorded instead of solved; stand-in shapes touch nothing.</summary>
    private sealed class ContactFilter : INarrowPhaseFilter
    {
        private readonly PhysicsWorld owner;

        public ContactFilter(PhysicsWorld owner) => this.owner = owner;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA.RigidBody.Tag is not PhysicsBody a || shapeB.RigidBody.Tag is not PhysicsBody b)
            {
                return true;
            }
            if (a.Placeholder == shapeA || b.Placeholder == shapeB)
            {
                return false;
            }
            if (a.IsTrigger || b.IsTrigger)
            {
                owner.RecordTrigger(a, b);
                return false;
            }
            return true;
        }
    }

    /// <summary>Bodies of the same non-zero collision group pass through each other (debris fragments).</summary>
    private sealed class GroupFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb &&
                sa.RigidBody.Tag is PhysicsBody a && sb.RigidBody.Tag is PhysicsBody b)
            {
                int g = a.CollisionGroup;
                return g == 0 || g != b.CollisionGroup;
            }
            return true;
        }
    }
}
