using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A marker component of the HUD; its count is scene data that nothing reads.</summary>
public class LivesTextScript : Component
{
    public int n = 3;
}
