namespace Plummet.Engine;

/// <summary>Which axes a turn or a move is about: the object's own, or the world's.</summary>
public enum Space
{
    Self,
    World,
}
