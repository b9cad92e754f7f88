using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMesh = Plummet.Engine.Mesh;

namespace Plummet.Desktop;

/// <summary>The game's own meshes on the GPU, one flat-shaded vertex per triangle corner.</summary>
internal static class FlatMeshes
{
    public static Mesh Upload(EngineMesh m)
    {
        int n = m.Indices.Length;
        if (n == 0)
        {
            return default;
        }
        // raylib indices are 16-bit: unroll the triangles instead, which also suits flat shading.
        var mesh = new Mesh(n, n / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        Span<float> v = mesh.VerticesAs<float>();
        Span<float> nn = mesh.NormalsAs<float>();
        bool hasNormals = m.Normals.Length == m.Vertices.Length;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = m.Vertices[m.Indices[i]];
            Vector3 normal = hasNormals ? m.Normals[m.Indices[i]] : Vector3.UnitY;
            v[i * 3] = p.X;
            v[i * 3 + 1] = p.Y;
            v[i * 3 + 2] = p.Z;
            nn[i * 3] = normal.X;
            nn[i * 3 + 1] = normal.Y;
            nn[i * 3 + 2] = normal.Z;
        }
        UploadMesh(ref mesh, false);
        return mesh;
    }

    public static void Release(Mesh m)
    {
        if (m.VertexCount > 0)
        {
            UnloadMesh(m);
        }
    }
}
