/*
 * Draws a scene's trails and particles as translucent geometry turned towards the viewer. Both
 * passes flush raylib's batch, switch depth writing off, queue their shapes, flush again and
 * switch it back on. The flushes matter because state changes act at once while queued vertices
 * wait, so geometry would otherwise be drawn under the wrong state. Both leave depth writing
 * enabled whatever it was before.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Plummet.Engine.Color;
using Scene = Plummet.Engine.Scene;

namespace Plummet.Desktop;

/// <summary>The scene's trails and particles, drawn after its meshes without writing depth.</summary>
internal static class EffectsDrawing
{
    /// <summary>The trails as ribbons facing the eye, fading to their tails.</summary>
    public static void DrawTrails(Scene scene, Vector3 eye)
    {
        var trails = scene.Look.Trails;
        if (trails.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        // A ribbon is a flat strip whose winding depends on the view, so either face may point at
        // the eye.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int t = 0; t < trails.Count; t++)
        {
            Plummet.Engine.Trail trail = trails[t];
            int n = trail.pointCount;
            // One point spans no segment, and n - 1 below would divide by zero.
            if (n < 2)
            {
                continue;
            }
            EngineColor col = trail.color;
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i < n - 1; i++)
            {
                Vector3 a = trail.GetPoint(i), b = trail.GetPoint(i + 1);
                // Fractions run from 0 at the first point to 1 at the last: with 5 points, segment
                // 1 goes from 0.25 to 0.5, so an opaque colour fades from alpha 191 to 127.
                float fa = i / (float)(n - 1), fb = (i + 1) / (float)(n - 1);
                Vector3 side = Vector3.Cross(b - a, eye - a);
                // Coinciding points, or a segment aimed straight at the eye, give no sideways
                // direction, and normalising a zero vector would yield NaN.
                if (side.LengthSquared() < 1e-10f)
                {
                    continue;
                }
                side = Vector3.Normalize(side);
                Vector3 sa = side * (0.5f * (trail.startWidth + (trail.endWidth - trail.startWidth) * fa));
                Vector3 sb = side * (0.5f * (trail.startWidth + (trail.endWidth - trail.startWidth) * fb));
                byte ra = (byte)(col.a * (1 - fa) * 255), rb = (byte)(col.a * (1 - fb) * 255);
                Vertex(a + sa, col, ra);
                Vertex(a - sa, col, ra);
                Vertex(b + sb, col, rb);
                Vertex(a - sa, col, ra);
                Vertex(b - sb, col, rb);
                Vertex(b + sb, col, rb);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p, EngineColor c, byte alpha)
    {
        Rlgl.Color4ub(c.R8, c.G8, c.B8, alpha);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Every live particle as a disc facing the camera.</summary>
    public static void DrawParticles(Scene scene, Camera3D camera, Texture2D disc)
    {
        var emitters = scene.Look.Emitters;
        if (emitters.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int e = 0; e < emitters.Count; e++)
        {
            Plummet.Engine.ParticleEmitter em = emitters[e];
            for (int i = 0; i < em.particleCount; i++)
            {
                em.GetParticle(i, out Vector3 p, out float size, out EngineColor c);
                // The size counts as a radius, so it is doubled for the billboard's full extent.
                DrawBillboard(camera, disc, p, size * 2, SceneRenderer.ToRaylib(c));
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }
}
