using System.Collections;

namespace Plummet.Engine;

/// <summary>
/// The children of a transform in the order they were added, as a view on the transform's own
/// links: walking them allocates nothing, and removing one is a constant-time unlink however
/// many siblings it has. Reading by index walks from the first child.
/// </summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    private readonly Transform owner;

    internal ChildList(Transform owner) => this.owner = owner;

    public int Count => owner.ChildCount;

    public Transform this[int index] => owner.GetChild(index);

    public Enumerator GetEnumerator() => new(owner);

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Reads the next child before handing out the current one, so the current one may be moved
    /// elsewhere meanwhile; the walk ends at a child that has been moved to another parent.
    /// </summary>
    public struct Enumerator : IEnumerator<Transform>
    {
        private readonly Transform owner;
        private Transform? next;
        private Transform? current;

        internal Enumerator(Transform owner)
        {
            this.owner = owner;
            next = owner.FirstChild;
            current = null;
        }

        public readonly Transform Current => current!;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (next == null || next.ListedUnder != owner)
            {
                current = null;
                return false;
            }
            current = next;
            next = next.NextSibling;
            return true;
        }

        public void Reset()
        {
            next = owner.FirstChild;
            current = null;
        }

        public readonly void Dispose()
        {
        }
    }
}
