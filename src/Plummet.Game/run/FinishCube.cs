using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A marker the scenes carry; it has no behaviour of its own.</summary>
public class FinishCube : Component
{
}
