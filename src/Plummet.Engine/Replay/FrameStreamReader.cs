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
    private readonly ByteCursor data;
    private readonly InputFrame previous = new();
    private readonly bool[] atPointer = new bool[InputFrame.MaxTouches];
    private int repeats;

    /// <param name="frames">How many frames the stream holds, as its container says.</param>
    public FrameStreamReader(byte[] stream, int frames)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (frames < 0)
        {
            throw new ReplayFormatException("a negative frame count");
        }
        data = new ByteCursor(stream);
        FramesLeft = frames;
        ReadRecord(start: true);
    }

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
            if (data.Remaining != 0)
            {
                throw new ReplayFormatException("the frames go on past their count");
            }
            return false;
        }
        FramesLeft--;
        if (repeats > 0)
        {
            repeats--;
            return true;
        }
        ReadRecord(start: false);
        return true;
    }

    private void ReadRecord(bool start)
    {
        byte flags = data.ReadByte();
        if (flags == 0 && !start)
        {
            // This frame and the rest of the run repeat the one before.
            int run = data.ReadCount(FramesLeft + 1, "a run of frames");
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
        FrameStreamWriter.Copy(Input, previous);
        if ((flags & FrameRecord.FrameTime) != 0)
        {
            ulong v = data.ReadVarUInt();
            float dt = v == 1 ? data.ReadSingle() : (v & 1) == 0 && v >> 1 <= 1 << 20 ? (v >> 1) / 1000f
                : throw new ReplayFormatException("a frame time is out of shape");
            if (!(dt >= 0) || float.IsInfinity(dt))
            {
                throw new ReplayFormatException("a frame time is negative or not a number");
            }
            FrameTime = dt;
        }
        if ((flags & FrameRecord.Mouse) != 0)
        {
            Input.MousePosition = ReadPair(previous.MousePosition);
        }
        if ((flags & FrameRecord.MouseButton) != 0)
        {
            Input.MouseButton = !Input.MouseButton;
        }
        if ((flags & FrameRecord.Touches) != 0)
        {
            int count = data.ReadCount(InputFrame.MaxTouches, "the touch count");
            Input.ClearTouches();
            for (int i = 0; i < count; i++)
            {
                int id = data.ReadInt32();
                byte at = data.ReadByte();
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
            ulong mask = data.ReadVarUInt();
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
            Input.Horizontal = (int)data.ReadCount(FrameRecord.AxisRaw, "the steering axis form") switch
            {
                FrameRecord.AxisZero => 0,
                FrameRecord.AxisRight => 1,
                FrameRecord.AxisLeft => -1,
                _ => data.ReadSingle(),
            };
        }
        if ((flags & FrameRecord.TimeStopped) != 0)
        {
            TimeStopped = !TimeStopped;
        }
    }

    private Vector2 ReadPair(Vector2 before)
    {
        byte form = data.ReadByte();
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
            if ((form & raw) != 0)
            {
                throw new ReplayFormatException("a position is out of shape");
            }
            return before;
        }
        if ((form & raw) != 0)
        {
            float v = data.ReadSingle();
            return float.IsFinite(v) ? v : throw new ReplayFormatException("a position is not a number");
        }
        if (!FrameRecord.OnGrid(before, out int b))
        {
            throw new ReplayFormatException("a position change has no base");
        }
        long q = b + data.ReadVarInt();
        if (Math.Abs(q) > 1 << 24)
        {
            throw new ReplayFormatException("a position is out of range");
        }
        return q / 4f;
    }
}
