/*
 * Tests MeshUploads, a cache that uploads a mesh when it is first drawn and releases it once a new
 * scene does without it. Gpu records the names passing through the upload and release callbacks,
 * and DrawFrame plays one frame in order: BeginFrame with the scene, Get for each mesh, then
 * EndFrame.
 */
using System.Numerics;
using Plummet.Desktop;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Desktop;

public class MeshUploadsTests
{
    private static Mesh Triangle(string name) => Mesh.Create(name, [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);

    private sealed class Gpu
    {
        public List<string> Uploaded { get; } = new();

        public List<string> Released { get; } = new();

        /// <summary>
        /// The mesh's name doubles as its uploaded handle, so Uploaded and Released can be compared
        /// directly, provided that names within a test differ.
        /// </summary>
        public MeshUploads<string> Uploads() => new(m => { Uploaded.Add(m.Name); return m.Name; }, Released.Add);
    }

    private static void DrawFrame(MeshUploads<string> uploads, object scene, params Mesh[] drawn)
    {
        uploads.BeginFrame(scene);
        foreach (Mesh m in drawn)
        {
            uploads.Get(m);
        }
        uploads.EndFrame();
    }

    [Fact]
    public void A_mesh_goes_up_once_however_often_it_is_drawn()
    {
        var gpu = new Gpu();
        MeshUploads<string> uploads = gpu.Uploads();
        Mesh flag = Triangle("flag");
        var level = new object();

        for (int i = 0; i < 5; i++)
        {
            DrawFrame(uploads, level, flag, flag);
        }

        Assert.Equal(["flag"], gpu.Uploaded);
        Assert.Empty(gpu.Released);
    }

    [Fact]
    public void Fifty_levels_in_turn_keep_only_the_live_levels_meshes()
    {
        var gpu = new Gpu();
        MeshUploads<string> uploads = gpu.Uploads();
        Mesh shared = Triangle("shared");

        for (int level = 1; level <= 50; level++)
        {
            var scene = new object();
            Mesh own = Triangle("finish " + level);
            DrawFrame(uploads, scene, shared, own);
            // This frame leaves out the shared mesh, yet it must stay held: skipping a mesh
            // releases it only in a scene's first frame.
            DrawFrame(uploads, scene, own);

            Assert.Equal(2, uploads.Count);
            Assert.True(uploads.Holds(own));
            Assert.True(uploads.Holds(shared));
        }

        // The mesh every level draws went up once; each level's own went up and came down.
        Assert.Equal(1, gpu.Uploaded.Count(n => n == "shared"));
        // Levels 1 to 49 were each replaced by a later one, while level 50's own mesh is still
        // held.
        Assert.Equal(49, gpu.Released.Count);
        Assert.DoesNotContain("shared", gpu.Released);
    }

    [Fact]
    public void A_mesh_the_new_scenes_first_frame_skips_is_released_and_uploaded_again_when_seen()
    {
        var gpu = new Gpu();
        MeshUploads<string> uploads = gpu.Uploads();
        Mesh spike = Triangle("spike");
        var first = new object();
        var second = new object();

        DrawFrame(uploads, first, spike);
        // The new scene's first frame draws nothing, which is enough to release spike.
        DrawFrame(uploads, second);
        Assert.Equal(["spike"], gpu.Released);
        Assert.Equal(0, uploads.Count);

        DrawFrame(uploads, second, spike);
        Assert.Equal(["spike", "spike"], gpu.Uploaded);

        // Clear releases what is still held, here the second upload, so uploads and releases
        // balance at two each.
        uploads.Clear();
        Assert.Equal(["spike", "spike"], gpu.Released);
    }
}
