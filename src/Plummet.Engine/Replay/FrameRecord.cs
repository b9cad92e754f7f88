namespace Plummet.Engine;

/// <summary>
/// The layout of one frame in a recorded frame stream. A frame starts with a flags byte naming
/// what changed since the frame before; only those fields follow, each in its own column. A flags
/// byte of 0 is a run of frames identical to the one before, with its length as a varint.
/// </summary>
internal static class FrameRecord
{
    // The columns, in the order the stream holds them: flags bytes and run lengths, frame times,
    // the pointer's x and y, and everything else (touches, keys, the steering axis).
    public const int OpsColumn = 0;
    public const int TimeColumn = 1;
    public const int PointerXColumn = 2;
    public const int PointerYColumn = 3;
    public const int RestColumn = 4;
    public const int Columns = 5;

    public const byte FrameTime = 0x01;
    public const byte Mouse = 0x02;
    public const byte MouseButton = 0x04;
    public const byte Touches = 0x08;
    public const byte Keys = 0x10;
    public const byte Horizontal = 0x20;
    public const byte TimeStopped = 0x40;

    /// <summary>Set by no writer yet: the room for a second flags byte when frames carry more.</summary>
    public const byte More = 0x80;

    // A coordinate pair's own byte: which of x and y changed, and which are written as raw bits
    // rather than as a change in quarter pixels.
    public const byte XChanged = 0x01;
    public const byte XRaw = 0x02;
    public const byte YChanged = 0x04;
    public const byte YRaw = 0x08;

    // A touch's position: the pointer's own, or a pair of its own.
    public const byte TouchAtPointer = 0;
    public const byte TouchOwnPosition = 1;

    // The steering axis: the three values keys give, or raw bits.
    public const int AxisZero = 0;
    public const int AxisRight = 1;
    public const int AxisLeft = 2;
    public const int AxisRaw = 3;

    /// <summary>A coordinate on the quarter-pixel grid, as a whole number of quarters; false when it is not on it.</summary>
    public static bool OnGrid(float v, out int quarters)
    {
        float q = v * 4;
        // Negative zero is kept as raw bits: the grid would give it back as plain zero.
        if (q == MathF.Round(q) && MathF.Abs(q) <= 1 << 24 && !(q == 0 && float.IsNegative(v)))
        {
            quarters = (int)q;
            return true;
        }
        quarters = 0;
        return false;
    }

    /// <summary>A frame time in whole milliseconds, when it is exactly that many.</summary>
    public static bool WholeMilliseconds(float dt, out uint ms)
    {
        float k = MathF.Round(dt * 1000);
        if (k >= 0 && k <= 1 << 20 && BitConverter.SingleToUInt32Bits(k / 1000f) == BitConverter.SingleToUInt32Bits(dt))
        {
            ms = (uint)k;
            return true;
        }
        ms = 0;
        return false;
    }
}
