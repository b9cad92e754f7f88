using System.Text;

namespace Plummet.Desktop;

/// <summary>
/// Characters as zero-terminated UTF-8 for the font calls, written into a buffer the caller
/// keeps, so a text that changes every frame is drawn without garbage.
/// </summary>
internal static class Utf8Line
{
    /// <summary>
    /// Encodes <paramref name="chars"/> into <paramref name="buffer"/> (grown when too small) and
    /// returns it. With <paramref name="spellArrows"/> the arrows become "&lt;-" and "-&gt;", for the
    /// built-in font that has none.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<char> chars, bool spellArrows, ref byte[] buffer)
    {
        // An arrow is three bytes and its spelling two, so the plain bound holds for both.
        int most = Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
        if (buffer.Length < most)
        {
            buffer = new byte[Math.Max(most, 2 * buffer.Length)];
        }
        int n = 0;
        while (spellArrows)
        {
            int arrow = chars.IndexOfAny(FontLoader.LeftArrow, FontLoader.RightArrow);
            if (arrow < 0)
            {
                break;
            }
            n += Encoding.UTF8.GetBytes(chars[..arrow], buffer.AsSpan(n));
            bool left = chars[arrow] == FontLoader.LeftArrow;
            buffer[n++] = (byte)(left ? '<' : '-');
            buffer[n++] = (byte)(left ? '-' : '>');
            chars = chars[(arrow + 1)..];
        }
        n += Encoding.UTF8.GetBytes(chars, buffer.AsSpan(n));
        buffer[n] = 0;
        return buffer;
    }
}
