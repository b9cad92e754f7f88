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
    /// Room past a record's end for bytes the platform's reader ignores (a tool that patched the
    /// file in place, a file system that padded it): far more than any seen, far less than what
    /// would make decoding costly.
    /// </summary>
    public const long StraySlack = 1024;

    /// <summary>
    /// The player record's five values sit inline, so it is 191 bytes whatever they are.
    /// </summary>
    public const long MaxPlayerFileBytes = 191 + StraySlack;

    /// <summary>
    /// The longest layout the game can write. A level has 2 * floor(log2 lvl) + 2 segments, at
    /// most 62 with the count of finished levels a 32-bit integer; a segment is two derived rows
    /// plus at most 5 free ones, so a level is at most 7 * 62 = 434 rows, 2 units apart from
    /// y = -2, with its finish at y = -870. The template builder lays rows of five 4 x 3 patterns
    /// (60 entries) 6 units apart from y = -2, so 145 of them reach that finish: 8,700 entries,
    /// more than one per block of the longest generated level (8 * 434 = 3,472).
    /// </summary>
    public const int LongestLayoutEntries = 145 * 60;

    /// <summary>
    /// A layout record is 234 bytes of records and names, then four bytes for each entry of each
    /// of its four arrays: 234 + 16 * 8,700 = 139,434 bytes at the longest.
    /// </summary>
    public const long MaxLevelFileBytes = 234 + 16L * LongestLayoutEntries + StraySlack;

    /// <summary>
    /// The builder draws list positions below 13,824,000 (the top of its last difficulty bucket),
    /// so a list longer than that holds codes no level can use. Grown by adding, a list doubles
    /// its store from 4 slots, so that many codes sit in a store of 2^24 = 16,777,216 slots; the
    /// record is 450 bytes of records and names plus four bytes a slot: 67,109,314 bytes.
    /// </summary>
    public const long MaxTemplatesFileBytes = 450 + 4L * (1 << 24) + StraySlack;

    private static readonly PayloadOptions Options = new() { UndoTruncatedTypeNames = false };

    /// <summary>
    /// The whole file when it is a plain file no larger than <paramref name="maxBytes"/>; a larger
    /// one is refused as damage before a byte of it is decoded.
    /// </summary>
    public static byte[] ReadFile(string path, long maxBytes) => RegularFile.ReadAll(path, maxBytes);

    public static PlayerData? ReadPlayer(byte[] bytes) => ReadPlayer(bytes, out _);

    public static LevelData? ReadLevel(byte[] bytes) => ReadLevel(bytes, out _);

    public static TemplatesData? ReadTemplates(byte[] bytes) => ReadTemplates(bytes, out _);

    /// <param name="bytes">The file.</param>
    /// <param name="strayBytes">How many bytes after the record's end were ignored.</param>
    public static PlayerData? ReadPlayer(byte[] bytes, out long strayBytes) => Read(bytes, "PlayerData", ToPlayer, out strayBytes);

    /// <inheritdoc cref="ReadPlayer(byte[], out long)"/>
    public static LevelData? ReadLevel(byte[] bytes, out long strayBytes) => Read(bytes, "LevelData", ToLevel, out strayBytes);

    /// <inheritdoc cref="ReadPlayer(byte[], out long)"/>
    public static TemplatesData? ReadTemplates(byte[] bytes, out long strayBytes)
    {
        ExpectStoreToFill(bytes);
        return Read(bytes, "TemplatesData", ToTemplates, out strayBytes);
    }

    /// <summary>The class name of the stream's root record (or its record kind when it is no class).</summary>
    public static string RootName(byte[] bytes)
    {
        SerializationRecord root = Decode(bytes, out _);
        return root is ClassRecord record ? Guard(() => record.TypeName.FullName) : root.RecordType.ToString();
    }

    private static T? Read<T>(byte[] bytes, string className, Func<ClassRecord, long, T> convert, out long strayBytes)
        where T : class
    {
        SerializationRecord root = Decode(bytes, out strayBytes);
        if (root is not ClassRecord record || Guard(() => record.TypeName.FullName) != className)
        {
            return null;
        }
        return Guard(() => convert(record, bytes.LongLength));
    }

    /// <summary>
    /// The root record. Like the platform's own reader we stop at the end record and leave what
    /// follows it alone; the caller hears how much that was.
    /// </summary>
    private static SerializationRecord Decode(byte[] bytes, out long strayBytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var stream = new MemoryStream(bytes, writable: false);
        SerializationRecord root = Guard(() => NrbfDecoder.Decode(stream, Options, leaveOpen: true));
        strayBytes = stream.Length - stream.Position;
        return root;
    }

    /// <summary>
    /// Decoding costs many times a file's size in records, names and their bookkeeping, but little
    /// more than its size in plain numbers. A template list file can only be big by its store, so
    /// a big one must be a store that fills it, laid out where the platform puts it; other
    /// content that size is refused before it is decoded.
    /// </summary>
    private static void ExpectStoreToFill(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        const int storeRecord = 439;          // right after the list's record, its count and change counter
        const int recordBytes = 450;          // the whole file with an empty store
        // Up to the size of the longest layout, decoding costs a few megabytes whatever the shape.
        if (bytes.Length <= MaxLevelFileBytes)
        {
            return;
        }
        long slots = BitConverter.ToInt32(bytes, storeRecord + 5);
        bool store = bytes[storeRecord] == 0x0F && bytes[storeRecord + 9] == 0x08 && slots >= 0;
        if (!store || recordBytes + 4 * slots < bytes.Length - StraySlack)
        {
            throw new InvalidDataException($"a template list file of {bytes.Length} bytes that is not one store of codes");
        }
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
        // The list exactly as filed, as the platform's reader rebuilds it: writing it again gives the same bytes.
        return new TemplatesData(ListStore<int>.Restore(items, size, list.GetInt32("_version")));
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

    // Decoding reads from memory, so an I/O error from it (a string length out of range, a record
    // cut short) is the content's fault: damage, never a failing disk.
    private static bool IsDecodeFailure(Exception e) => e
        is SerializationException
        or IOException
        or NotSupportedException
        or ArgumentException
        or InvalidOperationException
        or KeyNotFoundException
        or FormatException
        or OverflowException
        or InvalidCastException
        or IndexOutOfRangeException;
}
