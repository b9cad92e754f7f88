using System.Text;

namespace Plummet.Desktop;

/// <summary>
/// A standard stream that also keeps what the game writes to it until its window opens. A
/// windowed program started from the desktop (Windows) has no console, so what it would print
/// before it has a window of its own (a bad command line, a data folder in use, no usable
/// graphics) is shown in a message box at the end instead of going nowhere.
/// </summary>
internal sealed class StartupText : TextWriter
{
    // Far more than any start prints; a runaway writer cannot grow it without bound.
    private const int MaxKept = 16 * 1024;

    private readonly TextWriter inner;
    private readonly StringBuilder kept = new();

    public StartupText(TextWriter inner) => this.inner = inner;

    /// <summary>Set once the window is open: from then on the window shows what goes wrong.</summary>
    public static bool WindowOpen { get; set; }

    public override Encoding Encoding => inner.Encoding;

    /// <summary>What was written before the window opened.</summary>
    public string Kept => kept.ToString();

    public override void Write(char value)
    {
        inner.Write(value);
        if (!WindowOpen && kept.Length < MaxKept)
        {
            kept.Append(value);
        }
    }

    public override void Write(string? value)
    {
        inner.Write(value);
        if (!WindowOpen && value != null && kept.Length < MaxKept)
        {
            kept.Append(value);
        }
    }

    public override void Write(char[] buffer, int index, int count) => Write(new string(buffer, index, count));

    public override void Flush() => inner.Flush();
}
