using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Plummet.Engine;

/// <summary>
/// A collision shape on an object, sized by the object's world scale when it is enabled. An
/// object with colliders but no <see cref="RigidBody"/> is static. A trigger reports contacts
/// and stops nothing.
/// </summary>
public abstract class Collider : Component
{
    internal RigidBodyShape? shape;

    // Made while loading for an object that is switched on later (PhysicsWorld.Prepare), with the scale it was made for.
    internal RigidBodyShape? preparedShape;
    internal Vector3 preparedScale;

    public bool isTrigger { get; set; }

    public float friction { get; set; } = 0.2f;

    internal abstract RigidBodyShape CreateShape(Vector3 worldScale);

    protected internal override void OnCloned()
    {
        shape = null;
        preparedShape = null;
    }

    protected internal override void OnEnable() => Scene.Physics.Attach(this);

    protected internal override void OnDisable() => Scene.Physics.Detach(this);
}

/// <summary>A box of <see cref="size"/> (full extents) times the object's world scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size { get; set; } = Vector3.One;

    internal override RigidBodyShape CreateShape(Vector3 worldScale)
    {
        Vector3 s = Vector3.Max(size * worldScale, new Vector3(1e-3f));
        BoxShape? spare = Scene.Physics.TakeSpareBox();
        if (spare == null)
        {
            return new BoxShape(s.X, s.Y, s.Z);
        }
        spare.Size = new JVector(s.X, s.Y, s.Z);
        return spare;
    }
}

/// <summary>A sphere of <see cref="radius"/> times the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius { get; set; } = 0.5f;

    internal override RigidBodyShape CreateShape(Vector3 worldScale)
    {
        float s = MathF.Max(worldScale.X, MathF.Max(worldScale.Y, worldScale.Z));
        SphereShape? spare = Scene.Physics.TakeSpareSphere();
        if (spare == null)
        {
            return new SphereShape(MathF.Max(1e-3f, radius * s));
        }
        spare.Radius = MathF.Max(1e-3f, radius * s);
        return spare;
    }
}
