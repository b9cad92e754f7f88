using EngineMesh = Plummet.Engine.Mesh;

namespace Plummet.Desktop;

/// <summary>
/// The GPU copies of the game's own meshes. A mesh is uploaded when it is first drawn; when the
/// drawn scene changes, whatever the new scene's first frame did not draw is released, so a level's
/// meshes leave the GPU with the level (a later sight uploads them again). Upload and release are
/// passed in, so the bookkeeping runs without a window.
/// </summary>
internal sealed class MeshUploads<TGpu>
{
    private readonly Func<EngineMesh, TGpu> upload;
    private readonly Action<TGpu> release;
    private readonly Dictionary<EngineMesh, Entry> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> stale = new();
    private object? scene;
    private int frame;
    private bool sweepAfterFrame;

    public MeshUploads(Func<EngineMesh, TGpu> upload, Action<TGpu> release)
    {
        this.upload = upload;
        this.release = release;
    }

    public int Count => meshes.Count;

    public bool Holds(EngineMesh mesh) => meshes.ContainsKey(mesh);

    /// <summary>Starts a frame of drawing <paramref name="drawn"/> (compared by identity).</summary>
    public void BeginFrame(object drawn)
    {
        frame++;
        if (!ReferenceEquals(drawn, scene))
        {
            scene = drawn;
            sweepAfterFrame = true;
        }
    }

    public TGpu Get(EngineMesh mesh)
    {
        if (meshes.TryGetValue(mesh, out Entry? e))
        {
            e.LastFrame = frame;
            return e.Gpu;
        }
        e = new Entry(upload(mesh)) { LastFrame = frame };
        meshes.Add(mesh, e);
        return e.Gpu;
    }

    /// <summary>Ends the frame; after the first frame of a new scene, releases what it did not draw.</summary>
    /// <returns>Whether meshes were swept this frame.</returns>
    public bool EndFrame()
    {
        if (!sweepAfterFrame)
        {
            return false;
        }
        sweepAfterFrame = false;
        foreach ((EngineMesh mesh, Entry e) in meshes)
        {
            if (e.LastFrame != frame)
            {
                stale.Add(mesh);
            }
        }
        foreach (EngineMesh mesh in stale)
        {
            release(meshes[mesh].Gpu);
            meshes.Remove(mesh);
        }
        stale.Clear();
        return true;
    }

    public void Clear()
    {
        foreach (Entry e in meshes.Values)
        {
            release(e.Gpu);
        }
        meshes.Clear();
        scene = null;
    }

    private sealed class Entry(TGpu gpu)
    {
        public TGpu Gpu { get; } = gpu;

        public int LastFrame { get; set; }
    }
}
