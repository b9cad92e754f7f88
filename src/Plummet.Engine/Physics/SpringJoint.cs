/*
 * Holds a spring constraint in the scene's physics for as long as the component is enabled. Start
 * and OnEnable both lead to Connect, which does nothing while a constraint exists; OnDisable
 * removes it and clears the field, so the next enabling builds a new one.
 */
using Jitter2.SoftBodies;

namespace Plummet.Engine;

/// <summary>Pulls the object's rigid body back to where it was when the joint was enabled.</summary>
public sealed class SpringJoint : Component
{
    private SpringConstraint? constraint;

    /// <summary>Oscillations per second.</summary>
    public float frequency { get; set; } = 2f;

    public float dampingRatio { get; set; } = 0.1f;

    internal SpringConstraint? Constraint => constraint;

    protected internal override void Start() => Connect();

    protected internal override void OnEnable()
    {
        // Before Start has run, connecting is left to Start.
        if (HasStarted)
        {
            Connect();
        }
    }

    private void Connect()
    {
        if (constraint != null)
        {
            return;
        }
        RigidBody rb = Require<RigidBody>();
        // Frequency and damping are read only here, so later changes wait for the next connect.
        constraint = Scene.Physics.AddSpring(rb, frequency, dampingRatio, Engine.Time.fixedDeltaTime);
    }

    protected internal override void OnDisable()
    {
        if (constraint != null)
        {
            Scene.Physics.RemoveConstraint(constraint);
            constraint = null;
        }
    }

    /// <summary>
    /// Only drops the reference; nothing is removed from the physics scene.
    /// </summary>
    protected internal override void OnCloned() => constraint = null;
}
