using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Hands a mesh its own vertices back every frame: the hook where a wobble of the ball's surface
/// would go. Today it leaves the shape exactly as it was.
/// </summary>
public class SphereMishScript : Component, IUpdate
{
    private Mesh? mesh;
    private Vector3[] vertices = [];

    protected override void Start()
    {
        mesh = Require<MeshRenderer>().mesh;
        vertices = (Vector3[])mesh.Vertices.Clone();
    }

    public void Update()
    {
        // Nothing moves the vertices yet, so the bounds the mesh computed from them still hold.
        vertices.CopyTo(Link(mesh).Vertices, 0);
    }
}
