using Plummet.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>
/// Saves the frame being drawn as a PNG picture, and beside it, for a frame of the game, the
/// description of what it must show (what the screenshot check reads).
/// </summary>
internal static class Screenshot
{
    /// <param name="described">The scene the frame shows, or null for a frame that is not the game's (the crash screen).</param>
    public static bool Save(string path, Scene? described, in Letterbox box, DesktopLog log)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image img = LoadImageFromScreen();
        bool ok = ExportImage(img, path);
        if (ok && described != null)
        {
            try
            {
                ScreenshotExpectations.Of(described, box, img.Width, img.Height).Save(ScreenshotExpectations.PathFor(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"could not save the screenshot's description: {e.Message}");
            }
        }
        UnloadImage(img);
        if (ok)
        {
            log.Notice("saved screenshot " + path);
        }
        else
        {
            log.Error($"could not save the screenshot to '{path}'");
        }
        return ok;
    }
}
