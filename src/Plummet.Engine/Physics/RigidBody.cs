using System.Numerics;
using Jitter2.Dynamics;
using Plummet.Engine.Physics;

namespace Plummet.Engine;

/// <summary>
/// Makes an object move under physics. Bodies have no drag and no bounce unless set here; an
/// impulse changes the velocity at once by impulse / mass.
/// </summary>
public sealed class RigidBody : Component
{
    internal PhysicsBody? body;
    private float massValue = 1;
    private bool gravity = true;
    private bool kinematic;
    private bool frozen;
    private float linearDrag;
    private float angularDragValue;
    private bool ccd;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngular;

    public float mass
    {
        get => massValue;
        set
        {
            if (!(value > 0))
            {
                throw new ArgumentOutOfRangeException(nameof(mass), "mass must be positive");
            }
            massValue = value;
            body?.Body.SetMassInertia(value);
        }
    }

    public bool useGravity
    {
        get => gravity;
        set
        {
            gravity = value;
            ApplySettings();
        }
    }

    public bool isKinematic
    {
        get => kinematic;
        set
        {
            kinematic = value;
            if (body != null)
            {
                body.SetMotionType(value ? MotionType.Kinematic : MotionType.Dynamic);
                // Gravity is only handed to dynamic bodies: a body turning dynamic picks it up now.
                ApplySettings();
            }
        }
    }

    /// <summary>Freezes every position and rotation axis: the body stays put but still collides.</summary>
    public bool freezeAll
    {
        get => frozen;
        set
        {
            frozen = value;
            ApplySettings();
        }
    }

    /// <summary>Linear damping per step (0 = none).</summary>
    public float drag
    {
        get => linearDrag;
        set
        {
            linearDrag = Math.Clamp(value, 0, 1);
            ApplySettings();
        }
    }

    public float angularDrag
    {
        get => angularDragValue;
        set
        {
            angularDragValue = Math.Clamp(value, 0, 1);
            ApplySettings();
        }
    }

    /// <summary>Bodies of the same non-zero group pass through each other.</summary>
    public int collisionGroup { get; set; }

    /// <summary>Sweeps fast bodies so they cannot tunnel through thin blocks.</summary>
    public bool continuousCollision
    {
        get => ccd;
        set
        {
            ccd = value;
            ApplySettings();
        }
    }

    public Vector3 velocity
    {
        get => body != null ? PhysicsWorld.ToV(body.Body.Velocity) : pendingVelocity;
        set
        {
            if (body != null)
            {
                body.Body.Velocity = PhysicsWorld.ToJ(value);
            }
            else
            {
                pendingVelocity = value;
            }
        }
    }

    public Vector3 angularVelocity
    {
        get => body != null ? PhysicsWorld.ToV(body.Body.AngularVelocity) : pendingAngular;
        set
        {
            if (body != null)
            {
                body.Body.AngularVelocity = PhysicsWorld.ToJ(value);
            }
            else
            {
                pendingAngular = value;
            }
        }
    }

    public Vector3 position => transform.Position;

    /// <summary>An instantaneous push: velocity changes at once by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (body != null)
        {
            Jitter2.LinearMath.JVector j = PhysicsWorld.ToJ(impulse);
            body.Body.ApplyImpulse(j);
        }
        else
        {
            pendingVelocity += impulse / massValue;
        }
    }

    /// <summary>A continuous force for the coming physics step (acceleration = force / mass).</summary>
    public void AddForce(Vector3 force)
    {
        if (body != null)
        {
            Jitter2.LinearMath.JVector j = PhysicsWorld.ToJ(force);
            body.Body.AddForce(j);
        }
    }

    internal void ApplySettings()
    {
        if (body == null)
        {
            return;
        }
        Jitter2.Dynamics.RigidBody jb = body.Body;
        jb.Damping = (linearDrag, angularDragValue);
        jb.AllowedMotion = frozen ? MotionAxes.None : MotionAxes.All;
        if (jb.MotionType == MotionType.Dynamic)
        {
            jb.AffectedByGravity = gravity;
        }
        jb.EnableCcd = ccd;
    }

    /// <summary>Velocities given while the body did not exist yet (object inactive) take effect when it appears.</summary>
    internal void ApplyPendingMotion()
    {
        if (body == null)
        {
            return;
        }
        if (!frozen)
        {
            body.Body.Velocity = PhysicsWorld.ToJ(pendingVelocity);
            body.Body.AngularVelocity = PhysicsWorld.ToJ(pendingAngular);
        }
        pendingVelocity = Vector3.Zero;
        pendingAngular = Vector3.Zero;
    }

    protected internal override void OnCloned() => body = null;

    protected internal override void OnEnable() => Scene.Physics.Attach(this);

    protected internal override void OnDisable()
    {
        if (body != null)
        {
            pendingVelocity = velocity;
            pendingAngular = angularVelocity;
        }
        Scene.Physics.Detach(this);
    }
}
