using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Makes the ball hop: every landing stops it and kicks it straight up.</summary>
public class JumpingScript : Component, IFixedUpdate, IUpdate, IContactStart
{
    private float power = 9;
    public GameObject? sphere;
    public RigidBody? rb;
    private bool colliding;
    public float ground = 0.75f;
    public bool onFire;
    public bool onFireCrush;
    public bool falling;
    public AudioSource? jumpingSound;
    public float streak;
    public GameObject? Camera;
#pragma warning disable CS0169, IDE0051, IDE0052 // Fields the component is declared with, at their construction values; none of its code reads them.
    private shakeCam? sc;
    private GameObject? splash;
#pragma warning restore CS0169, IDE0051, IDE0052

    // A hard fall cap keeps a long drop readable and makes every fire fall take at least 0.8 s.
    private const float MaxFallSpeed = 10;

    private Action? onFireCrushCancellationCall;

    protected override void Awake()
    {
        // Made once as the scene is built: a method passed to Invoke is a new delegate at every call.
        onFireCrushCancellationCall = onFireCrushCancellation;
        splash = LoadTemplate("splash");
        rb = Require<RigidBody>();
        // The whole level (debris and falling blocks too) lives under the ball's heavier gravity.
        Scene.Physics.Gravity = new Vector3(0, Board.Gravity, 0);
    }

    public void FixedUpdate()
    {
        colliding = false;
        Vector3 v = Link(rb).velocity;
        if (v.Y < -MaxFallSpeed)
        {
            rb.velocity = new Vector3(v.X, -MaxFallSpeed, v.Z);
        }
    }

    public void Update()
    {
        // Right after a bounce the velocity is the kick itself; leave the sphere alone until the next step.
        if (colliding || sphere == null)
        {
            return;
        }
        // A random easing step per frame gives the squash its slightly rubbery jitter.
        SquashStretch.Step(sphere.Transform, Link(rb).velocity.Y, Random.Range(0f, 0.5f));
    }

    public void OnContactStart(GameObject other)
    {
        // Pickups are triggers: the ball passes through them, and they must not use up its one contact of the step.
        if (IsTrigger(other))
        {
            return;
        }
        // One contact per physics step: touching two blocks at once must not kick twice.
        if (colliding)
        {
            return;
        }
        colliding = true;

        float by = transform.Position.Y;
        float oy = other.Transform.Position.Y;
        float os = other.Transform.LocalScale.Y;
        if (by > oy + os * 0.05f)
        {
            streak = 0;
            Link(rb).velocity = Vector3.Zero;
            if (GlobalScript.sound == 1)
            {
                jumpingSound?.Play();
            }
        }
        else
        {
            // Side and underside touches only bounce off springy objects, and silently.
            if (other.Tag != "bouncy")
            {
                return;
            }
            Link(rb).velocity = Vector3.Zero;
        }

        rb.AddImpulse(new Vector3(0, power, 0));

        if (onFire)
        {
            // The crush outlasts the landing a little, so the blocks around the impact break too.
            onFireCrush = true;
            Invoke(onFireCrushCancellationCall!, 0.4f, nameof(onFireCrushCancellation));
            onFire = false;
        }
        falling = false;
        ground = oy + 0.5f * os + 0.5f * transform.LocalScale.Y;
    }

    private static bool IsTrigger(GameObject other)
    {
        IReadOnlyList<Component> parts = other.Components;
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i] is Collider { isTrigger: true, enabled: true })
            {
                return true;
            }
        }
        return false;
    }

    public void onFireCrushCancellation()
    {
        onFireCrush = false;
        GlobalScript.onFire = false;
    }
}
