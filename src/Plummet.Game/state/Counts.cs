namespace Plummet.Game;

/// <summary>The level counts only ever go up by one, and stop at the largest value instead of wrapping round.</summary>
public static class Counts
{
    public static int Next(int count) => count == int.MaxValue ? count : count + 1;
}
