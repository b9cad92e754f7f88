namespace Plummet.Game;

/// <summary>
/// The board's geometry, in world units: where the generator puts rows and columns, how the
/// columns wrap round the ball, how deep the camera looks, and the ball's gravity. Every part of
/// the game that places, tidies, steers or plans against blocks reads these.
/// </summary>
public static class Board
{
    /// <summary>Columns of blocks across the board.</summary>
    public const int Columns = 8;

    /// <summary>Width of one column; a block sits in its left or its right half.</summary>
    public const float ColumnWidth = 2;

    /// <summary>The x of a block in the left half of the first column.</summary>
    public const float FirstColumnX = -4;

    /// <summary>How far a block in a column's right half sits from one in its left half.</summary>
    public const float HalfOffset = 1;

    /// <summary>The y of the first row of blocks; the ball drops onto it from above.</summary>
    public const float FirstRowY = -2;

    /// <summary>Vertical distance between two rows of blocks.</summary>
    public const float RowStep = 2;

    /// <summary>A block further than this to one side of the ball jumps to the other side.</summary>
    public const float WrapReach = 8;

    /// <summary>How far a wrapping block jumps: the board's repeat width round the ball.</summary>
    public const float WrapShift = 14;

    /// <summary>A block this far above the ball is removed without debris.</summary>
    public const float ClearAbove = 5;

    /// <summary>A burning ball on its way up clears blocks this far either side of it...</summary>
    public const float FireSweepWidth = 5;

    /// <summary>...and from its own height up to this far above it.</summary>
    public const float FireSweepHeight = 1;

    /// <summary>
    /// Distance from the camera to the board plane: the camera rig stands this far in front of
    /// the blocks, and a finger is mapped onto the plane at this depth for steering.
    /// </summary>
    public const float CameraDepth = 9;

    /// <summary>Vertical gravity of the whole level (ball, debris and falling blocks).</summary>
    public const float Gravity = -25;

    /// <summary>The x of a block in column <paramref name="column"/>, left or right half.</summary>
    public static float ColumnX(int column, bool rightHalf) =>
        FirstColumnX + ColumnWidth * column + (rightHalf ? HalfOffset : 0);

    /// <summary>The y of row <paramref name="row"/> counted from the top; row = row count is the finish line.</summary>
    public static float RowY(int row) => FirstRowY - RowStep * row;
}
