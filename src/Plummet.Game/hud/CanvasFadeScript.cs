using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Stretches the three fade pictures over the whole screen, whatever its size.</summary>
public class CanvasFadeScript : Component
{
    public Image? fadeImage;
    public Image? fadeImage2;
    public Image? fadeImage3;

    protected override void Awake()
    {
        var full = new Vector2(Scene.Engine.Screen.Width, Scene.Engine.Screen.Height);
        Link(fadeImage).size = full;
        Link(fadeImage2).size = full;
        Link(fadeImage3).size = full;
    }
}
