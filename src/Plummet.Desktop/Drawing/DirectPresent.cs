using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>What drawing straight into the window needs beyond raylib's own frame calls.</summary>
internal static class DirectPresent
{
    /// <summary>
    /// Points drawing at a part of the window, as if it were a picture of that size: a viewport
    /// there with its own 2D projection, and clipping to it (so a clear clears only that part).
    /// <see cref="Abandon"/> returns to the whole window.
    /// </summary>
    public static void Place(int x, int y, int width, int height, int windowHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, windowHeight - y - height, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        BeginScissorMode(x, y, width, height);
    }

    /// <summary>
    /// Puts the window back into plain 2D after a frame stopped half-way (say inside the 3D pass),
    /// so the next picture starts clean: the half-drawn one is dropped, not shown.
    /// </summary>
    public static void Abandon()
    {
        // Whatever was queued goes into the back buffer, which the next frame clears.
        Rlgl.DrawRenderBatchActive();
        EndScissorMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // The scene's opaque blocks draw with blending off.
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, GetRenderWidth(), GetRenderHeight(), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
    }
}
