using System.Text;

namespace Plummet.Desktop;

/// <summary>
/// Zero-terminated UTF-8 copies of the host's own strings (menus, notices, the crash screen), so
/// an overlay drawn every frame does not encode (and allocate) its texts each time. The scene's
/// texts are encoded by <see cref="Utf8Line"/> instead.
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
                // Texts that change all the time (the crash screen, a replay's status line) are new strings: start over now and then.
                bytes.Clear();
            }
            b = new byte[Encoding.UTF8.GetByteCount(text) + 1];
            Encoding.UTF8.GetBytes(text, 0, text.Length, b, 0);
            bytes.Add(text, b);
        }
        return b;
    }
}
