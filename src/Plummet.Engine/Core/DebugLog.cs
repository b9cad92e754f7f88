namespace Plummet.Engine;

public enum LogLevel
{
    Info,
    Error,
}

/// <summary>The debug log: plain lines at two levels, kept in a short history and passed to the host.</summary>
public sealed class DebugLog
{
    private const int HistorySize = 256;
    private readonly Queue<(LogLevel Level, string Text)> recent = new(HistorySize);

    /// <summary>Where lines go besides the history (the desktop host prints them).</summary>
    public Action<LogLevel, string>? Sink { get; set; }

    public IReadOnlyCollection<(LogLevel Level, string Text)> Recent => recent;

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public bool Contains(string text)
    {
        foreach ((LogLevel _, string line) in recent)
        {
            if (line == text)
            {
                return true;
            }
        }
        return false;
    }

    public void Clear() => recent.Clear();

    private void Write(LogLevel level, string text)
    {
        if (recent.Count == HistorySize)
        {
            recent.Dequeue();
        }
        recent.Enqueue((level, text));
        Sink?.Invoke(level, text);
    }
}
