using System.Runtime.InteropServices;
using Raylib_cs;

namespace Plummet.Desktop;

/// <summary>
/// raylib reaches GL through glad, whose function pointers its library exports where symbols are
/// public (Linux builds): the slot of one, which raylib fills when it opens the window, for the
/// same context raylib draws with. Null where the library keeps them to itself.
/// </summary>
internal static unsafe class GladSlot
{
    public static nint* Find(string name)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint library) ||
            !NativeLibrary.TryGetExport(library, name, out nint slot))
        {
            return null;
        }
        return (nint*)slot;
    }
}
