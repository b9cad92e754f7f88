using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Plummet.Engine.Physics;

/// <summary>
/// Room made ahead in the physics library's own per-body lists: a body's set of contacts, its
/// list of the bodies it touches and its island's set of bodies. The library grows them as
/// contacts come and offers no way to size them, so thirty bodies made for one burst, meeting
/// all at once, grew some 66 KB in that one step. Only the capacity changes: the sets and lists
/// keep their elements in the order they were added, so the solver meets the same order.
/// </summary>
internal static class BodyRoom
{
    public static void Reserve(Jitter2.Dynamics.RigidBody body, int contacts)
    {
        Contacts(body).EnsureCapacity(contacts);
        List<Jitter2.Dynamics.RigidBody> connections = Connections(body);
        connections.Capacity = Math.Max(connections.Capacity, contacts);
        Bodies(body.Island).EnsureCapacity(contacts);
    }

    /// <summary>A shape used again takes a fresh number from the library, as making a new one does.</summary>
    public static void Renumber(Shape shape) => ShapeId(shape) = World.RequestId();

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    private static extern ref ulong ShapeId(Shape shape);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(Jitter2.Dynamics.RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<Jitter2.Dynamics.RigidBody> Connections(Jitter2.Dynamics.RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<Jitter2.Dynamics.RigidBody> Bodies(Island island);
}
