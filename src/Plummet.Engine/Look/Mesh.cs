/*
 * Describes geometry either as a built-in kind with empty arrays or as a custom triangle list. The
 * constructor is private, so a custom mesh comes from Create, which checks the indices before
 * anything looks up a vertex through them. Create then either splits the triangles to give each a
 * flat normal or keeps the caller's arrays as they are. The constructor measures the bounds once
 * from the vertices it receives.
 */
using System.Numerics;

namespace Plummet.Engine;

public enum MeshKind
{
    Cube,
    Sphere,
    Custom,
}

/// <summary>
/// Geometry to draw. The built-in cube and sphere have unit size (side 1, diameter 1); custom
/// meshes carry their own triangles, which the host uploads once.
/// </summary>
public sealed class Mesh
{
    private Mesh(string name, MeshKind kind, Vector3[] vertices, Vector3[] normals, int[] indices)
    {
        Name = name;
        Kind = kind;
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        if (vertices.Length > 0)
        {
            Vector3 min = vertices[0], max = vertices[0];
            foreach (Vector3 v in vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            BoundsMin = min;
            BoundsMax = max;
        }
        else
        {
            // With no vertices to measure, the bounds are the unit box around the origin, which
            // fits the built-in cube and sphere; a custom mesh that ends up without vertices gets
            // it too.
            BoundsMin = new Vector3(-0.5f);
            BoundsMax = new Vector3(0.5f);
        }
    }

    public static Mesh Cube { get; } = new("cube", MeshKind.Cube, [], [], []);

    public static Mesh Sphere { get; } = new("sphere", MeshKind.Sphere, [], [], []);

    public string Name { get; }

    public MeshKind Kind { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public int[] Indices { get; }

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    /// <summary>A custom mesh from triangles (three indices each); flat normals are computed when none are given.</summary>
    public static Mesh Create(string name, Vector3[] vertices, int[] indices, Vector3[]? normals = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"mesh '{name}': index count {indices.Length} is not a multiple of 3");
        }
        foreach (int i in indices)
        {
            // The unsigned cast turns a negative index into a huge number, so one comparison
            // rejects both ends of the range.
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"mesh '{name}': index {i} is outside its {vertices.Length} vertices");
            }
        }
        if (normals == null)
        {
            // Flat shading: every triangle gets its own three vertices.
            var flatVerts = new Vector3[indices.Length];
            var flatNormals = new Vector3[indices.Length];
            var flatIndices = new int[indices.Length];
            for (int t = 0; t < indices.Length; t += 3)
            {
                Vector3 a = vertices[indices[t]], b = vertices[indices[t + 1]], c = vertices[indices[t + 2]];
                // The order of the corners decides which way the normal points: (0,0,0), (1,0,0),
                // (0,1,0) gives +Z, and swapping the last two gives -Z.
                Vector3 n = Vector3.Cross(b - a, c - a);
                // A triangle without area has a zero cross product, and normalizing that would
                // give NaN, so it gets an upward normal instead.
                n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
                for (int k = 0; k < 3; k++)
                {
                    // Shared corners are copied per triangle, so a quad of 4 vertices and 6
                    // indices becomes 6 vertices; vertices that no index uses drop out and do not
                    // count towards the bounds.
                    flatVerts[t + k] = vertices[indices[t + k]];
                    flatNormals[t + k] = n;
                    flatIndices[t + k] = t + k;
                }
            }
            return new Mesh(name, MeshKind.Custom, flatVerts, flatNormals, flatIndices);
        }
        if (normals.Length != vertices.Length)
        {
            throw new ArgumentException($"mesh '{name}': {normals.Length} normals for {vertices.Length} vertices");
        }
        // These arrays are kept, not copied: a later write to them changes this mesh, but the
        // bounds stay as first measured.
        return new Mesh(name, MeshKind.Custom, vertices, normals, indices);
    }

    public override string ToString() => $"Mesh '{Name}'";
}
