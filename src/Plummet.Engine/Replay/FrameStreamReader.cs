/*
 * Rebuilds recorded frames by applying each record's changes to the one Input object, which is
 * updated in place. The constructor splits the stream into columns, each with its own cursor, and
 * reads the starting input; each call of Next then either uses up a frame of a pending run or has
 * ReadRecord decode a new one. Coordinates are stored as differences, so the previous input and
 * the pointer speeds must follow exactly the steps FrameStreamWriter takes. A change to the order
 * of fields or to a speed reset has to be made on both sides.
 */
using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// Reads a stream that <see cref="FrameStreamWriter"/> wrote, frame by frame, into one input
/// frame it keeps. Anything out of shape (a field the format does not have, a touch count or a
/// key past the engine's, a negative or non-finite time, a run longer than the frames left, bytes
/// after the last frame) is a <see cref="ReplayFormatException"/>.
/// </summary>
public sealed class FrameStreamReader
{
    private readonly ByteCursor[] columns = new ByteCursor[FrameRecord.Columns];
    /// <summary>
    /// The input before the current record, the base for position changes while Input is being
    /// overwritten.
    /// </summary>
    private readonly InputFrame previous = new();
    /// <summary>
    /// Says for each touch in Input whether it sits at the pointer and so moves along with it.
    /// </summary>
    private readonly bool[] atPointer = new bool[InputFrame.MaxTouches];
    /// <summary>
    /// Frames of the current run that Next still has to hand out without reading anything.
    /// </summary>
    private int repeats;
    /// <summary>
    /// The pointer's last change in quarter pixels per axis; the next change is stored relative to
    /// it.
    /// </summary>
    private int speedX;
    private int speedY;

    /// <param name="frames">How many frames the stream holds, as its container says.</param>
    public FrameStreamReader(byte[] stream, int frames)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (frames < 0)
        {
            throw new ReplayFormatException("a negative frame count");
        }
        var head = new ByteCursor(stream);
        Span<int> lengths = stackalloc int[FrameRecord.Columns];
        for (int i = 0; i < lengths.Length; i++)
        {
            // Limits each length alone; whether they fit together is checked below, once the
            // header's end is known.
            lengths[i] = head.ReadCount(head.Remaining, "a column of frames");
        }
        int at = head.Position;
        for (int i = 0; i < lengths.Length; i++)
        {
            if (lengths[i] > stream.Length - at)
            {
                throw new ReplayFormatException("the frames are cut short");
            }
            columns[i] = new ByteCursor(stream, at, lengths[i]);
            at += lengths[i];
        }
        if (at != stream.Length)
        {
            throw new ReplayFormatException("the frames have bytes after their columns");
        }
        // Set before the first record is read, but that record is the starting input and is not
        // counted as a frame.
        FramesLeft = frames;
        ReadRecord(start: true);
        // The writer also clears its speeds after the starting input, so the jump to the first
        // position does not count as motion.
        speedX = 0;
        speedY = 0;
    }

    private ByteCursor Ops => columns[FrameRecord.OpsColumn];

    private ByteCursor Rest => columns[FrameRecord.RestColumn];

    /// <summary>The input of the frame read last (at first, the input sampled before the first frame).</summary>
    public InputFrame Input { get; } = new();

    public float FrameTime { get; private set; }

    public bool TimeStopped { get; private set; }

    public int FramesLeft { get; private set; }

    /// <summary>Moves on to the next frame; false after the last one.</summary>
    public bool Next()
    {
        if (FramesLeft == 0)
        {
            // With no frames left, leftover bytes in any column mean that the count and the data
            // disagree.
            foreach (ByteCursor c in columns)
            {
                if (c.Remaining != 0)
                {
                    throw new ReplayFormatException("the frames go on past their count");
                }
            }
            return false;
        }
        FramesLeft--;
        if (repeats > 0)
        {
            repeats--;
            speedX = 0;
            speedY = 0;
            return true;
        }
        ReadRecord(start: false);
        return true;
    }

    private void ReadRecord(bool start)
    {
        byte flags = Ops.ReadByte();
        // A zero flags byte in the starting record means that nothing differs from empty input,
        // and no run length follows it.
        if (flags == 0 && !start)
        {
            // This frame and the rest of the run repeat the one before.
            speedX = 0;
            speedY = 0;
            // Next has already counted this frame off, hence the + 1. With 10 frames left before
            // the call, FramesLeft is 9 and a run may be up to 10; a run of 4 leaves 3 repeats.
            int run = Ops.ReadCount(FramesLeft + 1, "a run of frames");
            if (run == 0)
            {
                throw new ReplayFormatException("an empty run of frames");
            }
            repeats = run - 1;
            return;
        }
        if ((flags & FrameRecord.More) != 0)
        {
            throw new ReplayFormatException("a frame holds fields this version does not know");
        }
        // Must come before any field is changed, since touches are cleared and rebuilt from this
        // copy.
        FrameStreamWriter.Copy(Input, previous);
        if ((flags & FrameRecord.FrameTime) != 0)
        {
            ByteCursor times = columns[FrameRecord.TimeColumn];
            ulong v = times.ReadVarUInt();
            // Code 1 announces raw bits; an even code is twice the milliseconds, so 32 gives 16
            // ms, or 0.016. Other odd codes are refused.
            float dt = v == 1 ? times.ReadSingle() : (v & 1) == 0 && v >> 1 <= 1 << 20 ? (v >> 1) / 1000f
                : throw new ReplayFormatException("a frame time is out of shape");
            // Written as a negated comparison so that NaN fails too.
            if (!(dt >= 0) || float.IsInfinity(dt))
            {
                throw new ReplayFormatException("a frame time is negative or not a number");
            }
            FrameTime = dt;
        }
        // The pointer is read before the touches, because a touch at the pointer takes the new
        // position.
        if ((flags & FrameRecord.Mouse) != 0)
        {
            Vector2 before = previous.MousePosition;
            float x = ReadMoving(columns[FrameRecord.PointerXColumn], before.X, ref speedX);
            float y = ReadMoving(columns[FrameRecord.PointerYColumn], before.Y, ref speedY);
            Input.MousePosition = new Vector2(x, y);
        }
        else
        {
            // A frame without pointer motion ends the sweep, and the writer resets its speeds here
            // as well.
            speedX = 0;
            speedY = 0;
        }
        if ((flags & FrameRecord.MouseButton) != 0)
        {
            // The flag itself is the whole message: it means the button changed, so the state is
            // flipped.
            Input.MouseButton = !Input.MouseButton;
        }
        if ((flags & FrameRecord.Touches) != 0)
        {
            int count = Rest.ReadCount(InputFrame.MaxTouches, "the touch count");
            Input.ClearTouches();
            for (int i = 0; i < count; i++)
            {
                int id = Rest.ReadInt32();
                byte at = Rest.ReadByte();
                // An own position is stored relative to the previous touch at the same index,
                // whatever its id, or to zero when there was none.
                Vector2 p = at switch
                {
                    FrameRecord.TouchAtPointer => Input.MousePosition,
                    FrameRecord.TouchOwnPosition => ReadPair(i < previous.TouchCount ? previous.TouchPosition(i) : Vector2.Zero),
                    _ => throw new ReplayFormatException("a touch position is out of shape"),
                };
                atPointer[i] = p == Input.MousePosition;
                Input.AddTouch(id, p);
            }
        }
        else if ((flags & FrameRecord.Mouse) != 0 && Input.TouchCount > 0)
        {
            // Touches that sat at the pointer move with it.
            int count = Input.TouchCount;
            Input.ClearTouches();
            for (int i = 0; i < count; i++)
            {
                Input.AddTouch(previous.TouchId(i), atPointer[i] ? Input.MousePosition : previous.TouchPosition(i));
            }
        }
        if ((flags & FrameRecord.Keys) != 0)
        {
            ulong mask = Rest.ReadVarUInt();
            // Bit k stands for key k. Bit 0 is never written, and bits from Key.Count up have no
            // key.
            if ((mask & 1) != 0 || (mask >> (int)Key.Count) != 0)
            {
                throw new ReplayFormatException("a key this version does not know");
            }
            for (int k = 1; k < (int)Key.Count; k++)
            {
                Input.SetKey((Key)k, (mask & (1UL << k)) != 0);
            }
        }
        if ((flags & FrameRecord.Horizontal) != 0)
        {
            Input.Horizontal = (int)Rest.ReadCount(FrameRecord.AxisRaw, "the steering axis form") switch
            {
                FrameRecord.AxisZero => 0,
                FrameRecord.AxisRight => 1,
                FrameRecord.AxisLeft => -1,
                _ => Rest.ReadSingle(),
            };
        }
        if ((flags & FrameRecord.TimeStopped) != 0)
        {
            TimeStopped = !TimeStopped;
        }
    }

    private Vector2 ReadPair(Vector2 before)
    {
        byte form = Rest.ReadByte();
        // Only the low four bits have a meaning in the form byte.
        if ((form & ~0x0F) != 0)
        {
            throw new ReplayFormatException("a position is out of shape");
        }
        float x = ReadCoordinate(form, FrameRecord.XChanged, FrameRecord.XRaw, before.X);
        float y = ReadCoordinate(form, FrameRecord.YChanged, FrameRecord.YRaw, before.Y);
        return new Vector2(x, y);
    }

    private float ReadCoordinate(byte form, byte changed, byte raw, float before)
    {
        if ((form & changed) == 0)
        {
            // Raw without changed is a combination the writer does not produce.
            if ((form & raw) != 0)
            {
                throw new ReplayFormatException("a position is out of shape");
            }
            return before;
        }
        if ((form & raw) != 0)
        {
            float v = Rest.ReadSingle();
            return float.IsFinite(v) ? v : throw new ReplayFormatException("a position is not a number");
        }
        // A change counts quarters from the old value, so that value must itself lie on the grid.
        // From 10.25 (41 quarters), a change of 3 gives 44, or 11.
        if (!FrameRecord.OnGrid(before, out int b))
        {
            throw new ReplayFormatException("a position change has no base");
        }
        long q = b + Rest.ReadVarInt();
        if (Math.Abs(q) > 1 << 24)
        {
            throw new ReplayFormatException("a position is out of range");
        }
        return q / 4f;
    }

    /// <summary>
    /// Reads one pointer coordinate and updates its speed. With 10 before (40 quarters) and a speed
    /// of 8, code 4 decodes to a miss of 1: the change is 9, the result 49 quarters or 12.25, and
    /// the new speed 9.
    /// </summary>
    private static float ReadMoving(ByteCursor column, float before, ref int speed)
    {
        ulong code = column.ReadVarUInt();
        if (code == 1)
        {
            // A raw value has no usable change, so the next one is measured from speed 0, as in
            // the writer.
            speed = 0;
            float v = column.ReadSingle();
            return float.IsFinite(v) ? v : throw new ReplayFormatException("a position is not a number");
        }
        if ((code & 1) != 0 || code >> 1 > 1UL << 28)
        {
            throw new ReplayFormatException("a position is out of shape");
        }
        if (!FrameRecord.OnGrid(before, out int b))
        {
            throw new ReplayFormatException("a position change has no base");
        }
        ulong z = code >> 1;
        long change = speed + ((long)(z >> 1) ^ -(long)(z & 1));
        long q = b + change;
        if (Math.Abs(q) > 1 << 24)
        {
            throw new ReplayFormatException("a position is out of range");
        }
        // Both ends lie within 1 << 24 quarters of zero, so the change fits an int.
        speed = (int)change;
        return q / 4f;
    }
}
