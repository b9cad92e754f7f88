using System.IO.Compression;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Bench;

/// <summary>
/// Where a replay's bytes go: for each file, its header, its checkpoints, its frame stream before
/// and after compression, and each column of the stream (flags and runs, frame times, pointer x,
/// pointer y, the rest) raw and compressed on its own; with several files, the checkpoints' bytes a
/// minute over all of them.
/// </summary>
public sealed class ReplaySizeRun : ITimedRun
{
    private static readonly string[] ColumnNames = ["flags", "times", "x", "y", "rest"];

    public string Name => "replay-size";

    public string Description => "where the bytes of replay files go (FILE...)";

    public void Run(string[] args)
    {
        double allSeconds = 0;
        long allCheckpointBytes = 0;
        foreach (string path in args)
        {
            byte[] bytes = File.ReadAllBytes(path);
            ReplayFile r = ReplayFile.Decode(bytes);
            FrameStreamReader reader = r.OpenFrames();
            double seconds = 0;
            while (reader.Next())
            {
                seconds += reader.FrameTime;
            }
            int packed = Pack(r.Frames);
            var checkpoints = new ByteWriter();
            r.Checkpoints.Write(checkpoints);
            allSeconds += seconds;
            allCheckpointBytes += checkpoints.Length;
            Console.WriteLine($"{Path.GetFileName(path)}: {r.Outcome.Frames} frames, {seconds:F1} s, file {bytes.Length} bytes = {bytes.Length / (seconds / 60):F0} bytes/min; "
                + $"header {bytes.Length - packed - checkpoints.Length}, {r.Checkpoints.Count} checkpoints {checkpoints.Length} = {checkpoints.Length / (seconds / 60):F0} bytes/min, "
                + $"frames {r.Frames.Length} raw -> {packed} packed; recorded by {r.RecordedBy}");
            var head = new ByteCursor(r.Frames);
            int[] lengths = ColumnNames.Select(_ => (int)head.ReadVarUInt()).ToArray();
            int at = head.Position;
            for (int i = 0; i < lengths.Length; i++)
            {
                byte[] column = r.Frames.AsSpan(at, lengths[i]).ToArray();
                at += lengths[i];
                Console.WriteLine($"    {ColumnNames[i],-6} {lengths[i],7} raw -> {Pack(column),6} packed alone");
            }
        }
        if (args.Length > 1)
        {
            Console.WriteLine($"{args.Length} files, {allSeconds / 60:F1} min: checkpoints {allCheckpointBytes} bytes = {allCheckpointBytes / (allSeconds / 60):F0} bytes/min");
        }
    }

    private static int Pack(byte[] raw)
    {
        byte[] packed = new byte[BrotliEncoder.GetMaxCompressedLength(raw.Length)];
        return BrotliEncoder.TryCompress(raw, packed, out int n, quality: 11, window: 22) ? n : -1;
    }
}
