using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// A small particle system simulated by the engine in world space from a fixed pool; the host
/// draws the live particles. Emission follows the object's activation and <see cref="emitting"/>.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private Vector3[] positions = new Vector3[64];
    private Vector3[] velocities = new Vector3[64];
    private float[] ages = new float[64];
    private Color[] colors = new Color[64];
    private int count;
    private float emitDebt;

    /// <summary>Colour given to newly emitted particles.</summary>
    public Color startColor { get; set; } = Color.White;

    public Color endColor { get; set; } = new(1, 1, 1, 0);

    public bool emitting { get; set; } = true;

    public float rate { get; set; } = 40f;

    public float lifetime { get; set; } = 0.6f;

    public float startSpeed { get; set; } = 1.5f;

    public float startSize { get; set; } = 0.25f;

    public float endSize { get; set; } = 0.05f;

    /// <summary>Extra velocity given to every particle (world units per second), e.g. upwards smoke.</summary>
    public Vector3 drift { get; set; }

    public float gravity { get; set; }

    // The pool is made with the emitter, which is while the scene loads for most, not when play
    // first switches it on.
    public int maxParticles
    {
        get;
        set
        {
            field = value;
            EnsurePool();
        }
    } = 64;

    /// <summary>Particles emitted at once the first time the emitter runs after each enable (a one-shot burst).</summary>
    public int burstOnEnable { get; set; }

    private int pendingBurst;

    internal int lookSlot = -1;

    public int particleCount => count;

    public void GetParticle(int index, out Vector3 position, out float size, out Color color)
    {
        float t = Math.Clamp(ages[index] / lifetime, 0, 1);
        position = positions[index];
        size = startSize + (endSize - startSize) * t;
        color = Color.Lerp(colors[index], endColor, t);
    }

    /// <summary>Emits a number of particles at once.</summary>
    public void Burst(int n, GameRandom fx)
    {
        for (int i = 0; i < n; i++)
        {
            Emit(fx);
        }
    }

    internal void Simulate(float dt, GameRandom fx)
    {
        EnsurePool();
        for (int i = 0; i < count; i++)
        {
            ages[i] += dt;
            if (ages[i] >= lifetime)
            {
                count--;
                positions[i] = positions[count];
                velocities[i] = velocities[count];
                ages[i] = ages[count];
                colors[i] = colors[count];
                i--;
                continue;
            }
            velocities[i] += new Vector3(0, -gravity * dt, 0);
            positions[i] += velocities[i] * dt;
        }
        if (pendingBurst > 0)
        {
            int n = pendingBurst;
            pendingBurst = 0;
            Burst(n, fx);
        }
        if (!emitting)
        {
            emitDebt = 0;
            return;
        }
        emitDebt += rate * dt;
        while (emitDebt >= 1)
        {
            emitDebt -= 1;
            Emit(fx);
        }
    }

    private void Emit(GameRandom fx)
    {
        EnsurePool();
        if (count >= positions.Length)
        {
            return;
        }
        Vector3 dir = new(fx.Range(-1f, 1f), fx.Range(-1f, 1f), fx.Range(-1f, 1f));
        if (dir.LengthSquared() > 1e-6f)
        {
            dir = Vector3.Normalize(dir);
        }
        positions[count] = transform.Position;
        velocities[count] = dir * startSpeed * fx.Range(0.3f, 1f) + drift;
        ages[count] = 0;
        colors[count] = startColor;
        count++;
    }

    private void EnsurePool()
    {
        if (positions.Length != maxParticles)
        {
            positions = new Vector3[maxParticles];
            velocities = new Vector3[maxParticles];
            ages = new float[maxParticles];
            colors = new Color[maxParticles];
            count = 0;
        }
    }

    protected internal override void OnCloned()
    {
        lookSlot = -1;
        positions = [];
        velocities = [];
        ages = [];
        colors = [];
        EnsurePool();
        count = 0;
        emitDebt = 0;
        pendingBurst = 0;
    }

    protected internal override void OnEnable()
    {
        Scene.Look.Add(this);
        pendingBurst = burstOnEnable;
    }

    protected internal override void OnDisable()
    {
        Scene.Look.Remove(this);
        count = 0;
    }
}
