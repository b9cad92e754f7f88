using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// Position, rotation and scale of an object, kept locally and composed with the parent chain.
/// y is up; a camera with no rotation looks down -z with x to the right.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    // Children as a doubly linked list through the siblings, so that unlinking one costs the same
    // whether the parent holds ten or a quarter of a million (a long level's blocks).
    private Transform? firstChild;
    private Transform? lastChild;
    private Transform? prevSibling;
    private Transform? nextSibling;
    private int childCount;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public ChildList Children => new(this);

    public int ChildCount => childCount;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)childCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"'{GameObject.Name}' has {childCount} children");
        }
        Transform c = firstChild!;
        for (int i = 0; i < index; i++)
        {
            c = c.nextSibling!;
        }
        return c;
    }

    internal Transform? FirstChild => firstChild;

    internal Transform? NextSibling => nextSibling;

    /// <summary>The transform whose child list holds this one; a removed object keeps its Parent but is unlisted.</summary>
    internal Transform? ListedUnder { get; private set; }

    /// <summary>Physics body attached to this object, if any; moved whenever the transform is written.</summary>
    internal Physics.PhysicsBody? Body { get; set; }

    /// <summary>A body made ahead of time for an object still switched off (see PhysicsWorld.Prepare).</summary>
    internal Physics.PhysicsBody? PreparedBody { get; set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Changed();
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        set
        {
            localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
            Changed();
        }
    }

    public Quaternion Rotation
    {
        get => Parent == null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set
        {
            localRotation = Parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
            Changed();
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Euler.FromRotation(Rotation);
        set => Rotation = Euler.ToRotation(value);
    }

    /// <summary>Rotation relative to the parent as Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.FromRotation(localRotation);
        set => LocalRotation = Euler.ToRotation(value);
    }

    /// <summary>World scale, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 p = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = Parent == null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(
            localScale.X == 0 ? 0 : p.X / localScale.X,
            localScale.Y == 0 ? 0 : p.Y / localScale.Y,
            localScale.Z == 0 ? 0 : p.Z / localScale.Z);
    }

    /// <summary>World matrix (System.Numerics row-vector layout), for the hosts' drawing only.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // The matrix product fuses its multiplies and adds on some CPUs only, so its last bits
            // depend on the machine: fine for a picture, never for the simulation, which uses
            // TransformPoint and its relatives instead.
#pragma warning disable RS0030
            Matrix4x4 m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return Parent == null ? m : m * Parent.LocalToWorld;
#pragma warning restore RS0030
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Moves by <paramref name="delta"/> along the world axes.</summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Moves by <paramref name="delta"/> along the world axes or along the object's own.</summary>
    public void Translate(Vector3 delta, Space relativeTo) =>
        Position += relativeTo == Space.Self ? Vector3.Transform(delta, Rotation) : delta;

    /// <summary>Turns by the Euler angles (degrees) about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self) => Turn(Euler.ToRotation(eulerDegrees), relativeTo);

    /// <summary>Turns by <paramref name="degrees"/> about <paramref name="axis"/>, one of the object's own or the world's.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        if (axis.LengthSquared() == 0)
        {
            return;
        }
        Turn(DetMath.AxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180), relativeTo);
    }

    private void Turn(Quaternion turn, Space relativeTo)
    {
        if (relativeTo == Space.Self)
        {
            LocalRotation = Quaternion.Normalize(localRotation * turn);
        }
        else
        {
            Rotation = Quaternion.Normalize(turn * Rotation);
        }
    }

    /// <summary>Re-parents the object; by default it keeps its world position and rotation.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (Transform? p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant");
            }
        }
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Transform? oldParent = Parent;
        bool wasActive = GameObject.ActiveInHierarchy;
        Parent?.Unlink(this);
        Parent = parent;
        parent?.Append(this);
        // The scene keeps its list of top-level objects, which unloading walks, in step.
        GameObject.Scene?.ParentChanged(GameObject, oldParent, parent, wasActive);
        if (worldPositionStays)
        {
            Rotation = worldRot;
            Position = worldPos;
        }
        else
        {
            Changed();
        }
    }

    /// <summary>Written by the physics step: moves the object without asking physics to move the body back.</summary>
    internal void SetWorldPoseFromPhysics(Vector3 position, Quaternion rotation)
    {
        if (Parent == null)
        {
            localPosition = position;
            localRotation = rotation;
        }
        else
        {
            localPosition = Parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        }
        for (Transform? c = firstChild; c != null; c = c.nextSibling)
        {
            c.Changed();
        }
    }

    internal void DetachChild(Transform child) => Unlink(child);

    private void Append(Transform child)
    {
        child.prevSibling = lastChild;
        child.nextSibling = null;
        if (lastChild != null)
        {
            lastChild.nextSibling = child;
        }
        else
        {
            firstChild = child;
        }
        lastChild = child;
        child.ListedUnder = this;
        childCount++;
    }

    private void Unlink(Transform child)
    {
        if (child.ListedUnder != this)
        {
            return;
        }
        if (child.prevSibling != null)
        {
            child.prevSibling.nextSibling = child.nextSibling;
        }
        else
        {
            firstChild = child.nextSibling;
        }
        if (child.nextSibling != null)
        {
            child.nextSibling.prevSibling = child.prevSibling;
        }
        else
        {
            lastChild = child.prevSibling;
        }
        child.prevSibling = null;
        child.nextSibling = null;
        child.ListedUnder = null;
        childCount--;
    }

    private void Changed()
    {
        Body?.MarkPoseDirty();
        for (Transform? c = firstChild; c != null; c = c.nextSibling)
        {
            c.Changed();
        }
    }
}
