using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// Writes frames (the frame time, the time-stop switch and the input) as a compact stream: each
/// frame only what changed since the one before, identical frames as one run, and the pointer as
/// the change in its speed in quarter pixels (a sweep's steady motion costs next to nothing). The
/// fields go to separate columns (<see cref="FrameRecord.Columns"/>), so a compressor sees each
/// one's regular pattern instead of all of them interleaved. The buffers are sized up front, so
/// steady recording allocates nothing.
/// </summary>
public sealed class FrameStreamWriter
{
    /// <summary>Each column's room: about half an hour of frames that change every time, before a buffer grows.</summary>
    public const int DefaultCapacity = 256 * 1024;

    private readonly ByteWriter[] columns = new ByteWriter[FrameRecord.Columns];
    private readonly ByteWriter joined;
    private readonly InputFrame last = new();
    private readonly InputFrame empty = new();
    private float lastDt;
    private bool lastStopped;
    private int repeats;
    private int speedX;
    private int speedY;

    public FrameStreamWriter(int capacity = DefaultCapacity)
    {
        for (int i = 0; i < columns.Length; i++)
        {
            columns[i] = new ByteWriter(capacity / 2);
        }
        joined = new ByteWriter(capacity);
        Start(last);
    }

    private ByteWriter Ops => columns[FrameRecord.OpsColumn];

    private ByteWriter Times => columns[FrameRecord.TimeColumn];

    private ByteWriter Rest => columns[FrameRecord.RestColumn];

    /// <summary>Frames appended since the stream started (the starting input not counted).</summary>
    public int FrameCount { get; private set; }

    /// <summary>
    /// Starts a new stream from the input the engine sampled last, which the first frame's touch
    /// phases and key presses are measured against.
    /// </summary>
    public void Start(InputFrame lastInput)
    {
        ArgumentNullException.ThrowIfNull(lastInput);
        foreach (ByteWriter c in columns)
        {
            c.Reset();
        }
        FrameCount = 0;
        repeats = 0;
        speedX = 0;
        speedY = 0;
        Copy(empty, last);
        lastDt = 0;
        lastStopped = false;
        Write(0, false, lastInput);
        speedX = 0;
        speedY = 0;
    }

    public void Append(float dt, bool timeStopped, InputFrame input)
    {
        ArgumentNullException.ThrowIfNull(input);
        FrameCount++;
        if (Same(dt, timeStopped, input))
        {
            repeats++;
            speedX = 0;
            speedY = 0;
            return;
        }
        FlushRepeats();
        Write(dt, timeStopped, input);
    }

    /// <summary>The stream so far: each column's length, then the columns; valid until the next append.</summary>
    public ReadOnlySpan<byte> Bytes
    {
        get
        {
            FlushRepeats();
            joined.Reset();
            foreach (ByteWriter c in columns)
            {
                joined.WriteVarUInt((ulong)c.Length);
            }
            foreach (ByteWriter c in columns)
            {
                joined.WriteRaw(c.Written);
            }
            return joined.Written;
        }
    }


    private bool Same(float dt, bool stopped, InputFrame f)
    {
        if (BitConverter.SingleToUInt32Bits(dt) != BitConverter.SingleToUInt32Bits(lastDt) || stopped != lastStopped
            || f.MousePosition != last.MousePosition || f.MouseButton != last.MouseButton
            || BitConverter.SingleToUInt32Bits(f.Horizontal) != BitConverter.SingleToUInt32Bits(last.Horizontal))
        {
            return false;
        }
        return SameTouches(f) && KeyMask(f) == KeyMask(last);
    }

    // A touch that sits at the pointer and sat there before needs no record of its own: the
    // pointer's move carries it (how a held mouse button drags its finger).
    private bool SameTouches(InputFrame f)
    {
        if (f.TouchCount != last.TouchCount)
        {
            return false;
        }
        for (int i = 0; i < f.TouchCount; i++)
        {
            if (f.TouchId(i) != last.TouchId(i))
            {
                return false;
            }
            Vector2 p = f.TouchPosition(i);
            bool atPointer = p == f.MousePosition;
            if (atPointer != (last.TouchPosition(i) == last.MousePosition) || (!atPointer && p != last.TouchPosition(i)))
            {
                return false;
            }
        }
        return true;
    }

    private void FlushRepeats()
    {
        if (repeats > 0)
        {
            Ops.WriteByte(0);
            Ops.WriteVarUInt((ulong)repeats);
            repeats = 0;
        }
    }

    private void Write(float dt, bool stopped, InputFrame f)
    {
        byte flags = 0;
        if (BitConverter.SingleToUInt32Bits(dt) != BitConverter.SingleToUInt32Bits(lastDt))
        {
            flags |= FrameRecord.FrameTime;
        }
        if (f.MousePosition != last.MousePosition)
        {
            flags |= FrameRecord.Mouse;
        }
        if (f.MouseButton != last.MouseButton)
        {
            flags |= FrameRecord.MouseButton;
        }
        if (!SameTouches(f))
        {
            flags |= FrameRecord.Touches;
        }
        ulong keys = KeyMask(f);
        if (keys != KeyMask(last))
        {
            flags |= FrameRecord.Keys;
        }
        if (BitConverter.SingleToUInt32Bits(f.Horizontal) != BitConverter.SingleToUInt32Bits(last.Horizontal))
        {
            flags |= FrameRecord.Horizontal;
        }
        if (stopped != lastStopped)
        {
            flags |= FrameRecord.TimeStopped;
        }
        // Only the starting input comes here unchanged; its 0 reads as "no input", not as a run.
        Ops.WriteByte(flags);
        if ((flags & FrameRecord.FrameTime) != 0)
        {
            if (FrameRecord.WholeMilliseconds(dt, out uint ms))
            {
                Times.WriteVarUInt((ulong)ms << 1);
            }
            else
            {
                Times.WriteVarUInt(1);
                Times.WriteSingle(dt);
            }
        }
        if ((flags & FrameRecord.Mouse) != 0)
        {
            speedX = WriteMoving(columns[FrameRecord.PointerXColumn], f.MousePosition.X, last.MousePosition.X, speedX);
            speedY = WriteMoving(columns[FrameRecord.PointerYColumn], f.MousePosition.Y, last.MousePosition.Y, speedY);
        }
        else
        {
            speedX = 0;
            speedY = 0;
        }
        if ((flags & FrameRecord.Touches) != 0)
        {
            Rest.WriteVarUInt((ulong)f.TouchCount);
            for (int i = 0; i < f.TouchCount; i++)
            {
                Rest.WriteVarInt(f.TouchId(i));
                Vector2 p = f.TouchPosition(i);
                if (p == f.MousePosition)
                {
                    Rest.WriteByte(FrameRecord.TouchAtPointer);
                }
                else
                {
                    Rest.WriteByte(FrameRecord.TouchOwnPosition);
                    WritePair(p, i < last.TouchCount ? last.TouchPosition(i) : Vector2.Zero);
                }
            }
        }
        if ((flags & FrameRecord.Keys) != 0)
        {
            Rest.WriteVarUInt(keys);
        }
        if ((flags & FrameRecord.Horizontal) != 0)
        {
            float h = f.Horizontal;
            int code = h == 0 && !float.IsNegative(h) ? FrameRecord.AxisZero : h == 1 ? FrameRecord.AxisRight : h == -1 ? FrameRecord.AxisLeft : FrameRecord.AxisRaw;
            Rest.WriteVarUInt((ulong)code);
            if (code == FrameRecord.AxisRaw)
            {
                Rest.WriteSingle(h);
            }
        }
        Copy(f, last);
        lastDt = dt;
        lastStopped = stopped;
    }

    private void WritePair(Vector2 p, Vector2 before)
    {
        byte form = 0;
        bool xGrid = FrameRecord.OnGrid(p.X, out int qx) & FrameRecord.OnGrid(before.X, out int bx);
        bool yGrid = FrameRecord.OnGrid(p.Y, out int qy) & FrameRecord.OnGrid(before.Y, out int by);
        bool xChanged = BitConverter.SingleToUInt32Bits(p.X) != BitConverter.SingleToUInt32Bits(before.X);
        bool yChanged = BitConverter.SingleToUInt32Bits(p.Y) != BitConverter.SingleToUInt32Bits(before.Y);
        if (xChanged)
        {
            form |= xGrid ? FrameRecord.XChanged : (byte)(FrameRecord.XChanged | FrameRecord.XRaw);
        }
        if (yChanged)
        {
            form |= yGrid ? FrameRecord.YChanged : (byte)(FrameRecord.YChanged | FrameRecord.YRaw);
        }
        Rest.WriteByte(form);
        if (xChanged)
        {
            WriteCoordinate(xGrid, qx - (long)bx, p.X);
        }
        if (yChanged)
        {
            WriteCoordinate(yGrid, qy - (long)by, p.Y);
        }
    }

    private void WriteCoordinate(bool onGrid, long delta, float raw)
    {
        if (onGrid)
        {
            Rest.WriteVarInt(delta);
        }
        else
        {
            Rest.WriteSingle(raw);
        }
    }

    // One pointer coordinate: on the quarter-pixel grid, how much its change differs from the
    // change the frame before (even codes); off it, its raw bits (code 1). Returns the change the
    // next frame is measured against.
    private static int WriteMoving(ByteWriter column, float v, float before, int speed)
    {
        if (FrameRecord.OnGrid(v, out int q) && FrameRecord.OnGrid(before, out int b))
        {
            long change = q - (long)b;
            long miss = change - speed;
            column.WriteVarUInt((ulong)((miss << 1) ^ (miss >> 63)) << 1);
            return (int)change;
        }
        column.WriteVarUInt(1);
        column.WriteSingle(v);
        return 0;
    }

    internal static ulong KeyMask(InputFrame f)
    {
        ulong mask = 0;
        for (int k = 1; k < (int)Key.Count; k++)
        {
            if (f.IsKeyDown((Key)k))
            {
                mask |= 1UL << k;
            }
        }
        return mask;
    }

    /// <summary>Makes <paramref name="to"/> hold the same input as <paramref name="from"/>.</summary>
    public static void Copy(InputFrame from, InputFrame to)
    {
        to.ClearTouches();
        for (int i = 0; i < from.TouchCount; i++)
        {
            to.AddTouch(from.TouchId(i), from.TouchPosition(i));
        }
        to.MousePosition = from.MousePosition;
        to.MouseButton = from.MouseButton;
        to.Horizontal = from.Horizontal;
        for (int k = 0; k < (int)Key.Count; k++)
        {
            to.SetKey((Key)k, from.IsKeyDown((Key)k));
        }
    }
}
