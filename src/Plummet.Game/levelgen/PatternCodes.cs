using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The pattern codes the pattern level builder (<see cref="Templates"/>) reads, as the text
/// resource "numbers". Not to be confused with object templates ("cube1", "coin", ...), which
/// the engine's template registry copies into scenes.
/// </summary>
internal static class PatternCodes
{
    /// <summary>
    /// A few hand-made pattern codes, one per line: twelve base-4 digits each, least significant
    /// first, for the 4 x 3 blocks of a pattern (0 nothing, 1 to 3 a block). Each line's
    /// pattern is noted beside it, top row first, left to right.
    /// </summary>
    private const string Numbers =
        "0\n" +          // .... / .... / ....  an empty gap
        "85\n" +         // 1111 / .... / ....  a plain ledge
        "105\n" +        // 1221 / .... / ....  a ledge with a harder middle
        "61445\n" +      // 11.. / ..33 / ....  a step down onto deadly blocks
        "65280\n" +      // .... / 3333 / ....  a deadly ledge one step lower
        "255\n" +        // 3333 / .... / ....  a deadly ledge
        "65793\n" +      // 1... / 1... / 1...  a left pillar
        "4276545\n" +    // 1..1 / 1..1 / 1..1  two pillars
        "16777215\n";    // 3333 / 3333 / 3333  a solid deadly wall

    public static void Register(GameEngine e)
    {
        ArgumentNullException.ThrowIfNull(e);
        e.Templates.RegisterText("numbers", Numbers);
    }
}
