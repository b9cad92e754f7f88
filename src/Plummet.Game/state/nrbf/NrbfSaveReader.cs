using System.Formats.Nrbf;
using System.Runtime.Serialization;

namespace Plummet.Game;

/// <summary>
/// Reads the three save records back from [MS-NRBF] bytes. The decoder builds no objects of the
/// types a file names; we take values only from the record shapes we write ourselves and refuse
/// anything else. A file of another record class reads as null; a damaged or foreign-shaped one
/// is an <see cref="InvalidDataException"/>.
/// </summary>
internal static class NrbfSaveReader
{
    /// <summary>
    /// Far above any real save (a full template list is about 70 MB), low enough that a stray
    /// huge file in the save folder is refused instead of read into memory.
    /// </summary>
    public const long MaxFileBytes = 128L * 1024 * 1024;

    private static readonly PayloadOptions Options = new() { UndoTruncatedTypeNames = false };

    /// <summary>The whole file, refused when it is larger than any save can be.</summary>
    public static byte[] ReadFile(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (file.Length > MaxFileBytes)
        {
            throw new InvalidDataException($"{path} is {file.Length} bytes, more than a save file can be");
        }
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }

    public static PlayerData? ReadPlayer(byte[] bytes) => Read(bytes, "PlayerData", ToPlayer);

    public static LevelData? ReadLevel(byte[] bytes) => Read(bytes, "LevelData", ToLevel);

    public static TemplatesData? ReadTemplates(byte[] bytes) => Read(bytes, "TemplatesData", ToTemplates);

    /// <summary>The class name of the stream's root record (or its record kind when it is no class).</summary>
    public static string RootName(byte[] bytes)
    {
        SerializationRecord root = Decode(bytes);
        return root is ClassRecord record ? Guard(() => record.TypeName.FullName) : root.RecordType.ToString();
    }

    private static T? Read<T>(byte[] bytes, string className, Func<ClassRecord, long, T> convert)
        where T : class
    {
        SerializationRecord root = Decode(bytes);
        if (root is not ClassRecord record || Guard(() => record.TypeName.FullName) != className)
        {
            return null;
        }
        return Guard(() => convert(record, bytes.LongLength));
    }

    private static SerializationRecord Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var stream = new MemoryStream(bytes, writable: false);
        SerializationRecord root = Guard(() => NrbfDecoder.Decode(stream, Options, leaveOpen: true));
        // Our writes replace the file whole, so bytes after the end marker mean the file was
        // patched or overwritten in place by something else: we do not trust such a file.
        if (stream.Position != stream.Length)
        {
            throw new InvalidDataException($"{stream.Length - stream.Position} stray bytes after the end of the record");
        }
        return root;
    }

    private static PlayerData ToPlayer(ClassRecord record, long fileLength)
    {
        ExpectMembers(record, "level", "maxSublevel", "sublevel", "highScore", "lives");
        return new PlayerData(
            record.GetInt32("level"),
            record.GetInt32("maxSublevel"),
            record.GetInt32("sublevel"),
            record.GetInt32("highScore"),
            record.GetInt32("lives"));
    }

    private static LevelData ToLevel(ClassRecord record, long fileLength)
    {
        ExpectMembers(record, "modelList", "postionXList", "postionYList", "postionZList");
        return new LevelData(
            OptionalArray<int>(record, "modelList", fileLength),
            OptionalArray<float>(record, "postionXList", fileLength),
            OptionalArray<float>(record, "postionYList", fileLength),
            OptionalArray<float>(record, "postionZList", fileLength));
    }

    private static TemplatesData ToTemplates(ClassRecord record, long fileLength)
    {
        ExpectMembers(record, "tempList");
        SerializationRecord? member = record.GetSerializationRecord("tempList");
        if (member == null)
        {
            return new TemplatesData((List<int>?)null);
        }
        if (member is not ClassRecord list || !list.TypeNameMatches(typeof(List<int>)))
        {
            throw new InvalidDataException("tempList is not a list of 32-bit integers");
        }
        ExpectMembers(list, "_items", "_size", "_version");
        int[] items = OptionalArray<int>(list, "_items", fileLength)
            ?? throw new InvalidDataException("tempList has no backing store");
        int size = list.GetInt32("_size");
        if (size < 0 || size > items.Length)
        {
            throw new InvalidDataException($"tempList claims {size} codes in a store of {items.Length}");
        }
        // Same capacity as on file, so that writing the list again gives the same bytes.
        var codes = new List<int>(items.Length);
        codes.AddRange(items.AsSpan(0, size));
        return new TemplatesData(codes);
    }

    private static void ExpectMembers(ClassRecord record, params string[] names)
    {
        int count = 0;
        foreach (string member in record.MemberNames)
        {
            if (Array.IndexOf(names, member) < 0)
            {
                throw new InvalidDataException($"{record.TypeName.FullName} has an unknown member '{member}'");
            }
            count++;
        }
        if (count != names.Length)
        {
            throw new InvalidDataException($"{record.TypeName.FullName} has {count} members, expected {names.Length}");
        }
    }

    private static T[]? OptionalArray<T>(ClassRecord record, string member, long fileLength)
        where T : unmanaged
    {
        SerializationRecord? value = record.GetSerializationRecord(member);
        if (value == null)
        {
            return null;
        }
        if (value is not SZArrayRecord<T> array)
        {
            throw new InvalidDataException($"{member} is not an array of {typeof(T).Name}");
        }
        // Each element takes its own four bytes in the file (both element types are 32-bit): a
        // length the file cannot hold is damage, never a size to allocate.
        if (array.Length < 0 || (long)array.Length * 4 > fileLength)
        {
            throw new InvalidDataException($"{member} claims {array.Length} elements, more than the file holds");
        }
        return array.GetArray();
    }

    private static T Guard<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            throw new InvalidDataException("damaged save record: " + e.Message, e);
        }
    }

    private static bool IsDecodeFailure(Exception e) => e
        is SerializationException
        or EndOfStreamException
        or NotSupportedException
        or ArgumentException
        or InvalidOperationException
        or KeyNotFoundException
        or FormatException
        or OverflowException
        or InvalidCastException
        or IndexOutOfRangeException;
}
