/*
 * Checks where DesktopLog sends each line: the log file, the terminal or the notices writer. A
 * test builds a log over a scratch folder and two in-memory writers, logs through it, then reads
 * back what arrived. xUnit makes a new instance for each test, so the folder and writers start
 * empty.
 */
using Plummet.Desktop;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Desktop;

public sealed class DesktopLogTests : IDisposable
{
    private readonly string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-log-")).FullName;
    private readonly StringWriter terminal = new();
    private readonly StringWriter notices = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string[] TerminalLines => terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Every_line_goes_to_the_file_and_only_problems_once_each_to_the_terminal()
    {
        // The block closes the log before its file is read, so buffered lines have reached the
        // disk.
        using (var log = new DesktopLog(folder, verbose: false, terminal, notices))
        {
            for (int i = 0; i < 200; i++)
            {
                log.Engine(LogLevel.Info, "drag 1.5 2.5");
            }
            log.Library("WARN", "AUDIO: Failed to initialize playback device");
            log.Engine(LogLevel.Error, "boom");
            log.Engine(LogLevel.Error, "boom");
            log.Warning("settings file odd");
            log.Notice("saved screenshot a.png");
        }

        Assert.Equal(["plummet: boom", "plummet: settings file odd"], TerminalLines);
        Assert.Equal("plummet: saved screenshot a.png" + Environment.NewLine, notices.ToString());
        string[] file = File.ReadAllLines(Path.Combine(folder, DesktopLog.FileName));
        // 200 drags, the library warning, two booms, the odd settings line and the notice make
        // 205: the file keeps the repeat that the terminal drops.
        Assert.Equal(205, file.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ INFO drag 1.5 2.5$", file[0]);
        Assert.Contains(file, l => l.EndsWith(" ERROR boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Verbose_shows_every_line()
    {
        // With no folder there is no file to write, yet the terminal still gets its lines.
        using var log = new DesktopLog(null, verbose: true, terminal, notices);
        log.Info("a");
        log.Library("INFO", "b");
        Assert.Equal(2, TerminalLines.Length);
    }

    [Fact]
    public void The_file_rotates_at_start_and_when_it_grows_too_large()
    {
        string path = Path.Combine(folder, DesktopLog.FileName);
        File.WriteAllText(path, "last run\n");
        using var log = new DesktopLog(folder, verbose: false, terminal, notices);
        Assert.Equal("last run\n", File.ReadAllText(path + ".1"));

        string line = new('x', 1000);
        for (int i = 0; i < 1100; i++)
        {
            log.Info(line);
            // Flushing each line keeps the size on disk in step with what was logged, since the
            // lengths below are read while the log is still open.
            log.Flush();
        }

        Assert.True(new FileInfo(path).Length < DesktopLog.MaxFileBytes);
        // The old file is moved only after it passes the limit, so it ends up larger than
        // MaxFileBytes, and it replaces the "last run" copy.
        Assert.True(new FileInfo(path + ".1").Length > DesktopLog.MaxFileBytes);
        Assert.Empty(TerminalLines);
    }
}
