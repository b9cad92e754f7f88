/*
 * Keeps a ring buffer of timed positions. Simulate drops expired points from the old end, then may
 * record the current position, which GetPoint reads back newest first. Enabling registers the
 * trail with the scene's Look; disabling unregisters and empties it.
 */
using System.Numerics;

namespace Plummet.Engine;

/// <summary>A ribbon of the positions the object passed through in the last <see cref="time"/> seconds.</summary>
public sealed class Trail : Component
{
    private const int Capacity = 48;
    private Vector3[] points = new Vector3[Capacity];
    private double[] stamps = new double[Capacity];
    /// <summary>
    /// Next slot to write; the newest point sits just before it.
    /// </summary>
    private int head;
    private int count;

    public float time { get; set; } = 0.25f;

    public float startWidth { get; set; } = 0.45f;

    public float endWidth { get; set; }

    public Color color { get; set; } = Color.White;

    public bool emitting { get; set; } = true;

    public float minVertexDistance { get; set; } = 0.05f;

    internal int lookSlot = -1;

    public int pointCount => count;

    /// <summary>Point <paramref name="index"/>, 0 being the newest.</summary>
    public Vector3 GetPoint(int index) => points[(head - 1 - index + Capacity * 2) % Capacity];

    public void Clear() => count = 0;

    internal void Simulate(double now)
    {
        // The oldest point lies count slots behind head: head 2 and count 5 give (2 - 5 + 48) % 48
        // = 45.
        while (count > 0 && now - stamps[(head - count + Capacity) % Capacity] > time)
        {
            count--;
        }
        // Expiry has already run, so a trail that stops emitting still shrinks away.
        if (!emitting)
        {
            return;
        }
        Vector3 p = transform.Position;
        if (count > 0 && Vector3.DistanceSquared(p, GetPoint(0)) < minVertexDistance * minVertexDistance)
        {
            return;
        }
        points[head] = p;
        stamps[head] = now;
        head = (head + 1) % Capacity;
        // When full, the write above replaced the oldest point, so count stays at 48.
        count = Math.Min(count + 1, Capacity);
    }

    protected internal override void OnCloned()
    {
        lookSlot = -1;
        // New arrays keep the clone's points apart from the source's.
        points = new Vector3[Capacity];
        stamps = new double[Capacity];
        head = count = 0;
    }

    protected internal override void OnEnable() => Scene.Look.Add(this);

    protected internal override void OnDisable()
    {
        Scene.Look.Remove(this);
        count = 0;
    }
}
