using System.Text;

namespace Plummet.Desktop;

/// <summary>
/// Zero-terminated UTF-8 copies of the strings drawn on screen, so a steady HUD does not encode
/// (and allocate) its texts every frame.
/// </summary>
internal sealed class Utf8Cache
{
    private const int Limit = 1024;
    private readonly Dictionary<string, byte[]> bytes = new(StringComparer.Ordinal);

    public byte[] Get(string text)
    {
        if (!bytes.TryGetValue(text, out byte[]? b))
        {
            if (bytes.Count >= Limit)
            {
                // A counting score makes a new string every step: start over now and then.
                bytes.Clear();
            }
            b = new byte[Encoding.UTF8.GetByteCount(text) + 1];
            Encoding.UTF8.GetBytes(text, 0, text.Length, b, 0);
            bytes.Add(text, b);
        }
        return b;
    }
}
