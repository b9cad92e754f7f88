/*
 * Checks that recorded input frames survive the trip through FrameStreamWriter and
 * FrameStreamReader, and that bad streams are refused. The writer needs Start with an initial
 * input before Append is called for each frame; the reader takes the bytes and the frame count,
 * shows the initial input first, and moves on with each Next. Script supplies the frames and
 * AssertSame compares two inputs field by field.
 */
using System.Numerics;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Engine;

public class FrameStreamTests
{
    /// <summary>Frames that change every field in every form the stream knows, with runs of idle frames between.</summary>
    private static List<(float Dt, bool Stopped, InputFrame Input)> Script()
    {
        var frames = new List<(float, bool, InputFrame)>();
        var f = new InputFrame();
        void Add(float dt, bool stopped = false)
        {
            // The same InputFrame is changed all through the script, so each entry needs its own
            // copy; otherwise every frame would show the final state.
            var copy = new InputFrame();
            FrameStreamWriter.Copy(f, copy);
            frames.Add((dt, stopped, copy));
        }
        Add(0.016f);
        Add(0.016f);
        Add(0.017f);
        // A frame time that is no short decimal, to show that times are kept in full and not
        // rounded.
        Add(1f / 60);
        f.Finger(new Vector2(540, 1500));
        Add(0.02f);
        for (int i = 0; i < 40; i++)
        {
            // A drag: the finger follows the pointer, on and off the quarter-pixel grid.
            f.Finger(new Vector2(540 + i * 3.25f, 1500 - i));
            Add(0.016f);
        }
        // Neither coordinate is a multiple of a quarter, while those in the drag above all are, so
        // this position needs full precision.
        f.Finger(new Vector2(123.456f, 789.01f));
        Add(0.016f);
        f.AddTouch(7, new Vector2(900, 300));
        Add(0.016f);
        // Moves the pointer without its touch, so the two can no longer be stored as one position.
        f.MousePosition = new Vector2(10, 20);
        Add(0.016f);
        f.ClearTouches();
        // A negative id, with the button up while a touch is down: combinations that a real finger
        // would not give.
        f.AddTouch(-3, new Vector2(1.5f, 2.75f));
        f.MouseButton = false;
        Add(0.016f);
        f.NoFinger();
        f.SetKey(Key.Tab, true);
        f.SetKey(Key.Back, true);
        f.Horizontal = 1;
        Add(0.016f);
        f.Horizontal = -1;
        f.SetKey(Key.Tab, false);
        f.SetKey(Key.RightShift, true);
        Add(0.016f);
        // A value between the full -1, 0 and 1 of the axis.
        f.Horizontal = 0.37f;
        Add(0.016f, stopped: true);
        // Together with the frame before, this makes 501 identical frames in a row, which the size
        // check relies on.
        for (int i = 0; i < 500; i++)
        {
            Add(0.016f, stopped: true);
        }
        f.Horizontal = 0;
        f.ClearKeys();
        Add(0);
        Add(0.1f);
        return frames;
    }

    [Fact]
    public void Every_frame_reads_back_as_it_was_written_field_for_field()
    {
        var start = new InputFrame().Finger(new Vector2(300, 400));
        start.SetKey(Key.Space, true);
        var writer = new FrameStreamWriter(64);
        writer.Start(start);
        List<(float Dt, bool Stopped, InputFrame Input)> script = Script();
        foreach ((float dt, bool stopped, InputFrame input) in script)
        {
            writer.Append(dt, stopped, input);
        }
        var reader = new FrameStreamReader(writer.Bytes.ToArray(), writer.FrameCount);

        // Before the first Next the reader already holds the starting input, including the pressed
        // key.
        AssertSame(start, reader.Input, "the starting input");
        for (int i = 0; i < script.Count; i++)
        {
            Assert.True(reader.Next(), $"frame {i} is missing");
            // Comparing bits demands the identical float, and even tells 0 from -0, so a replay
            // gets exactly the recorded time.
            Assert.Equal(BitConverter.SingleToUInt32Bits(script[i].Dt), BitConverter.SingleToUInt32Bits(reader.FrameTime));
            Assert.Equal(script[i].Stopped, reader.TimeStopped);
            AssertSame(script[i].Input, reader.Input, $"frame {i}");
        }
        Assert.False(reader.Next());
        // The idle run of 500 frames costs a few bytes, not 500 records.
        Assert.InRange(writer.Bytes.Length, 1, 400);
    }

    [Fact]
    public void A_stream_with_frames_past_its_count_or_a_field_of_a_newer_format_is_refused()
    {
        var writer = new FrameStreamWriter(64);
        writer.Start(new InputFrame());
        writer.Append(0.02f, false, new InputFrame().Finger(new Vector2(5, 5)));
        writer.Append(0.02f, false, new InputFrame());
        byte[] bytes = writer.Bytes.ToArray();

        // The bytes hold two frames but the count says one. The first still reads normally; the
        // next call throws instead of returning false, so extra data is not mistaken for a normal
        // end.
        var short1 = new FrameStreamReader(bytes, 1);
        Assert.True(short1.Next());
        Assert.Throws<ReplayFormatException>(() => short1.Next());

        // Five one-byte column lengths, the starting input's flags, then the first frame's.
        byte[] newer = [.. bytes];
        // Bytes 0 to 4 are the lengths and byte 5 the starting flags, so index 6 is the first
        // frame's flags. Setting the top bit marks a field that the reader has no meaning for.
        newer[6] |= 0x80;
        // The constructor is inside the lambda too, so the refusal may come there or while
        // reading. The message check then makes sure it was for this reason.
        var e = Assert.Throws<ReplayFormatException>(() =>
        {
            var r = new FrameStreamReader(newer, 2);
            while (r.Next())
            {
            }
        });
        Assert.Contains("fields this version does not know", e.Message, StringComparison.Ordinal);
    }

    private static void AssertSame(InputFrame want, InputFrame got, string where)
    {
        Assert.True(want.MousePosition == got.MousePosition, $"{where}: pointer {got.MousePosition}, wanted {want.MousePosition}");
        Assert.True(want.MouseButton == got.MouseButton, $"{where}: button");
        Assert.True(BitConverter.SingleToUInt32Bits(want.Horizontal) == BitConverter.SingleToUInt32Bits(got.Horizontal), $"{where}: axis {got.Horizontal}");
        Assert.True(want.TouchCount == got.TouchCount, $"{where}: {got.TouchCount} touches, wanted {want.TouchCount}");
        for (int i = 0; i < want.TouchCount; i++)
        {
            // Touches are compared by index, so their order counts as well; the count check before
            // the loop keeps the index valid for both inputs.
            Assert.True(want.TouchId(i) == got.TouchId(i) && want.TouchPosition(i) == got.TouchPosition(i), $"{where}: touch {i} {got.TouchId(i)}@{got.TouchPosition(i)}, wanted {want.TouchId(i)}@{want.TouchPosition(i)}");
        }
        // Goes through all keys below Key.Count, so one wrongly left pressed is found as well as
        // one missing.
        for (int k = 0; k < (int)Key.Count; k++)
        {
            Assert.True(want.IsKeyDown((Key)k) == got.IsKeyDown((Key)k), $"{where}: key {(Key)k}");
        }
    }
}
