using Xunit;

namespace Plummet.Tests.Shared;

/// <summary>
/// The level-length rule worked out by hand, the one table the game's and the server's tests
/// read: when a level change brings the count of finished levels plus one (<c>lvl</c>) to
/// <see cref="Rows"/>' first figure, the next level is the second figure segments long, two more
/// each time the count doubles. Before the first change a level is the launch length, 4.
/// </summary>
public static class LevelLengths
{
    public const int AtLaunch = 4;

    public static readonly (int Lvl, int Length)[] Rows =
    [
        (1, 2), (2, 4), (3, 4), (4, 6), (7, 6), (8, 8), (15, 8), (16, 10),
    ];

    /// <summary>Every row, as (lvl, length).</summary>
    public static TheoryData<int, int> All => Data(Rows);

    /// <summary>The rows a finished level reaches (lvl 2 and up), as (lvl, length).</summary>
    public static TheoryData<int, int> AfterAFinish => Data(Rows.Where(r => r.Lvl >= 2));

    /// <summary>The length a level change gives at this lvl, from the table.</summary>
    public static int At(int lvl) => Rows.Last(r => r.Lvl <= lvl).Length;

    private static TheoryData<int, int> Data(IEnumerable<(int Lvl, int Length)> rows)
    {
        var data = new TheoryData<int, int>();
        foreach ((int lvl, int length) in rows)
        {
            data.Add(lvl, length);
        }
        return data;
    }
}
