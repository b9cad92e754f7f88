using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Plummet.Engine.Color;
using EngineMesh = Plummet.Engine.Mesh;
using Scene = Plummet.Engine.Scene;

namespace Plummet.Desktop;

/// <summary>
/// Draws a scene's look lists in 3D: mesh renderers in instanced batches with a lit shader,
/// then trails and particles. Call <see cref="Draw"/> inside a texture or drawing pass.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.55f));
    private const float Ambient = 0.38f;

    private const int FloatType = 0x1406; // GL_FLOAT
    private readonly InstanceBatcher batcher = new(InstanceBuffers.Release);
    private readonly MeshUploads<Mesh> customMeshes = new(FlatMeshes.Upload, FlatMeshes.Release);
    private Shader instancedShader;
    private Shader singleShader;
    private Material singleMaterial;
    private Mesh cube;
    private Mesh sphere;
    private Texture2D particleDisc;
    private readonly ShaderLocations instancedLocs;
    private ShaderLocations? singleLocs;
    private readonly int instanceAttribute;

    public SceneRenderer()
    {
        instancedShader = LoadShaderFromMemory(LitShaders.InstancedVertex, LitShaders.Fragment);
        instancedLocs = new ShaderLocations(instancedShader);
        instanceAttribute = GetShaderLocationAttrib(instancedShader, "instanceTransform");
        // The light never changes: a shader program keeps its uniforms, so they are set once here.
        SetLight(instancedShader, instancedLocs);
        cube = GenMeshCube(1, 1, 1);
        sphere = GenMeshSphere(0.5f, 20, 24);
        Image disc = GenImageGradientRadial(32, 32, 0.35f, Color.White, new Color(255, 255, 255, 0));
        particleDisc = LoadTextureFromImage(disc);
        UnloadImage(disc);
        SetTextureFilter(particleDisc, TextureFilter.Bilinear);
    }

    /// <summary>False draws every renderer with its own call (for comparison in the benchmark).</summary>
    public bool Instanced { get; set; } = true;

    /// <summary>Mesh draw calls issued by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    public int Instances => batcher.InstanceCount;

    /// <summary>Custom meshes on the GPU now.</summary>
    public int UploadedMeshes => customMeshes.Count;

    /// <summary>The camera used by the last <see cref="Draw"/>, for the UI and billboards.</summary>
    public Camera3D Camera { get; private set; }

    /// <summary>
    /// Where in the target the picture goes, top-left corner and size in pixels; an empty width
    /// means the whole target. The host sets the viewport to it; this renderer fits its camera
    /// and its clipping to it.
    /// </summary>
    public (int X, int Y, int Width, int Height) Area { get; set; }

    /// <summary>Drawn last in the scene's own view, over everything: what the host draws that is not in the scene (a ghost).</summary>
    public Action? Overlay { get; set; }

    /// <summary>Clears and draws the scene seen from its main camera into the current target.</summary>
    public void Draw(Scene scene)
    {
        DrawCalls = 0;
        customMeshes.BeginFrame(scene);
        Plummet.Engine.Camera? cam = scene.MainCamera;
        if (cam == null)
        {
            FrameClear.Clear(new Color(26, 26, 31, 255));
            EndFrame();
            return;
        }
        FrameClear.Clear(ToRaylib(cam.backgroundColor));
        Vector3 pos = cam.transform.Position;
        Camera = new Camera3D(pos, pos + cam.transform.Forward, cam.transform.Up, cam.fieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(cam.nearClip, cam.farClip);
        bool clipped = cam.clipTop > 0;
        // Whatever is being drawn into: the offscreen picture, or the window itself.
        (int x, int y, int w, int h) = Area.Width > 0 ? Area : (0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        if (clipped)
        {
            int top = (int)MathF.Round(Math.Clamp(cam.clipTop, 0, 1) * h);
            BeginScissorMode(x, y + top, w, h - top);
        }
        BeginMode3D(Camera);
        if (w != Rlgl.GetFramebufferWidth() || h != Rlgl.GetFramebufferHeight())
        {
            FitProjection(w, h, Camera.FovY);
        }
        batcher.Build(scene.Look.Renderers);
        Matrix4x4 viewProj = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        SetShaderValueMatrix(instancedShader, instancedLocs.ViewProj, viewProj);
        if (!Instanced)
        {
            SetShaderValueMatrix(SingleShader(), singleLocs!.ViewProj, viewProj);
        }
        var batches = batcher.Batches;
        // Opaque batches come first and need no blending: a fully opaque colour blends to itself,
        // and without blending the renderer need not read back the pixels it shades.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        bool blending = false;
        for (int i = 0; i < batches.Count; i++)
        {
            if (batches[i].Transparent && !blending)
            {
                Rlgl.EnableColorBlend();
                blending = true;
            }
            DrawBatch(batches[i]);
        }
        if (!blending)
        {
            Rlgl.EnableColorBlend();
        }
        EffectsDrawing.DrawTrails(scene, Camera.Position);
        EffectsDrawing.DrawParticles(scene, Camera, particleDisc);
        Overlay?.Invoke();
        EndMode3D();
        if (clipped)
        {
            EndScissorMode();
        }
        EndFrame();
    }

    // The projection raylib's 3D mode sets up, with the picture's own aspect instead of the whole
    // target's: the same numbers as when the picture is the target, so the same pixels.
    private static void FitProjection(int w, int h, float fovy)
    {
        float aspect = w / (float)h;
        double near = Rlgl.GetCullDistanceNear();
        double top = near * Math.Tan(fovy * 0.5 * (MathF.PI / 180f));
        double right = top * aspect;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Frustum(-right, right, -top, top, near, Rlgl.GetCullDistanceFar());
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private void EndFrame()
    {
        if (customMeshes.EndFrame())
        {
            // The old scene's batches hold its meshes and their transform arrays.
            batcher.DropIdle();
        }
    }

    private void DrawBatch(InstanceBatch b)
    {
        Mesh mesh = MeshFor(b.Key.Mesh);
        if (mesh.VertexCount == 0)
        {
            return;
        }
        Color c = ToRaylib(b.Key.Color);
        if (Instanced)
        {
            SetSurface(instancedShader, instancedLocs, b.Key);
            DrawInstanced(mesh, b, c);
            DrawCalls++;
            return;
        }
        SetSurface(singleShader, singleLocs!, b.Key);
        singleMaterial.Maps[(int)MaterialMapIndex.Diffuse].Color = c;
        Matrix4x4[] xf = b.Transforms;
        for (int i = 0; i < b.Count; i++)
        {
            DrawMesh(mesh, singleMaterial, xf[i]);
            DrawCalls++;
        }
    }

    /// <summary>
    /// One instanced draw from the batch's own buffer on the GPU, which is sent again only when
    /// its transforms changed. (raylib's DrawMeshInstanced copies the transforms and makes, fills
    /// and deletes a GPU buffer on every call, which a still board does not need.)
    /// </summary>
    private void DrawInstanced(Mesh mesh, InstanceBatch b, Color c)
    {
        if (b.BufferId == 0 || b.UploadedVersion != b.Version)
        {
            InstanceBuffers.Upload(b);
        }
        Rlgl.EnableShader(instancedShader.Id);
        Vector4 colour = new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        Rlgl.SetUniform(instancedShader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &colour, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(b.BufferId);
        for (uint i = 0; i < 4; i++)
        {
            uint at = (uint)instanceAttribute + i;
            Rlgl.EnableVertexAttribute(at);
            Rlgl.SetVertexAttribute(at, 4, FloatType, false, sizeof(Matrix4x4), (int)i * sizeof(Vector4));
            Rlgl.SetVertexAttributeDivisor(at, 1);
        }
        Rlgl.DisableVertexBuffer();
        if (mesh.Indices != null)
        {
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, b.Count);
        }
        else
        {
            Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, b.Count);
        }
        // The mesh's own arrays stay as the one-call-per-object path expects them.
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.DisableVertexAttribute((uint)instanceAttribute + i);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    // The one-call-per-object shader is only for comparison runs: made at their first frame, so
    // a start does not compile it.
    private Shader SingleShader()
    {
        if (singleLocs == null)
        {
            singleShader = LoadShaderFromMemory(LitShaders.SingleVertex, LitShaders.Fragment);
            singleLocs = new ShaderLocations(singleShader);
            SetLight(singleShader, singleLocs);
            singleMaterial = LoadMaterialDefault();
            singleMaterial.Shader = singleShader;
        }
        return singleShader;
    }

    private static void SetLight(Shader sh, ShaderLocations locs)
    {
        SetShaderValue(sh, locs.LightDir, LightDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, locs.Ambient, Ambient, ShaderUniformDataType.Float);
    }

    private static void SetSurface(Shader sh, ShaderLocations locs, BatchKey key)
    {
        SetShaderValue(sh, locs.Emission, key.Emission, ShaderUniformDataType.Float);
        SetShaderValue(sh, locs.Unlit, key.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    private Mesh MeshFor(EngineMesh m)
    {
        switch (m.Kind)
        {
            case Plummet.Engine.MeshKind.Cube:
                return cube;
            case Plummet.Engine.MeshKind.Sphere:
                return sphere;
        }
        return customMeshes.Get(m);
    }

    public static Color ToRaylib(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        batcher.DropAll();
        customMeshes.Clear();
        UnloadMesh(cube);
        UnloadMesh(sphere);
        UnloadTexture(particleDisc);
        UnloadShader(instancedShader);
        if (singleLocs != null)
        {
            // Unloading a material also unloads its shader.
            UnloadMaterial(singleMaterial);
        }
    }
}
