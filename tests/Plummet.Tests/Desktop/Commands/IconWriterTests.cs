/*
 * Checks the icon files that IconWriter makes from IconArt's pixels: committed copies match a
 * fresh run byte for byte, a PNG survives decoding by raylib, the drawing has set colours at set
 * points, and the ICO and ICNS containers lead to PNGs of the right size. xUnit constructs the
 * class anew for each case, so each gets its own scratch folder, which Dispose deletes. The
 * containers are parsed here by hand, so that the writer is not checked with its own code.
 */
using System.Buffers.Binary;
using Plummet.Desktop;
using Raylib_cs;
using Xunit;
using static Raylib_cs.Raylib;

namespace Plummet.Tests.Desktop;

public sealed class IconWriterTests : IDisposable
{
    private readonly string folder = Directory.CreateDirectory(Plummet.Engine.ScratchFolders.Make("plummet-icons-")).FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_committed_icon_files_are_what_the_code_draws_today()
    {
        IconWriter.WriteAll(folder);
        // The Windows build embeds assets/plummet.ico, so it must be the drawing's own output.
        foreach (string name in new[] { IconWriter.IcoName, IconWriter.PngName(256) })
        {
            byte[] committed = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", name));
            Assert.True(committed.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, name))),
                $"assets/{name} differs from the drawing: run `dotnet run --project src/Plummet.Desktop -- --write-icons assets` and commit it");
        }
    }

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(512)]
    public void A_png_decodes_elsewhere_to_exactly_the_drawn_pixels(int size)
    {
        byte[] pixels = IconArt.Pixels(size);
        Image img = LoadImageFromMemory(".png", IconWriter.Png(size, pixels));
        try
        {
            Assert.Equal((size, size, PixelFormat.UncompressedR8G8B8A8), (img.Width, img.Height, img.Format));
            var decoded = new byte[pixels.Length];
            // Pixels run row by row, four bytes each. At size 16, i = 35 is column 3 of row 2 and
            // fills bytes 140 to 143.
            for (int i = 0; i < size * size; i++)
            {
                Color c = GetImageColor(img, i % size, i / size);
                (decoded[i * 4], decoded[i * 4 + 1], decoded[i * 4 + 2], decoded[i * 4 + 3]) = (c.R, c.G, c.B, c.A);
            }
            Assert.Equal(pixels, decoded);
        }
        finally
        {
            UnloadImage(img);
        }
    }

    [Fact]
    public void The_drawing_keeps_its_shapes_at_every_size()
    {
        foreach (int size in IconWriter.PngSizes)
        {
            byte[] p = IconArt.Pixels(size);
            (byte, byte, byte, byte) At(float x, float y)
            {
                // Points are given on a 64-unit grid whatever the picture's size, then truncated
                // to a pixel. At size 16, (32, 22) falls on column 8, row 5, so i is (5 * 16 + 8)
                // * 4 = 352.
                int i = ((int)(y * size / 64) * size + (int)(x * size / 64)) * 4;
                return (p[i], p[i + 1], p[i + 2], p[i + 3]);
            }
            Assert.Equal((IconArt.Ball.R, IconArt.Ball.G, IconArt.Ball.B, (byte)255), At(32, 22));
            Assert.Equal((IconArt.Deadly.R, IconArt.Deadly.G, IconArt.Deadly.B, (byte)255), At(38.5f, 44.5f));
            Assert.Equal(0, At(1, 1).Item4);
        }
    }

    [Fact]
    public void The_ico_and_icns_directories_point_at_their_pngs()
    {
        IconWriter.WriteAll(folder);
        byte[] ico = File.ReadAllBytes(Path.Combine(folder, IconWriter.IcoName));
        Assert.Equal((0, 1, IconWriter.IcoSizes.Length), (U16(ico, 0), U16(ico, 2), U16(ico, 4)));
        for (int i = 0; i < IconWriter.IcoSizes.Length; i++)
        {
            // The 16-byte entries follow a 6-byte header, so the second starts at byte 22. Bytes 8
            // and 12 of an entry hold the length of its PNG and its offset from the start of the
            // file.
            int entry = 6 + 16 * i, length = (int)U32(ico, entry + 8), offset = (int)U32(ico, entry + 12);
            // The width has a single byte, which cannot hold 256, so the format stores that size
            // as 0.
            int size = ico[entry] == 0 ? 256 : ico[entry];
            Assert.Equal(IconWriter.IcoSizes[i], size);
            Assert.Equal(size, PngWidth(ico.AsSpan(offset, length)));
            Assert.Equal(32, U16(ico, entry + 6));
            if (i == IconWriter.IcoSizes.Length - 1)
            {
                Assert.Equal(ico.Length, offset + length);
            }
        }

        byte[] icns = File.ReadAllBytes(Path.Combine(folder, IconWriter.IcnsName));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        int at = 8;
        foreach ((string type, int size) in IconWriter.IcnsEntries)
        {
            Assert.Equal(type, System.Text.Encoding.ASCII.GetString(icns, at, 4));
            // ICNS numbers are big-endian, and a chunk's length counts its own 8-byte header. The
            // PNG is therefore length - 8 bytes long, and adding the whole length reaches the next
            // chunk.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.Equal(size, PngWidth(icns.AsSpan(at + 8, length - 8)));
            at += length;
        }
        Assert.Equal(icns.Length, at);
    }

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));

    /// <summary>
    /// After the 8-byte signature come a 4-byte chunk length and the type IHDR at byte 12; the
    /// big-endian width follows at byte 16.
    /// </summary>
    private static int PngWidth(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }));
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png.Slice(12, 4)));
        return BinaryPrimitives.ReadInt32BigEndian(png[16..]);
    }
}
