using Plummet.Desktop;
using Plummet.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

/// <summary>
/// Draws one frame of a board in each mode, instanced and one by one, reads both back from the
/// window and counts the pixels that differ: the two modes must draw the same picture for their
/// frame rates to be comparable. With a folder, also saves both as PNG.
/// </summary>
internal static unsafe class ModePictures
{
    public static (int Differing, int Largest) Compare(SceneRenderer renderer, GameEngine engine, string? folder, string name)
    {
        Image instanced = Shoot(renderer, engine, true);
        Image single = Shoot(renderer, engine, false);
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
            ExportImage(instanced, Path.Combine(folder, name + "-instanced.png"));
            ExportImage(single, Path.Combine(folder, name + "-one-by-one.png"));
        }
        Color* a = LoadImageColors(instanced);
        Color* b = LoadImageColors(single);
        int differing = 0, largest = 0;
        for (int i = 0; i < instanced.Width * instanced.Height; i++)
        {
            int d = Math.Max(Math.Max(Math.Abs(a[i].R - b[i].R), Math.Abs(a[i].G - b[i].G)), Math.Abs(a[i].B - b[i].B));
            if (d > 0)
            {
                differing++;
                largest = Math.Max(largest, d);
            }
        }
        UnloadImageColors(a);
        UnloadImageColors(b);
        UnloadImage(instanced);
        UnloadImage(single);
        return (differing, largest);
    }

    private static Image Shoot(SceneRenderer renderer, GameEngine engine, bool instanced)
    {
        bool was = renderer.Instanced;
        renderer.Instanced = instanced;
        BeginDrawing();
        renderer.Draw(engine.Scene);
        Rlgl.DrawRenderBatchActive();
        Image shot = LoadImageFromScreen();
        EndDrawing();
        renderer.Instanced = was;
        return shot;
    }
}
