using System.IO.Compression;
using System.Text;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// A recorded run on disk: where it started, how it ended, its checkpoints and every frame in
/// between, and the build that recorded it. The file is a fixed tag, the format version, then a
/// checksummed body; the frames inside are a Brotli-compressed frame stream. Reading checks every
/// length against a cap and against what is left before it allocates, and any fault is one
/// <see cref="ReplayFormatException"/>.
/// </summary>
public sealed record ReplayFile(RunStart Start, RunOutcome Outcome, byte[] Frames)
{
    public const int FormatVersion = 3;

    /// <summary>The file name ending of a replay.</summary>
    public const string Extension = ".plummet-replay";

    /// <summary>About nine hours of frames that all change: far past any run a player keeps.</summary>
    public const int MaxFrameBytes = 32 << 20;

    public const int MaxFileBytes = 40 << 20;

    private const int MaxFrames = 4 << 20;

    /// <summary>The most a frame takes in the frame stream, unpacked: every field changing at once, with room to spare.</summary>
    public const int MaxBytesPerFrame = 64;
    private const int MaxTextBytes = 256;

    private static ReadOnlySpan<byte> Tag => "PLUMMET-REPLAY\n"u8;

    /// <summary>Where the recorded run stood every few seconds, for a playback to compare against.</summary>
    public RunCheckpoints Checkpoints { get; init; } = RunCheckpoints.None;

    /// <summary>
    /// The system, processor and kind of build that recorded the run (<see cref="GameVersion.Platform"/>),
    /// for telling where a run that does not play back came from; playing it back never reads it.
    /// </summary>
    public string RecordedBy { get; init; } = GameVersion.Platform;

    public byte[] Encode()
    {
        var body = new ByteWriter(1024 + Frames.Length / 2);
        RunStart s = Start;
        body.WriteString(s.GameVersion);
        body.WriteString(RecordedBy);
        body.WriteString(s.Mode);
        body.WriteVarInt(s.StartedUtc.Ticks);
        body.WriteUInt64(s.Seed);
        WriteRandom(body, s.Engine.Random);
        WriteRandom(body, s.Engine.EffectsRandom);
        body.WriteDouble(s.Engine.Time);
        body.WriteSingle(s.Engine.FrameDelta);
        body.WriteVarInt(s.Engine.FrameCount);
        body.WriteVarInt(s.Engine.StepCount);
        foreach (int v in (int[])[s.Level, s.HighScore, s.PreHighScore, s.Score, s.Lvl, s.Sound, s.Difficulty, s.LevelLength, s.MaxDiff, s.Lives])
        {
            body.WriteVarInt(v);
        }
        body.WriteBool(s.OnFire);
        body.WriteBool(s.NoDeath);
        body.WriteSingle(s.SteerSpeed);
        body.WriteBool(s.ReducedMotion);
        body.WriteBool(s.FirstRunHint);
        body.WriteBool(s.Bot);
        WriteOptional(body, s.PlayerFile);
        WriteOptional(body, s.LevelFile);

        RunOutcome o = Outcome;
        body.WriteVarInt(o.Score);
        body.WriteVarInt(o.Levels);
        body.WriteBool(o.Lost);
        body.WriteVarUInt((ulong)o.Frames);
        body.WriteUInt64(o.StateHash);
        Checkpoints.Write(body);

        byte[] packed = new byte[BrotliEncoder.GetMaxCompressedLength(Frames.Length)];
        if (!BrotliEncoder.TryCompress(Frames, packed, out int packedLength, quality: 11, window: 22))
        {
            throw new InvalidOperationException("the frames could not be compressed");
        }
        body.WriteVarUInt((ulong)Frames.Length);
        body.WriteBlock(packed.AsSpan(0, packedLength));

        var file = new ByteWriter(body.Length + 32);
        file.WriteRaw(Tag);
        file.WriteVarUInt(FormatVersion);
        file.WriteVarUInt((ulong)body.Length);
        file.WriteUInt64(Checksum(body.Written));
        file.WriteRaw(body.Written);
        return file.ToArray();
    }

    public static ReplayFile Decode(byte[] bytes) => Decode(bytes, MaxFrames);

    /// <summary>
    /// Reads a replay of at most <paramref name="maxFrames"/> frames: its frame stream may unpack
    /// to no more than those frames can take, which is checked before anything is unpacked, so a
    /// small file that claims a huge stream costs nothing.
    /// </summary>
    public static ReplayFile Decode(byte[] bytes, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > MaxFileBytes)
        {
            throw new ReplayFormatException("the file is too large to be a replay");
        }
        if (bytes.Length < Tag.Length || !bytes.AsSpan(0, Tag.Length).SequenceEqual(Tag))
        {
            throw new ReplayFormatException("this is not a replay file");
        }
        var head = new ByteCursor(bytes, Tag.Length, bytes.Length - Tag.Length);
        ulong version = head.ReadVarUInt();
        if (version > FormatVersion)
        {
            throw new ReplayFormatException($"the replay was made by a newer version of the game (format {version}, this one reads {FormatVersion})");
        }
        if (version == 0)
        {
            throw new ReplayFormatException("the replay's format version is 0");
        }
        if (version < FormatVersion)
        {
            throw new ReplayFormatException($"the replay was made by an older version of the game (format {version}, this one reads {FormatVersion})");
        }
        int length = head.ReadCount(head.Remaining, "the body");
        ulong checksum = head.ReadUInt64();
        if (head.Remaining != length)
        {
            throw new ReplayFormatException(head.Remaining < length ? "the replay is cut short" : "the replay has bytes after its end");
        }
        if (Checksum(bytes.AsSpan(head.Position, length)) != checksum)
        {
            throw new ReplayFormatException("the replay is damaged (its checksum does not match)");
        }
        var c = new ByteCursor(bytes, head.Position, length);
        string gameVersion = c.ReadString(MaxTextBytes, "the game version");
        string recordedBy = Printable(c.ReadString(MaxTextBytes, "the recording build"));
        string mode = c.ReadString(MaxTextBytes, "the mode");
        if (PlayModes.OfRecorded(mode) == null)
        {
            throw new ReplayFormatException("the run was played in a mode this game does not have");
        }
        long ticks = c.ReadVarInt();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
        {
            throw new ReplayFormatException("the start date is out of range");
        }
        ulong seed = c.ReadUInt64();
        RandomState random = ReadRandom(c);
        RandomState effects = ReadRandom(c);
        double time = c.ReadDouble();
        if (!double.IsFinite(time) || time < 0)
        {
            throw new ReplayFormatException("the start time is out of range");
        }
        float frameDelta = c.ReadSingle();
        if (!(frameDelta >= 0) || float.IsInfinity(frameDelta))
        {
            throw new ReplayFormatException("the start frame time is out of range");
        }
        long frameCount = c.ReadVarInt();
        long stepCount = c.ReadVarInt();
        int[] ints = new int[10];
        for (int i = 0; i < ints.Length; i++)
        {
            ints[i] = c.ReadInt32();
        }
        bool onFire = c.ReadBool();
        bool noDeath = c.ReadBool();
        float steerSpeed = c.ReadSingle();
        if (!float.IsFinite(steerSpeed))
        {
            throw new ReplayFormatException("the steering speed is not a number");
        }
        bool reducedMotion = c.ReadBool();
        bool firstRunHint = c.ReadBool();
        bool bot = c.ReadBool();
        byte[]? playerFile = ReadOptional(c, (int)NrbfSaveReader.MaxPlayerFileBytes, "the player record");
        byte[]? levelFile = ReadOptional(c, (int)NrbfSaveReader.MaxLevelFileBytes, "the level layout");
        var start = new RunStart
        {
            GameVersion = gameVersion,
            Mode = mode,
            StartedUtc = new DateTime(ticks, DateTimeKind.Utc),
            Seed = seed,
            Engine = new EngineStartState(random, effects, time, frameDelta, frameCount, stepCount),
            Level = ints[0],
            HighScore = ints[1],
            PreHighScore = ints[2],
            Score = ints[3],
            Lvl = ints[4],
            Sound = ints[5],
            Difficulty = ints[6],
            LevelLength = ints[7],
            MaxDiff = ints[8],
            Lives = ints[9],
            OnFire = onFire,
            NoDeath = noDeath,
            SteerSpeed = steerSpeed,
            ReducedMotion = reducedMotion,
            FirstRunHint = firstRunHint,
            Bot = bot,
            PlayerFile = playerFile,
            LevelFile = levelFile,
        };

        int score = c.ReadInt32();
        int levels = c.ReadInt32();
        bool lost = c.ReadBool();
        int frames = c.ReadCount(Math.Min(maxFrames, MaxFrames), "the frame count");
        ulong hash = c.ReadUInt64();
        var outcome = new RunOutcome(score, levels, lost, frames, hash);
        RunCheckpoints checkpoints = RunCheckpoints.Read(c, frames);

        int rawLength = c.ReadCount((int)Math.Min(MaxFrameBytes, 4096L + (long)frames * MaxBytesPerFrame), "the frame stream");
        ReadOnlySpan<byte> packed = c.ReadBlock(c.Remaining, "the packed frames");
        if (c.Remaining != 0)
        {
            throw new ReplayFormatException("the replay has bytes after its frames");
        }
        byte[] raw = new byte[rawLength];
        if (!BrotliDecoder.TryDecompress(packed, raw, out int written) || written != rawLength)
        {
            throw new ReplayFormatException("the frames do not unpack to their stated length");
        }
        return new ReplayFile(start, outcome, raw) { Checkpoints = checkpoints, RecordedBy = recordedBy };
    }

    public static ReplayFile Read(string path)
    {
        byte[] bytes;
        try
        {
            // A plain file only, opened without waiting: a pipe under a replay's name is refused at once.
            bytes = RegularFile.ReadAll(path, MaxFileBytes);
        }
        catch (InvalidDataException)
        {
            throw new ReplayFormatException("the file is too large to be a replay");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException("cannot read " + path + ": " + e.Message, e);
        }
        return Decode(bytes);
    }

    /// <summary>A reader for the frames; it checks their shape as it goes.</summary>
    public FrameStreamReader OpenFrames() => new(Frames, Outcome.Frames);

    private static void WriteRandom(ByteWriter w, RandomState r)
    {
        w.WriteUInt32(r.S0);
        w.WriteUInt32(r.S1);
        w.WriteUInt32(r.S2);
        w.WriteUInt32(r.S3);
    }

    private static RandomState ReadRandom(ByteCursor c)
    {
        var r = new RandomState(c.ReadUInt32(), c.ReadUInt32(), c.ReadUInt32(), c.ReadUInt32());
        return (r.S0 | r.S1 | r.S2 | r.S3) != 0 ? r : throw new ReplayFormatException("a random state is all zeros");
    }

    private static void WriteOptional(ByteWriter w, byte[]? bytes)
    {
        w.WriteBool(bytes != null);
        if (bytes != null)
        {
            w.WriteBlock(bytes);
        }
    }

    private static byte[]? ReadOptional(ByteCursor c, int max, string what) =>
        c.ReadBool() ? c.ReadBlock(max, what).ToArray() : null;

    // Only ever shown, in terminals and logs: nothing in it may steer them.
    private static string Printable(string text) => string.Create(text.Length, text, (chars, t) =>
    {
        for (int i = 0; i < chars.Length; i++)
        {
            chars[i] = t[i] is >= ' ' and <= '~' ? t[i] : '?';
        }
    });

    // FNV-1a over the body: a flipped or lost byte anywhere is caught before any field is trusted.
    private static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in bytes)
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return h;
    }

    internal static string Describe(ReplayFile r) => new StringBuilder()
        .Append(r.Start.StartedUtc.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture))
        .Append(" UTC  mode ").Append(r.Start.Mode)
        .Append("  level ").Append(RunStartLevel.Of(r.Start))
        .Append("  score ").Append(r.Outcome.Score)
        .Append("  frames ").Append(r.Outcome.Frames)
        .Append("  ended by ").Append(r.Outcome.Ending)
        .Append(r.Start.Bot ? "  played by the bot" : "")
        .ToString();
}
