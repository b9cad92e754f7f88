using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Headless;

/// <summary>
/// `--verify`: the leaderboard's warm verifier. Runs arrive on standard input, each as a header of
/// three little-endian 32-bit numbers (the replay's length, the most frames it may hold, the
/// processor seconds it may take) and then the replay's bytes. They are played one after another,
/// with the game's process-wide state put back to a fresh launch's before each, so that each
/// plays as in a process of its own; each is answered with one JSON line on standard output: the
/// exit code `--replay` would give (0 as recorded, 1 not, 2 not a replay), its last error line,
/// the figures `--replay` prints, and the processor time the run took in this process. A length
/// of 0, or the end of the input, ends the process.
/// </summary>
internal static class VerifyLoop
{
    public const int HeaderBytes = 12;

    /// <summary>The name the error lines give the replay, which the answer leaves out.</summary>
    private const string Name = "run";

    public static int Run(Stream input, TextWriter output)
    {
        var header = new byte[HeaderBytes];
        while (Fill(input, header))
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(header);
            int maxFrames = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4));
            int cpuSeconds = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8));
            if (length == 0)
            {
                return 0;
            }
            if (length < 0 || length > ReplayFile.MaxFileBytes || maxFrames < 0)
            {
                // Not the server's framing: nothing after this can be trusted to line up.
                return 2;
            }
            byte[] replay = new byte[length];
            if (!Fill(input, replay))
            {
                return 2;
            }
            output.WriteLine(Play(replay, maxFrames, TimeSpan.FromSeconds(cpuSeconds)));
            output.Flush();
        }
        return 0;
    }

    /// <summary>One run played in this process as `--replay` plays it, answered as one JSON line.</summary>
    public static string Play(byte[] replay, int maxFrames, TimeSpan cpu)
    {
        if (cpu > TimeSpan.Zero)
        {
            CpuLimit.Allow(cpu);
        }
        TimeSpan before = Environment.CpuUsage.TotalTime;
        HeadlessGame.ResetGameState();
        var figures = new StringWriter();
        var errors = new StringWriter();
        int code;
        try
        {
            code = ReplayReport.Play(ReplayFile.Decode(replay, maxFrames), Name, figures, errors);
        }
        catch (ReplayFormatException e)
        {
            errors.WriteLine($"plummet: {Name}: {e.Message}");
            code = 2;
        }
        TimeSpan took = Environment.CpuUsage.TotalTime - before;
        return Answer(code, LastLine(errors.ToString()), LastLine(figures.ToString()), took);
    }

    private static string Answer(int code, string error, string figures, TimeSpan cpu)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("code", code);
            if (code != 0)
            {
                // A run that played as recorded may still have said something (another version recorded it): not an error.
                string prefix = $"plummet: {Name}: ";
                w.WriteString("error", error.StartsWith(prefix, StringComparison.Ordinal) ? error[prefix.Length..] : error);
            }
            w.WriteNumber("cpuMs", Math.Round(cpu.TotalMilliseconds, 1));
            if (figures.Length > 0)
            {
                w.WritePropertyName("figures");
                using JsonDocument doc = JsonDocument.Parse(figures);
                doc.RootElement.WriteTo(w);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static string LastLine(string text)
    {
        string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "" : lines[^1];
    }

    private static bool Fill(Stream input, byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = input.Read(buffer, read, buffer.Length - read);
            if (n == 0)
            {
                return false;
            }
            read += n;
        }
        return true;
    }
}
