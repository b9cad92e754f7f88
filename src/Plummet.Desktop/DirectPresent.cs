using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>What drawing straight into the window needs beyond raylib's own frame calls.</summary>
internal static class DirectPresent
{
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
