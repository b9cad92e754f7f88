/*
 * Walks a byte range from front to back, turning it into numbers, flags, blocks and text. Each
 * read passes through Need, directly or by way of a smaller read, before it takes bytes and moves
 * Position on. Counts, signed numbers and block lengths are all built on ReadVarUInt. Several
 * cursors can share one array, as the columns of FrameStreamReader do, because each keeps its own
 * Position and end.
 */
using System.Buffers.Binary;
using System.Text;

namespace Plummet.Engine;

/// <summary>
/// Reads what <see cref="ByteWriter"/> wrote, checking every length against what is left before
/// taking it: a short or damaged stream ends in a <see cref="ReplayFormatException"/>, never in a
/// large allocation or a read past the end.
/// </summary>
public sealed class ByteCursor
{
    private readonly byte[] data;
    private readonly int end;

    public ByteCursor(byte[] data, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Subtracting instead of adding start and length keeps the test free of integer overflow.
        if (start < 0 || length < 0 || start > data.Length - length)
        {
            throw new ArgumentOutOfRangeException(nameof(length));
        }
        this.data = data;
        Position = start;
        end = start + length;
    }

    public ByteCursor(byte[] data)
        : this(data, 0, data?.Length ?? 0)
    {
    }

    public int Position { get; private set; }

    public int Remaining => end - Position;

    public byte ReadByte()
    {
        Need(1);
        return data[Position++];
    }

    public ulong ReadVarUInt()
    {
        ulong value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = ReadByte();
            // Nine bytes have filled 63 bits, so the tenth can add only one more.
            if (shift == 63 && b > 1)
            {
                throw new ReplayFormatException("a number is too large");
            }
            // Low seven bits come first: 0xAC 0x02 gives 44 + (2 << 7) = 300.
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }
        throw new ReplayFormatException("a number is too long");
    }

    public long ReadVarInt()
    {
        ulong z = ReadVarUInt();
        // Undoes zigzag, where the lowest bit is the sign: 3 gives -2 and 4 gives 2.
        return (long)(z >> 1) ^ -(long)(z & 1);
    }

    /// <summary>An unsigned varint that must not exceed <paramref name="max"/>.</summary>
    public int ReadCount(int max, string what)
    {
        ulong v = ReadVarUInt();
        if (v > (ulong)max)
        {
            throw new ReplayFormatException($"{what} is {v}, more than {max}");
        }
        return (int)v;
    }

    public int ReadInt32()
    {
        long v = ReadVarInt();
        if (v is < int.MinValue or > int.MaxValue)
        {
            throw new ReplayFormatException("a number is out of range");
        }
        return (int)v;
    }

    public uint ReadUInt32()
    {
        // The span below runs to the end of the array, which can lie past this cursor's end; only
        // this check stops a read into the next column.
        Need(4);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(Position));
        Position += 4;
        return v;
    }

    public ulong ReadUInt64()
    {
        Need(8);
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(Position));
        Position += 8;
        return v;
    }

    public float ReadSingle() => BitConverter.UInt32BitsToSingle(ReadUInt32());

    public double ReadDouble() => BitConverter.UInt64BitsToDouble(ReadUInt64());

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        _ => throw new ReplayFormatException("a yes/no value is neither"),
    };

    /// <summary>A length-prefixed block of at most <paramref name="max"/> bytes, as a view into the data.</summary>
    public ReadOnlySpan<byte> ReadBlock(int max, string what)
    {
        int n = ReadCount(max, what + " length");
        Need(n);
        var span = new ReadOnlySpan<byte>(data, Position, n);
        Position += n;
        return span;
    }

    public string ReadString(int maxBytes, string what)
    {
        ReadOnlySpan<byte> bytes = ReadBlock(maxBytes, what);
        try
        {
            // The strict decoder throws on malformed UTF-8, where the default one would put in
            // replacement characters.
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (ArgumentException e)
        {
            throw new ReplayFormatException(what + " is not text", e);
        }
    }

    private void Need(int n)
    {
        if (n > end - Position)
        {
            throw new ReplayFormatException("the data ends too soon");
        }
    }
}
