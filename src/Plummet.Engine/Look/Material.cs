namespace Plummet.Engine;

/// <summary>
/// Surface settings shared by every renderer that uses it: changing a shared material's colour
/// recolours all of them.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        this.color = color;
    }

    public string Name { get; set; }

    /// <summary>The main colour.</summary>
    public Color color { get; set; }

    /// <summary>Drawn without lighting (glows, flashes).</summary>
    public bool Unlit { get; set; }

    /// <summary>How much the surface glows on its own, 0..1, added to the lit colour.</summary>
    public float Emission { get; set; }

    public Material Clone() => new(Name + " (instance)", color) { Unlit = Unlit, Emission = Emission };

    public override string ToString() => $"Material '{Name}' {color}";
}
