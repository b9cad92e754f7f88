namespace Plummet.Game;

/// <summary>One kind of piece a chunk may carry, by template name.</summary>
/// <param name="Template">The template the piece is copied from.</param>
/// <param name="Weight">Its odds against the other kinds.</param>
/// <param name="Wraps">
/// True for a piece that stays where it is put, so the board wraps it round the ball like a block;
/// false for one that moves itself (a coin wraps on its own, a bullet flies, a bird chases).
/// </param>
public readonly record struct EndlessExtra(string Template, int Weight, bool Wraps);

/// <summary>
/// The pickups and hazards endless chunks carry, with their odds: coins and coin boxes often,
/// hazards and special blocks sometimes, the finish gate never.
/// </summary>
public static class EndlessExtras
{
    /// <summary>The bullet comes from the strip's template list, at this index.</summary>
    public const int BulletLoaderIndex = 2;

    public const string Bullet = "bullet";

    public static readonly EndlessExtra[] Kinds =
    [
        new("coin", 30, Wraps: false),
        new("cubeSpring", 15, Wraps: false),
        new("thunder", 5, Wraps: true),
        new("mill", 5, Wraps: true),
        new(Bullet, 5, Wraps: false),
        new("bird", 4, Wraps: false),
        new("pushWall", 4, Wraps: true),
        new("flyingCube", 4, Wraps: false),
        new("cubeGlass", 4, Wraps: true),
        new("mashrom", 4, Wraps: true),
        new("tumbleCube", 4, Wraps: true),
        new("bobCube", 4, Wraps: false),
        new("riser", 4, Wraps: true),
        new("slowRiser", 4, Wraps: true),
        new("crate", 4, Wraps: false),
    ];

    /// <summary>Sum of the weights: a kind is drawn as one integer below it.</summary>
    public static int TotalWeight
    {
        get
        {
            int sum = 0;
            foreach (EndlessExtra k in Kinds)
            {
                sum += k.Weight;
            }
            return sum;
        }
    }

    /// <summary>The kind a draw in [0, <see cref="TotalWeight"/>) picks.</summary>
    public static int KindOf(int draw)
    {
        for (int i = 0; i < Kinds.Length; i++)
        {
            if (draw < Kinds[i].Weight)
            {
                return i;
            }
            draw -= Kinds[i].Weight;
        }
        throw new ArgumentOutOfRangeException(nameof(draw), draw, "beyond the table's weights");
    }
}
