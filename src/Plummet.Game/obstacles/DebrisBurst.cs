using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Sits on the root of a debris burst and flies its fragments (the root's children). A copy of a
/// debris template launches itself when it starts and removes itself after <see cref="lifetime"/>
/// at the latest; a burst of the scene's <see cref="DebrisPool"/> waits to be launched and goes
/// back to sleep when its time is up. Its draws come from the looks-only random source, so a
/// burst never changes a level or a score.
/// </summary>
public class DebrisBurst : Component, IUpdate
{
    /// <summary>What the pool's bursts are called while they wait.</summary>
    public const string IdleName = "debris";

    // Bursts nobody else removes (the spike block's) still go, so debris never piles up.
    public float lifetime = 3f;

    internal bool pooled;

    private DebrisPiece[] pieces = [];
    private MeshRenderer?[] looks = [];
    private Transform[] places = [];
    private int count;
    private float left;

    // The launch frame shows the block's octants where the block was, as its first picture.
    private long launchFrame;

    public bool Flying { get; private set; }

    /// <summary>Fragments in flight.</summary>
    public int PieceCount => Flying ? count : 0;

    public Vector3 VelocityOf(int piece) => pieces[piece].Velocity;

    public Vector3 SpinOf(int piece) => pieces[piece].Spin;

    protected override void Start()
    {
        if (pooled)
        {
            return;
        }
        Bind();
        for (int i = 0; i < count; i++)
        {
            pieces[i] = DebrisMotion.Fling(places[i].LocalPosition, Engine.EffectsRandom);
        }
        left = lifetime;
        Flying = true;
        launchFrame = Time.frameCount;
        Destroy(gameObject, lifetime);
    }

    /// <summary>Sizes the burst to its fragments; the pool calls it once, as the scene is built.</summary>
    internal void Bind()
    {
        count = transform.ChildCount;
        pieces = new DebrisPiece[count];
        looks = new MeshRenderer?[count];
        places = new Transform[count];
        int i = 0;
        foreach (Transform child in transform.Children)
        {
            places[i] = child;
            looks[i] = child.GameObject.GetComponent<MeshRenderer>();
            i++;
        }
    }

    /// <summary>A pooled burst takes the look of <paramref name="kind"/> (a debris template) and flies.</summary>
    internal void Launch(GameObject kind, Vector3 at, float life)
    {
        gameObject.Name = kind.Name;
        transform.Position = at;
        int n = Math.Min(count, kind.Transform.ChildCount);
        for (int i = 0; i < count; i++)
        {
            MeshRenderer? look = looks[i];
            if (look == null)
            {
                continue;
            }
            if (i >= n)
            {
                look.enabled = false;
                continue;
            }
            Transform model = kind.Transform.GetChild(i);
            MeshRenderer? modelLook = model.GameObject.GetComponent<MeshRenderer>();
            if (modelLook == null)
            {
                look.enabled = false;
                continue;
            }
            look.sharedMaterial = modelLook.sharedMaterial;
            look.mesh = modelLook.mesh;
            look.transform.LocalScale = model.LocalScale;
            pieces[i] = DebrisMotion.Fling(model.LocalPosition, Engine.EffectsRandom);
            look.enabled = true;
        }
        left = float.IsFinite(life) ? life : lifetime;
        Flying = true;
        launchFrame = Time.frameCount;
        Place();
    }

    public void Update()
    {
        if (!Flying || Time.frameCount == launchFrame)
        {
            return;
        }
        float dt = Time.deltaTime;
        left -= dt;
        if (left <= 0 && pooled)
        {
            Sleep();
            return;
        }
        for (int i = 0; i < count; i++)
        {
            DebrisMotion.Advance(ref pieces[i], dt);
        }
        Place();
    }

    private void Place()
    {
        for (int i = 0; i < count; i++)
        {
            Transform piece = places[i];
            piece.LocalPosition = pieces[i].Position;
            piece.LocalRotation = pieces[i].Rotation;
        }
    }

    internal void Sleep()
    {
        Flying = false;
        gameObject.Name = IdleName;
        for (int i = 0; i < count; i++)
        {
            if (looks[i] is MeshRenderer look)
            {
                look.enabled = false;
            }
        }
    }
}
