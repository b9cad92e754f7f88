/*
 * Turns a player, level or template record into the bytes of its save file, which NrbfSaveReader
 * can read back. Each Encode starts with StartStream, which writes the stream header and the
 * library record, then writes the root class through ClassHeader, its member types, its values and
 * the end byte. Arrays cannot sit inline, so the class record holds references to them and the
 * arrays follow it under the same ids. The order of the writes is the format itself: moving,
 * adding or dropping one breaks files on disk and the sizes and offsets the reader counts on.
 */
using System.Text;

namespace Plummet.Game;

/// <summary>
/// Writes the three save records as [MS-NRBF] streams, record for record as the platform's own
/// binary formatter lays them out, so that files written by earlier builds of the game and by us
/// are the same bytes for the same values. Only these three shapes are written; nothing here
/// looks at types at run time.
/// </summary>
internal static class NrbfSaveWriter
{
    /// <summary>The library the record classes have always been filed under.</summary>
    public const string LibraryName = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>How the platform names its growable list of 32-bit integers.</summary>
    public const string IntListTypeName =
        "System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    /// <summary>
    /// Object ids are int, so BinaryWriter gives each four bytes. The root takes 1 and the library
    /// 2, which leaves 3 as the first id free for a list or an array.
    /// </summary>
    private const int RootId = 1;
    private const int LibraryId = 2;

    /// <summary>
    /// These codes must stay typed as byte: the type picks the BinaryWriter overload, and an int
    /// constant would put four bytes where the format has one.
    /// </summary>
    private const byte SerializedStreamHeader = 0x00;
    private const byte SystemClassWithMembersAndTypes = 0x04;
    private const byte ClassWithMembersAndTypes = 0x05;
    private const byte MemberReference = 0x09;
    private const byte ObjectNull = 0x0A;
    private const byte MessageEnd = 0x0B;
    private const byte BinaryLibrary = 0x0C;
    private const byte ArraySinglePrimitive = 0x0F;

    /// <summary>
    /// A class record lists one of these for each member, and only then the extra detail some kinds
    /// need: a primitive code for a primitive or a primitive array, a class name for a system
    /// class.
    /// </summary>
    private const byte TypePrimitive = 0;
    private const byte TypeSystemClass = 3;
    private const byte TypePrimitiveArray = 7;

    private const byte PrimitiveInt32 = 8;
    private const byte PrimitiveSingle = 11;

    /// <summary>
    /// The values carry no names of their own, so they must go out in the order of the name list.
    /// The record adds up to 93 bytes of header and library, 63 of class header, 10 of types, 4 of
    /// library id, 20 of values and 1 end byte: the 191 the reader builds its limit on.
    /// </summary>
    public static byte[] Encode(PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var buffer = new MemoryStream(256);
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            StartStream(w);
            ClassHeader(w, ClassWithMembersAndTypes, RootId, "PlayerData", ["level", "maxSublevel", "sublevel", "highScore", "lives"]);
            for (int i = 0; i < 5; i++)
            {
                w.Write(TypePrimitive);
            }
            for (int i = 0; i < 5; i++)
            {
                w.Write(PrimitiveInt32);
            }
            w.Write(LibraryId);
            w.Write(data.level);
            w.Write(data.maxSublevel);
            w.Write(data.sublevel);
            w.Write(data.highScore);
            w.Write(data.lives);
            w.Write(MessageEnd);
        }
        // Read only after the writer is disposed, so that whatever it still held has reached the
        // buffer.
        return buffer.ToArray();
    }

    public static byte[] Encode(LevelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var buffer = new MemoryStream(256);
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            StartStream(w);
            // The member names are part of the file: the reader refuses a record whose names
            // differ from these, so a changed spelling would make saved levels unreadable.
            ClassHeader(w, ClassWithMembersAndTypes, RootId, "LevelData", ["modelList", "postionXList", "postionYList", "postionZList"]);
            for (int i = 0; i < 4; i++)
            {
                w.Write(TypePrimitiveArray);
            }
            w.Write(PrimitiveInt32);
            w.Write(PrimitiveSingle);
            w.Write(PrimitiveSingle);
            w.Write(PrimitiveSingle);
            w.Write(LibraryId);

            // An array is written once, at its first reference; a second member holding the very
            // same array refers back to it, as the platform's formatter does.
            var ids = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
            var pending = new List<Array>();
            // Ids follow the first appearance of each array. With a null modelList, one array
            // shared by X and Y and another in Z, the members go out as null, 3, 3, 4, and then
            // arrays 3 and 4 follow.
            int nextId = LibraryId + 1;
            foreach (Array? member in new Array?[] { data.modelList, data.postionXList, data.postionYList, data.postionZList })
            {
                // A null member takes a single byte and no id, and comes back from the reader as
                // null rather than as an empty array.
                if (member == null)
                {
                    w.Write(ObjectNull);
                    continue;
                }
                if (!ids.TryGetValue(member, out int id))
                {
                    id = nextId++;
                    ids.Add(member, id);
                    pending.Add(member);
                }
                w.Write(MemberReference);
                w.Write(id);
            }
            // The arrays wait until all four members are written, because a record put between
            // them would be taken for a member's value.
            foreach (Array array in pending)
            {
                int id = ids[array];
                if (array is int[] ints)
                {
                    IntArray(w, id, ints, ints.Length);
                }
                else
                {
                    FloatArray(w, id, (float[])array);
                }
            }
            w.Write(MessageEnd);
        }
        return buffer.ToArray();
    }

    public static byte[] Encode(TemplatesData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        List<int>? list = data.tempList;
        // The names and records take 450 bytes and each slot four more, so this capacity holds the
        // whole stream without growing. It counts Capacity rather than Count because the spare
        // slots are written too.
        using var buffer = new MemoryStream(512 + (list?.Capacity ?? 0) * 4);
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            StartStream(w);
            ClassHeader(w, ClassWithMembersAndTypes, RootId, "TemplatesData", ["tempList"]);
            // A system class member is described by its full type name, so the list's name appears
            // here and again in the header of the list's own record.
            w.Write(TypeSystemClass);
            w.Write(IntListTypeName);
            w.Write(LibraryId);
            if (list == null)
            {
                w.Write(ObjectNull);
            }
            else
            {
                IntList(w, list);
            }
            w.Write(MessageEnd);
        }
        return buffer.ToArray();
    }

    /// <summary>The list's own record and its backing store, referred to from the root record.</summary>
    private static void IntList(BinaryWriter w, List<int> list)
    {
        // The ids are fixed at 3 and 4, as the root has just this one member to refer to.
        const int listId = LibraryId + 1;
        const int itemsId = listId + 1;
        w.Write(MemberReference);
        w.Write(listId);

        // A system class record names no library, so no library id follows its member types,
        // unlike in the root records.
        ClassHeader(w, SystemClassWithMembersAndTypes, listId, IntListTypeName, ["_items", "_size", "_version"]);
        w.Write(TypePrimitiveArray);
        w.Write(TypePrimitive);
        w.Write(TypePrimitive);
        w.Write(PrimitiveInt32);
        w.Write(PrimitiveInt32);
        w.Write(PrimitiveInt32);
        w.Write(MemberReference);
        w.Write(itemsId);
        w.Write(list.Count);
        w.Write(ListStore<int>.Version(list));

        // The backing store goes out whole: spare capacity, and the stale values a shrunk list
        // keeps in it, included.
        int[] items = ListStore<int>.Items(list);
        // The store has to come straight after the count and the change counter: the reader looks
        // for this record at byte 439 when it checks a large file.
        IntArray(w, itemsId, items, items.Length);
    }

    /// <summary>
    /// The header names the root object, then gives -1 as header id and 1 and 0 as the format's
    /// major and minor version. The library record must precede the class that refers to its id.
    /// </summary>
    private static void StartStream(BinaryWriter w)
    {
        w.Write(SerializedStreamHeader);
        w.Write(RootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
        w.Write(BinaryLibrary);
        w.Write(LibraryId);
        w.Write(LibraryName);
    }

    /// <summary>
    /// Strings go out as a length prefix and UTF-8 bytes, the form the format uses too. The caller
    /// must go on with the member types, or the record is incomplete.
    /// </summary>
    private static void ClassHeader(BinaryWriter w, byte recordType, int objectId, string className, string[] memberNames)
    {
        w.Write(recordType);
        w.Write(objectId);
        w.Write(className);
        w.Write(memberNames.Length);
        foreach (string name in memberNames)
        {
            w.Write(name);
        }
    }

    /// <summary>
    /// Ten bytes come before the elements: record code, id, length and element type. An empty array
    /// is those ten bytes alone.
    /// </summary>
    private static void IntArray(BinaryWriter w, int id, ReadOnlySpan<int> values, int length)
    {
        w.Write(ArraySinglePrimitive);
        w.Write(id);
        w.Write(length);
        w.Write(PrimitiveInt32);
        foreach (int value in values)
        {
            w.Write(value);
        }
        for (int i = values.Length; i < length; i++)
        {
            w.Write(0);
        }
    }

    private static void FloatArray(BinaryWriter w, int id, float[] values)
    {
        w.Write(ArraySinglePrimitive);
        w.Write(id);
        w.Write(values.Length);
        w.Write(PrimitiveSingle);
        foreach (float value in values)
        {
            w.Write(value);
        }
    }
}
