using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Plays the camera shake every frame while <see cref="shaking"/> is set.</summary>
public class shakeCam : Component
{
}
