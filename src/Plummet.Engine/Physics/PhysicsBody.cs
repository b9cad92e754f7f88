using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Plummet.Engine.Physics;

/// <summary>The physics body of one object: its colliders' shapes and, if it has one, its rigid body settings.</summary>
internal sealed class PhysicsBody
{
    private readonly PhysicsWorld world;
    private bool dirty;

    public PhysicsBody(PhysicsWorld world, int id, GameObject owner, Jitter2.Dynamics.RigidBody body)
    {
        this.world = world;
        Id = id;
        Owner = owner;
        Body = body;
    }

    public int Id { get; set; }

    public GameObject Owner { get; private set; }

    public Jitter2.Dynamics.RigidBody Body { get; private set; }

    public List<Collider> Colliders { get; } = new(1);

    public RigidBody? Rigid { get; set; }

    /// <summary>A tiny stand-in shape for a rigid body without colliders; it touches nothing.</summary>
    public RigidBodyShape? Placeholder { get; set; }

    public bool IsTrigger { get; set; }

    public int CollisionGroup => Rigid?.collisionGroup ?? 0;

    public bool IsMoving => Rigid != null;

    /// <summary>A wrapper given back by an object that let go of its body now serves another.</summary>
    public void Reuse(GameObject owner, Jitter2.Dynamics.RigidBody body)
    {
        Owner = owner;
        Body = body;
        Id = 0;
        Rigid = null;
        Placeholder = null;
        IsTrigger = false;
        GravityQueued = false;
        dirty = false;
        IsLetGo = false;
    }

    /// <summary>Its object has let go of it; it is waiting to serve another.</summary>
    public bool IsLetGo { get; set; }

    public void MarkPoseDirty()
    {
        if (!dirty)
        {
            dirty = true;
            world.PoseChanged(this);
        }
    }

    public void ClearDirty() => dirty = false;

    /// <summary>
    /// True when the solver has the coming step's pull of gravity in hand: it works out an awake
    /// body's gravity at the end of each step for the next one, keeps it while the body sleeps, and
    /// forgets it when the motion type changes.
    /// </summary>
    public bool GravityQueued { get; set; }

    public void SetMotionType(MotionType type)
    {
        Body.MotionType = type;
        GravityQueued = false;
    }

    /// <summary>Whether gravity acts on the body while it is awake.</summary>
    public bool HasGravity =>
        Body.MotionType == MotionType.Dynamic && Body.AffectedByGravity && Body.AllowedMotion != MotionAxes.None;
}
