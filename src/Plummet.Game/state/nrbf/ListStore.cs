using System.Runtime.CompilerServices;

namespace Plummet.Game;

/// <summary>
/// The three fields a growable list is kept on file by: its backing store, its element count and
/// its change counter. A list that shrank keeps stale values in the slots it gave up (a removal
/// moves the rest down and leaves the last slot as it was for plain values), and every Add,
/// Insert, Remove or Clear counts one change: the file holds exactly that, so we take the list's
/// own fields instead of rebuilding them from its elements.
/// </summary>
internal static class ListStore<T>
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_items")]
    public static extern ref T[] Items(List<T> list);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_size")]
    public static extern ref int Size(List<T> list);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    public static extern ref int Version(List<T> list);

    /// <summary>A list that is exactly what a file describes, stale slots and change count included.</summary>
    public static List<T> Restore(T[] items, int size, int version)
    {
        var list = new List<T>();
        Items(list) = items;
        Size(list) = size;
        Version(list) = version;
        return list;
    }
}
