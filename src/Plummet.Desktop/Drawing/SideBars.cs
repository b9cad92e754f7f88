using Plummet.Engine;
using Plummet.Game;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;
using EngineColor = Plummet.Engine.Color;

namespace Plummet.Desktop;

/// <summary>
/// Paints the window outside the play area (the bars beside a portrait picture on a wide screen)
/// in a darker shade of what is behind the play: the level's wall colour, or the camera's
/// background on the other screens. Only colour: nothing that plays is drawn there.
/// </summary>
internal sealed class SideBars
{
    // A shade under the wall, so the edge of the play area stays visible.
    private const float Shade = 0.72f;

    private static readonly Color None = new(0, 0, 0, 255);

    private Scene? seen;
    private colorTest? theme;

    /// <summary>The bars' colour for this scene (black without one).</summary>
    public Color ColourFor(Scene? scene)
    {
        if (scene == null)
        {
            return None;
        }
        if (!ReferenceEquals(scene, seen))
        {
            // Looked up once per scene: the theme is painted before the first frame and never changes.
            seen = scene;
            theme = null;
            foreach (GameObject root in scene.RootObjects)
            {
                if (root.GetComponent<colorTest>() is colorTest t)
                {
                    theme = t;
                    break;
                }
            }
        }
        return SceneRenderer.ToRaylib(Of(scene, theme));
    }

    /// <summary>The bars' colour for a scene whose theme component (if any) is known.</summary>
    public static EngineColor Of(Scene scene, colorTest? theme)
    {
        EngineColor c = theme?.materialWall?.color ?? scene.MainCamera?.backgroundColor ?? EngineColor.Black;
        return new EngineColor(c.r * Shade, c.g * Shade, c.b * Shade, 1);
    }

    /// <summary>Clears the whole window to the bars' colour; the play area is drawn over it after.</summary>
    public void Clear(Scene? scene) => ClearBackground(ColourFor(scene));

    /// <summary>Clears only the bars around a play area drawn in place: the rectangles beside it, or above and below it.</summary>
    public void ClearOutside(Scene? scene, int x, int y, int width, int height, int windowWidth, int windowHeight)
    {
        Color c = ColourFor(scene);
        ClearPart(c, 0, 0, x, windowHeight);
        ClearPart(c, x + width, 0, windowWidth - x - width, windowHeight);
        ClearPart(c, x, 0, width, y);
        ClearPart(c, x, y + height, width, windowHeight - y - height);
    }

    private static void ClearPart(Color c, int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }
        BeginScissorMode(x, y, width, height);
        ClearBackground(c);
        EndScissorMode();
    }
}
