using System.Numerics;
using Plummet.Engine;

namespace Plummet.Desktop;

/// <summary>What makes renderers drawable in one call: the same mesh with the same surface.</summary>
internal readonly record struct BatchKey(Mesh Mesh, Color Color, bool Unlit, float Emission);

/// <summary>Transforms of every renderer that shares a <see cref="BatchKey"/> this frame.</summary>
internal sealed class InstanceBatch
{
    public InstanceBatch(BatchKey key) => Key = key;

    public BatchKey Key { get; }

    /// <summary>World matrices in raylib's layout (System.Numerics matrices transposed).</summary>
    public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[16];

    public int Count { get; private set; }

    /// <summary>
    /// Goes up whenever a build leaves different transforms from the one before, so a copy of
    /// them on the GPU is sent again only when the board moved, not every frame.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>The GPU's copy of the transforms, kept by the renderer (0: none yet).</summary>
    internal uint BufferId { get; set; }

    internal int BufferCapacity { get; set; }

    internal int UploadedVersion { get; set; }

    internal int IdleFrames { get; set; }

    public bool Transparent => Key.Color.a < 0.999f;

    private int lastCount;
    private bool changed;

    internal void Clear()
    {
        lastCount = Count;
        Count = 0;
    }

    internal void Add(in Matrix4x4 raylibMatrix)
    {
        if (Count == Transforms.Length)
        {
            var bigger = new Matrix4x4[Transforms.Length * 2];
            Array.Copy(Transforms, bigger, Count);
            Transforms = bigger;
        }
        if (Count >= lastCount || !Transforms[Count].Equals(raylibMatrix))
        {
            Transforms[Count] = raylibMatrix;
            changed = true;
        }
        Count++;
    }

    internal void EndBuild()
    {
        if (changed || Count != lastCount)
        {
            Version++;
        }
        changed = false;
    }
}

/// <summary>
/// Sorts the scene's mesh renderers into instanced batches once per frame. Batches and their
/// arrays are kept from frame to frame, so a steady scene allocates nothing here.
/// </summary>
internal sealed class InstanceBatcher
{
    private const int PruneAbove = 256;
    private readonly Dictionary<BatchKey, InstanceBatch> byKey = new();
    private readonly List<InstanceBatch> batches = new(64);
    private readonly Action<InstanceBatch>? forget;

    /// <param name="forget">Called for each batch dropped, to release what was kept for it.</param>
    public InstanceBatcher(Action<InstanceBatch>? forget = null) => this.forget = forget;

    /// <summary>This frame's non-empty batches: opaque ones first, see-through ones last.</summary>
    public IReadOnlyList<InstanceBatch> Batches => batches;

    public int InstanceCount { get; private set; }

    /// <summary>Forgets the batches the last frame did not use (when the scene changes).</summary>
    public void DropIdle()
    {
        foreach ((BatchKey key, InstanceBatch b) in byKey)
        {
            if (b.Count == 0)
            {
                Forget(key, b);
            }
        }
    }

    /// <summary>Forgets every batch (the renderer is going).</summary>
    public void DropAll()
    {
        foreach ((BatchKey key, InstanceBatch b) in byKey)
        {
            Forget(key, b);
        }
    }

    private void Forget(BatchKey key, InstanceBatch b)
    {
        byKey.Remove(key);
        forget?.Invoke(b);
    }

    public void Build(IReadOnlyList<MeshRenderer> renderers)
    {
        foreach (InstanceBatch b in byKey.Values)
        {
            b.Clear();
        }
        InstanceCount = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            Material m = r.sharedMaterial;
            if (!r.enabled || m.color.a <= 0.001f || !r.gameObject.ActiveInHierarchy)
            {
                continue;
            }
            var key = new BatchKey(r.mesh, m.color, m.Unlit, m.Emission);
            if (!byKey.TryGetValue(key, out InstanceBatch? batch))
            {
                batch = new InstanceBatch(key);
                byKey.Add(key, batch);
            }
            batch.Add(Matrix4x4.Transpose(r.transform.LocalToWorld));
            InstanceCount++;
        }
        batches.Clear();
        foreach (InstanceBatch b in byKey.Values)
        {
            b.EndBuild();
            if (b.Count > 0 && !b.Transparent)
            {
                b.IdleFrames = 0;
                batches.Add(b);
            }
        }
        foreach (InstanceBatch b in byKey.Values)
        {
            if (b.Count > 0 && b.Transparent)
            {
                b.IdleFrames = 0;
                batches.Add(b);
            }
            else if (b.Count == 0)
            {
                b.IdleFrames++;
            }
        }
        if (byKey.Count > PruneAbove)
        {
            // Colour fades make many short-lived keys; forget the ones unused for a second or so.
            foreach ((BatchKey key, InstanceBatch b) in byKey)
            {
                if (b.IdleFrames > 60)
                {
                    Forget(key, b);
                }
            }
        }
    }
}
