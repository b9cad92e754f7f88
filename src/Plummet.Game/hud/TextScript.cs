using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A marker component of the HUD scenes; it has no behaviour of its own.</summary>
public class TextScript : Component
{
}
