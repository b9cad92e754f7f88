using System.Buffers.Binary;
using System.IO.Compression;

namespace Plummet.Desktop;

/// <summary>
/// Writes the icon files the releases carry, all from <see cref="IconArt"/>: PNGs, a Windows .ico
/// and a macOS .icns (both containers hold PNG-compressed pictures). The release script calls it
/// through the hidden `--write-icons DIR` option.
/// </summary>
internal static class IconWriter
{
    public static readonly int[] PngSizes = [16, 24, 32, 48, 64, 128, 256, 512];
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    // The .icns entry types that hold a PNG, with the pixel size each stands for.
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    public const string IcoName = "plummet.ico", IcnsName = "plummet.icns";

    public static string PngName(int size) => $"plummet-{size}.png";

    /// <summary>Writes every PNG size, the .ico and the .icns into the folder (made if missing).</summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var pngs = new Dictionary<int, byte[]>();
        foreach (int size in PngSizes)
        {
            pngs[size] = Png(size, IconArt.Pixels(size));
            File.WriteAllBytes(Path.Combine(folder, PngName(size)), pngs[size]);
        }
        File.WriteAllBytes(Path.Combine(folder, IcoName), Ico([.. IcoSizes.Select(s => (s, pngs[s]))]));
        File.WriteAllBytes(Path.Combine(folder, IcnsName), Icns([.. IcnsEntries.Select(e => (e.Type, pngs[e.Size]))]));
    }

    /// <summary>A PNG of straight RGBA pixels, 8 bits a channel, every row unfiltered.</summary>
    public static byte[] Png(int size, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != size * size * 4)
        {
            throw new ArgumentException("the pixels do not fill the square", nameof(rgba));
        }
        var raw = new byte[size * (size * 4 + 1)];
        for (int y = 0; y < size; y++)
        {
            Array.Copy(rgba, y * size * 4, raw, y * (size * 4 + 1) + 1, size * 4);
        }
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(raw);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A Windows icon whose entries are PNGs (read by Windows since Vista).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        using var ico = new MemoryStream();
        var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)entries.Count);
        int offset = 6 + 16 * entries.Count;
        foreach ((int size, byte[] png) in entries)
        {
            // 0 stands for 256 in the one-byte width and height.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach ((_, byte[] png) in entries)
        {
            w.Write(png);
        }
        w.Flush();
        return ico.ToArray();
    }

    /// <summary>A macOS icon family: the tag, the whole length, then each entry's type, length and PNG (all big-endian).</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        int length = 8 + entries.Sum(e => 8 + e.Png.Length);
        var icns = new byte[length];
        "icns"u8.CopyTo(icns);
        BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(4), length);
        int at = 8;
        foreach ((string type, byte[] png) in entries)
        {
            for (int i = 0; i < 4; i++)
            {
                icns[at + i] = (byte)type[i];
            }
            BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(icns, at + 8);
            at += 8 + png.Length;
        }
        return icns;
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++)
        {
            typed[i] = (byte)type[i];
        }
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }
}
