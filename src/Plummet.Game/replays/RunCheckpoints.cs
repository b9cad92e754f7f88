using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Where a run stood every few seconds of its recorded time: before the frame at each checkpoint,
/// the scene's digest (<see cref="SceneHash.Digest(Scene)"/>) folded to 32 bits, with the number of
/// frames played before it. A playback takes its own at the same frames, so a run that goes
/// another way says where it first did, not only that its end differs. The digest reads every
/// object, drawn-only ones included, as the end's hash does, so a departure the end would show is
/// caught at the checkpoint after it.
/// </summary>
public sealed class RunCheckpoints
{
    /// <summary>
    /// Seconds of recorded frame time from one checkpoint to the next: twelve a minute at about six
    /// bytes each (the frames since the last as a varint, the hash as four bytes).
    /// </summary>
    public const double IntervalSeconds = 5;

    private readonly int[] frames;
    private readonly uint[] hashes;

    public RunCheckpoints(int[] frames, uint[] hashes)
    {
        ArgumentNullException.ThrowIfNull(frames);
        ArgumentNullException.ThrowIfNull(hashes);
        if (frames.Length != hashes.Length)
        {
            throw new ArgumentException("every checkpoint needs its frame and its hash", nameof(hashes));
        }
        this.frames = frames;
        this.hashes = hashes;
    }

    /// <summary>A run too short for a checkpoint, or one recorded before runs had them.</summary>
    public static RunCheckpoints None { get; } = new([], []);

    public int Count => frames.Length;

    /// <summary>How many of the run's frames had played when checkpoint <paramref name="i"/> was taken.</summary>
    public int FrameOf(int i) => frames[i];

    public uint HashOf(int i) => hashes[i];

    /// <summary>The checkpoint of a scene as it stands.</summary>
    public static uint Of(Scene scene)
    {
        ulong h = SceneHash.Digest(scene);
        return (uint)(h ^ (h >> 32));
    }

    public void Write(ByteWriter w)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.WriteVarUInt((ulong)frames.Length);
        int before = 0;
        for (int i = 0; i < frames.Length; i++)
        {
            w.WriteVarUInt((ulong)(frames[i] - before));
            w.WriteUInt32(hashes[i]);
            before = frames[i];
        }
    }

    /// <summary>Reads what <see cref="Write"/> wrote for a run of <paramref name="runFrames"/> frames: one checkpoint a frame at most, each before one of them.</summary>
    public static RunCheckpoints Read(ByteCursor c, int runFrames)
    {
        ArgumentNullException.ThrowIfNull(c);
        int count = c.ReadCount(Math.Min(runFrames, c.Remaining / 5), "the checkpoint count");
        var frames = new int[count];
        var hashes = new uint[count];
        long at = 0;
        for (int i = 0; i < count; i++)
        {
            int step = c.ReadCount(runFrames, "a checkpoint's frame");
            at += step;
            if ((i > 0 && step == 0) || at >= runFrames)
            {
                throw new ReplayFormatException("the checkpoints are out of order or past the run's frames");
            }
            frames[i] = (int)at;
            hashes[i] = c.ReadUInt32();
        }
        return new RunCheckpoints(frames, hashes);
    }
}
