using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The game scene's debris: bursts of renderer-only fragments made with the scene, launched where
/// a block breaks and put back to sleep when their time is up, so that breaking a block creates
/// nothing and adds nothing to the physics world. When every burst is flying, the one launched
/// longest ago starts over.
/// </summary>
public class DebrisPool : Component
{
    public const string PoolTag = "DebrisPool";

    /// <summary>Enough for the widest fire landing, with the bursts still flying from before.</summary>
    public const int Size = 64;

    private const int PiecesPerBurst = 8;

    /// <summary>The objects the pool adds to its scene, for good: its holder and every burst with its pieces.</summary>
    public const int ObjectCount = 1 + Size * (1 + PiecesPerBurst);

    private readonly DebrisBurst[] bursts = new DebrisBurst[Size];
    private int next;

    /// <summary>Builds the pool's bursts in the scene; call it while the scene is being built.</summary>
    public static DebrisPool Build(Scene s)
    {
        ArgumentNullException.ThrowIfNull(s);
        GameObject holder = s.CreateObject("Debris");
        holder.Tag = PoolTag;
        DebrisPool pool = holder.AddComponent<DebrisPool>();
        holder.AddComponent<ShatterPool>().Fill();
        var placeholder = new Material(DebrisBurst.IdleName, Color.White);
        for (int b = 0; b < Size; b++)
        {
            // Top-level objects, as a copied burst would be: a burst's name tells what it is.
            GameObject root = s.CreateObject(DebrisBurst.IdleName);
            for (int i = 0; i < PiecesPerBurst; i++)
            {
                GameObject piece = s.CreateObject(DebrisBurst.IdleName + " piece", root.Transform);
                piece.AddComponent(new MeshRenderer(Mesh.Cube, placeholder) { enabled = false });
            }
            DebrisBurst burst = root.AddComponent(new DebrisBurst { pooled = true });
            burst.Bind();
            pool.bursts[b] = burst;
        }
        return pool;
    }

    /// <summary>
    /// A burst of <paramref name="kind"/> (a debris template) at <paramref name="at"/>, gone after
    /// <paramref name="life"/> seconds (infinity: the burst's own backstop). Without a pool in the
    /// scene the template is copied, as a test rig's scene has it.
    /// </summary>
    public static void Spawn(Component from, GameObject kind, Vector3 at, float life)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(kind);
        GameObject? holder = from.Scene.FindWithTag(PoolTag);
        DebrisPool? pool = holder?.GetComponent<DebrisPool>();
        if (pool != null)
        {
            pool.Launch(kind, at, life);
            return;
        }
        GameObject burst = from.Scene.Instantiate(kind, at, Quaternion.Identity);
        if (float.IsFinite(life))
        {
            from.Scene.Destroy(burst, life);
        }
    }

    public int Flying
    {
        get
        {
            int n = 0;
            foreach (DebrisBurst b in bursts)
            {
                n += b.Flying ? 1 : 0;
            }
            return n;
        }
    }

    private void Launch(GameObject kind, Vector3 at, float life)
    {
        DebrisBurst burst = bursts[next];
        next = (next + 1) % Size;
        if (burst.Flying)
        {
            burst.Sleep();
        }
        burst.Launch(kind, at, life);
    }
}
