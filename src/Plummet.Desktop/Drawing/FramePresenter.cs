using System.Numerics;
using Plummet.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;

namespace Plummet.Desktop;

/// <summary>
/// Puts one frame of the game on screen: the scene, its UI and the host's overlays, straight into
/// the window between the side bars when the play area shows at 1:1, else into a picture of its
/// own that is scaled into the window; saves the frame as a screenshot when asked.
/// </summary>
internal sealed class FramePresenter : IDisposable
{
    private static readonly Color Bars = new(0, 0, 0, 255);

    private readonly SceneRenderer scene;
    private readonly UiRenderer ui;
    private readonly Overlays overlays;
    private readonly DesktopLog log;
    private readonly SideBars bars = new();
    private RenderTexture2D target;
    private bool drawingDirect;

    public FramePresenter(SceneRenderer scene, UiRenderer ui, Overlays overlays, DesktopLog log)
    {
        this.scene = scene;
        this.ui = ui;
        this.overlays = overlays;
        this.log = log;
    }

    /// <summary>The ghost raced, whose lead is drawn over the scene.</summary>
    public GhostOverlay? Ghost { get; init; }

    /// <summary>The UI's text drawing, which the crash screen borrows.</summary>
    public UiRenderer Ui => ui;

    /// <summary>Draws one frame; with a path, also saves it as PNG. False when the picture could not be saved.</summary>
    public bool Draw(GameEngine engine, in Letterbox box, string? screenshot)
    {
        (int rw, int rh) = box.RenderSize();
        float k = rh / (float)engine.Screen.Height;
        // A picture as big as the play area on screen goes straight into the window, between the
        // bars; only a play area that must be scaled (a tiny or a huge window) takes a picture of
        // its own, which the frame then waits on before it can be copied into the window.
        drawingDirect = box.OneToOne;
        bool placed = drawingDirect && !box.FillsWindow;
        if (drawingDirect)
        {
            FreeTarget();
            BeginDrawing();
            if (placed)
            {
                PlaceInWindow(engine, box, rw, rh);
            }
        }
        else
        {
            EnsureTarget(rw, rh);
            BeginTextureMode(target);
        }
        scene.Area = placed ? (box.PictureX, box.PictureY, rw, rh) : (0, 0, rw, rh);
        ui.Origin = placed ? (box.PictureX, box.PictureY) : (0, 0);
        if (engine.HasScene)
        {
            scene.Draw(engine.Scene);
            ui.Scale = k;
            ui.Draw(engine.Scene);
            Ghost?.DrawLabel(ui, scene.Camera, rw, rh, k);
        }
        else
        {
            ClearBackground(Bars);
        }
        overlays.Draw(engine, k, rw, rh);
        if (placed)
        {
            // Back to the whole window, as raylib ends a frame (and a screenshot reads it) there.
            DirectPresent.Abandon();
        }
        if (!drawingDirect)
        {
            EndTextureMode();
            BeginDrawing();
            bars.Clear(engine.HasScene ? engine.Scene : null);
            // Render textures are stored bottom-up: a negative source height shows them upright.
            // The picture is copied, not blended: see-through effects lowered its alpha, and
            // blending would darken them against the bars, unlike a frame drawn directly.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            DrawTexturePro(target.Texture, new Rectangle(0, 0, rw, -rh), new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        bool ok = screenshot == null || Screenshot.Save(screenshot, engine.HasScene ? engine.Scene : null, box, log);
        EndDrawing();
        drawingDirect = false;
        return ok;
    }

    /// <summary>After a fault part-way through a frame: leaves the picture or the placed area, so the next frame (the crash screen) draws into the whole window.</summary>
    public void Abandon()
    {
        if (drawingDirect)
        {
            DirectPresent.Abandon();
            drawingDirect = false;
        }
        else if (IsRenderTextureValid(target) && target.Id != 0)
        {
            // A frame may have stopped half-way through drawing into the picture.
            EndTextureMode();
        }
    }

    // The bars only are cleared; the picture is drawn where the play area shows.
    private void PlaceInWindow(GameEngine engine, in Letterbox box, int rw, int rh)
    {
        int ww = GetScreenWidth(), wh = GetScreenHeight();
        bars.ClearOutside(engine.HasScene ? engine.Scene : null, box.PictureX, box.PictureY, rw, rh, ww, wh);
        DirectPresent.Place(box.PictureX, box.PictureY, rw, rh, wh);
    }

    private void EnsureTarget(int w, int h)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h)
        {
            return;
        }
        FreeTarget();
        target = LoadRenderTexture(w, h);
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    private void FreeTarget()
    {
        if (target.Id != 0)
        {
            UnloadRenderTexture(target);
            target = default;
        }
    }

    public void Dispose()
    {
        FreeTarget();
        ui.Dispose();
        scene.Dispose();
    }
}
