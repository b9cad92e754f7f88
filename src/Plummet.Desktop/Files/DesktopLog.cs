using System.Globalization;
using System.Text;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Desktop;

/// <summary>
/// Where the desktop's log lines go: every line to plummet.log in the log folder (buffered,
/// flushed once a frame, kept under a size by moving the full file to plummet.log.1); to the
/// terminal only what a player should see: errors and warnings once each, and the host's own
/// notices. With --verbose the terminal gets every line. Safe to call from any thread (the window
/// library logs from its audio thread).
/// </summary>
internal sealed class DesktopLog : IDisposable
{
    public const string FileName = "plummet.log";
    public const long MaxFileBytes = 1024 * 1024;

    private readonly Lock gate = new();
    private readonly StringBuilder pending = new();
    private readonly HashSet<string> shown = new(StringComparer.Ordinal);
    private readonly TextWriter terminal;
    private readonly TextWriter notices;
    private readonly string? path;
    private FileStream? file;
    private bool fileFailed;

    /// <param name="dataFolder">The folder for the log file; null keeps no file (lines reach only the terminal rules).</param>
    /// <param name="terminal">Where problems are shown (standard error).</param>
    /// <param name="notices">Where the notices go (standard output).</param>
    public DesktopLog(string? dataFolder, bool verbose, TextWriter terminal, TextWriter notices)
    {
        Verbose = verbose;
        this.terminal = terminal;
        this.notices = notices;
        if (dataFolder != null)
        {
            path = Path.Combine(dataFolder, FileName);
            OpenFile();
        }
    }

    public bool Verbose { get; }

    /// <summary>The engine's lines: information to the file, errors also to the terminal once.</summary>
    public void Engine(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
        {
            Error(text);
        }
        else
        {
            Info(text);
        }
    }

    public void Info(string text) => Write("INFO", text, toTerminal: false);

    /// <summary>Library chatter (the window and audio library's own lines): the file, the terminal only with --verbose.</summary>
    public void Library(string level, string text) => Write(level, text, toTerminal: false);

    public void Warning(string text) => Write("WARN", text, toTerminal: true);

    public void Error(string text)
    {
        Write("ERROR", text, toTerminal: true);
        Flush();
    }

    /// <summary>A line the player asked for or needs (a saved screenshot, playing without sound): always shown.</summary>
    public void Notice(string text)
    {
        lock (gate)
        {
            Append("INFO", text);
            notices.WriteLine("plummet: " + text);
        }
    }

    private void Write(string level, string text, bool toTerminal)
    {
        lock (gate)
        {
            Append(level, text);
            if (Verbose)
            {
                terminal.WriteLine($"plummet: {level.ToLowerInvariant()}: {text}");
            }
            else if (toTerminal && shown.Add(text))
            {
                terminal.WriteLine("plummet: " + text);
            }
        }
    }

    private void Append(string level, string text)
    {
        if (file == null)
        {
            return;
        }
        pending.Append(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture))
            .Append(' ').Append(level).Append(' ').Append(text).Append('\n');
    }

    /// <summary>Writes the buffered lines to the file; the host calls it once a frame and at exit.</summary>
    public void Flush()
    {
        lock (gate)
        {
            if (file == null || pending.Length == 0)
            {
                return;
            }
            try
            {
                byte[] bytes = Encoding.UTF8.GetBytes(pending.ToString());
                pending.Clear();
                file.Write(bytes);
                file.Flush();
                if (file.Length > MaxFileBytes)
                {
                    file.Dispose();
                    file = null;
                    OpenFile();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FileFailed(e.Message);
            }
        }
    }

    // Starts a fresh file, keeping the previous one as plummet.log.1 (one old file is enough to
    // look at what happened last time).
    private void OpenFile()
    {
        if (path == null || fileFailed)
        {
            return;
        }
        try
        {
            if (RegularFile.What(path) != RegularFile.Entry.Missing)
            {
                // The entry itself moves (a link planted there included), so the new file is made afresh.
                File.Move(path, path + ".1", overwrite: true);
            }
            // No buffer of its own: a write the disk refuses fails at once, never again later when
            // the file is closed (on the way out of the failure itself).
            file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileFailed(e.Message);
        }
    }

    private void FileFailed(string why)
    {
        fileFailed = true;
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said below, once: the file is given up either way.
        }
        file = null;
        pending.Clear();
        terminal.WriteLine($"plummet: cannot write the log file {path} ({why}); logging to the terminal only");
    }

    public void Dispose()
    {
        Flush();
        lock (gate)
        {
            try
            {
                file?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Everything was written or already given up by the flush above.
            }
            file = null;
        }
    }
}
