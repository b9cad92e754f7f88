namespace Plummet.Engine;

/// <summary>Draws a mesh at its object's transform with a material.</summary>
public sealed class MeshRenderer : Component
{
    private bool ownsMaterial;

    public MeshRenderer()
    {
    }

    public MeshRenderer(Mesh mesh, Material material)
    {
        this.mesh = mesh;
        sharedMaterial = material;
    }

    public Mesh mesh { get; set; } = Mesh.Cube;

    public Material sharedMaterial { get; set; } = new("default", Color.White);

    /// <summary>This object's own material: the first use makes a private copy of the shared one.</summary>
    public Material material
    {
        get
        {
            if (!ownsMaterial)
            {
                sharedMaterial = sharedMaterial.Clone();
                ownsMaterial = true;
            }
            return sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            ownsMaterial = true;
        }
    }

    public bool HasOwnMaterial => ownsMaterial;

    internal int lookSlot = -1;

    protected internal override void OnCloned()
    {
        lookSlot = -1;
        if (ownsMaterial)
        {
            sharedMaterial = sharedMaterial.Clone();
        }
    }

    protected internal override void OnEnable() => Scene.Look.Add(this);

    protected internal override void OnDisable() => Scene.Look.Remove(this);
}
