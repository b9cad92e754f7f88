namespace Plummet.Game;

/// <summary>
/// The geometry of the endless strip, in world units: how the 30-column chunks lie, how they
/// wrap round the ball, where the board lets go of what the ball has left, and where each chunk
/// puts its pickups and hazards. The endless spawner's own figures (30 columns from −15 to 14,
/// chunks 21 deep, rows 3 apart) are its fields; the rest of endless play reads these.
/// </summary>
public static class EndlessStrip
{
    /// <summary>Columns across one chunk, one unit apart: the strip's repeat width.</summary>
    public const int Columns = 30;

    /// <summary>The first column of a chunk, relative to its centre.</summary>
    public const int FirstColumn = -15;

    /// <summary>A piece further than this to one side of the ball jumps to the other side...</summary>
    public const float WrapReach = 15;

    /// <summary>...by the strip's width.</summary>
    public const float WrapShift = Columns;

    /// <summary>The y of the opening arc the ball first lands on, one unit above the first chunk row.</summary>
    public const float ArcY = -2;

    /// <summary>Anything further than this below the ball (a crate that fell off the strip) is removed.</summary>
    public const float ClearBelow = 60;

    /// <summary>Pickups and hazards are put within this many columns of the ball.</summary>
    public const int ExtrasReach = 6;

    /// <summary>Each chunk carries this many pickups and hazards, at least and at most.</summary>
    public const int MinExtras = 2;

    public const int MaxExtras = 4;

    /// <summary>Tries at finding an empty cell for one piece before it is left out.</summary>
    public const int CellTries = 4;

    /// <summary>The ball counts as meeting a piece once it comes this close to it.</summary>
    public const float MeetDistance = 3;

    /// <summary>The endless ball starts this high, so the player sees the start hint before it hides.</summary>
    public const float BallStartY = 3;
}
