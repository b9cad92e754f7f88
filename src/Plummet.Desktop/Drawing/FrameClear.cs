using Raylib_cs;

namespace Plummet.Desktop;

/// <summary>
/// Clears the picture being drawn into: colour, depth and stencil in one call. raylib's
/// ClearBackground leaves the stencil alone, and with the usual packed depth-and-stencil buffer the
/// software renderer then has to keep the stencil bits of every pixel while clearing its depth, a
/// read and a write per pixel instead of a plain fill: about a tenth of a frame of a big board on a
/// machine without a GPU. Nothing in the game draws with the stencil, so clearing it loses nothing.
/// </summary>
internal static unsafe class FrameClear
{
    // GL_COLOR_BUFFER_BIT | GL_DEPTH_BUFFER_BIT | GL_STENCIL_BUFFER_BIT
    private const uint Everything = 0x4000 | 0x100 | 0x400;
    private static nint* glClearSlot;
    private static bool looked;

    /// <summary>Whether the last <see cref="Clear"/> went through GL's own clear, stencil included.</summary>
    public static bool ClearsStencil { get; private set; }

    public static void Clear(Color c)
    {
        if (!looked)
        {
            looked = true;
            glClearSlot = GladSlot.Find("glad_glClear");
        }
        // raylib fills the slot when it opens the window; where there is none, raylib's own clear.
        nint glClear = glClearSlot == null ? 0 : *glClearSlot;
        ClearsStencil = glClear != 0;
        if (glClear == 0)
        {
            Raylib.ClearBackground(c);
            return;
        }
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        ((delegate* unmanaged<uint, void>)glClear)(Everything);
    }
}
