/*
 * Runs the launcher in-process through Program.Run and checks its exit code, standard output and
 * error text when a start goes wrong. Launch captures both streams and takes a delegate in place
 * of the headless game, so a test can return a fixed result, throw, or look at the folder during
 * the run. The remaining tests use DataFolderLock and CrashReport directly, to hold a folder's
 * lock or to examine a report's name and contents. Each works in its own scratch folder, because
 * locks and reports are files left there.
 */
using Plummet.Desktop;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Game;
using Xunit;

namespace Plummet.Tests.Desktop;

/// <summary>The launcher's answers to a bad data folder, a second game and an error that gets past the game.</summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class LaunchFaultTests
{
    /// <summary>
    /// xUnit constructs the class before each test, so the static game state that a real run
    /// changes is reset each time.
    /// </summary>
    public LaunchFaultTests() => GlobalScript.ResetForTests();

    private static string NewFolder()
    {
        string folder = ScratchFolders.Make("plummet-launch-");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Without a delegate the run returns a made-up result at once, so such tests exercise only the
    /// launcher's own work around the game: arguments, folder, lock, output and exit code.
    /// </summary>
    private static (int Code, string Out, string Err) Launch(string[] args, Func<HeadlessOptions, HeadlessResult>? headless = null)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors, headless ?? (_ => new HeadlessResult(1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0)));
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Demands exactly one non-empty line and no stack trace, whose frames .NET prints as "   at
    /// ...".
    /// </summary>
    private static void OneLine(string text)
    {
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_on_a_data_folder_that_is_a_file_says_so_in_one_line()
    {
        // A plain file sits where the folder should be, so the path exists but cannot hold the
        // lock or the save data.
        string file = Path.Combine(NewFolder(), "not-a-folder");
        File.WriteAllText(file, "x");

        (int code, string output, string errors) = Launch(["--headless", "--frames", "5", "--data-dir", file]);

        Assert.Equal(2, code);
        Assert.Empty(output);
        OneLine(errors);
        Assert.Contains("cannot use data folder", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_game_on_the_same_folder_stops_with_one_line_and_a_freed_lock_lets_the_next_one_in()
    {
        string folder = NewFolder();
        // The test itself plays the first game by holding the lock in this process while Launch
        // tries the same folder.
        Assert.True(DataFolderLock.TryTake(folder, out DataFolderLock? first, out _));
        using (first)
        {
            Assert.Null(first!.Unguarded);
            (int code, string output, string errors) = Launch(["--headless", "--frames", "5", "--data-dir", folder]);

            // A folder in use exits with 1, while one that cannot be used at all exits with 2, so
            // a calling script can tell them apart.
            Assert.Equal(1, code);
            Assert.Empty(output);
            OneLine(errors);
            Assert.Contains("another Plummet is already using the data folder", errors, StringComparison.Ordinal);
        }

        // The lock file stays behind, but nobody holds it: the next game runs.
        Assert.True(File.Exists(Path.Combine(folder, DataFolderLock.FileName)));
        (int next, string json, _) = Launch(["--headless", "--frames", "5", "--data-dir", folder]);
        // This passes only if leaving the using block released the lock; a launcher that judged by
        // the lock file's presence would refuse here.
        Assert.Equal(0, next);
        Assert.StartsWith("{", json, StringComparison.Ordinal);
    }

    [Fact]
    public void A_real_headless_run_holds_the_lock_while_it_plays()
    {
        string folder = NewFolder();
        bool lockedDuringRun = false;
        (int code, _, _) = Launch(["--headless", "--frames", "20", "--data-dir", folder], options =>
        {
            // This runs where the game would, after the launcher has taken the lock, so a failed
            // attempt shows that the folder is held during play.
            lockedDuringRun = !DataFolderLock.TryTake(folder, out DataFolderLock? other, out _);
            // If the attempt did succeed, the lock is given back, so the failure shows up in the
            // assertion below and not as a side effect on the run.
            other?.Dispose();
            return HeadlessReport.Run(options);
        });

        Assert.Equal(0, code);
        Assert.True(lockedDuringRun);
        Assert.True(File.Exists(Path.Combine(folder, "playerData.file")));
    }

    [Fact]
    public void An_error_that_gets_past_a_headless_run_is_one_line_a_report_and_a_failing_exit()
    {
        string folder = NewFolder();

        (int code, string output, string errors) = Launch(["--headless", "--frames", "5", "--data-dir", folder],
            _ => throw new InvalidOperationException("the board ran out of rows\nat row 7"));

        Assert.NotEqual(0, code);
        Assert.Empty(output);
        OneLine(errors);
        // The exception's message has a line break, which must become a space; otherwise the error
        // would fill two lines and fail OneLine.
        Assert.Contains("Plummet hit an error: the board ran out of rows at row 7 — report saved to ", errors, StringComparison.Ordinal);
        // Exactly one report is expected, and the message must give its full path so that a player
        // can find it.
        string report = Assert.Single(Directory.GetFiles(folder, "crash-*.txt"));
        Assert.Contains(report, errors, StringComparison.Ordinal);
        Assert.Contains("InvalidOperationException", File.ReadAllText(report), StringComparison.Ordinal);
    }

    [Fact]
    public void A_crash_report_holds_the_error_the_recent_log_and_the_version_and_never_replaces_another()
    {
        string folder = NewFolder();
        var at = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        (LogLevel, string)[] log = [(LogLevel.Info, "file not find in /x/playerData.file"), (LogLevel.Error, "colorTest on 'Theme': wall has no renderer")];
        Exception error;
        try
        {
            // The exception is really thrown because .NET fills in a stack trace only then, and
            // the report is searched for this method's name below.
            throw new InvalidDataException("a shape with no size");
        }
        catch (InvalidDataException e)
        {
            error = e;
        }

        string first = CrashReport.Write(folder, error, log, at)!;
        // Both calls share one timestamp and so want the same file name; the second must choose
        // another and leave the first report alone.
        string second = CrashReport.Write(folder, error, log, at)!;

        Assert.Equal(Path.Combine(folder, "crash-20260304-050607.txt"), first);
        Assert.NotEqual(first, second);
        string text = File.ReadAllText(first);
        Assert.Contains("System.IO.InvalidDataException: a shape with no size", text, StringComparison.Ordinal);
        Assert.Contains(nameof(A_crash_report_holds_the_error_the_recent_log_and_the_version_and_never_replaces_another), text, StringComparison.Ordinal);
        // The level is padded to five letters, so "info" is followed by two spaces and "error" by
        // one, and the messages line up.
        Assert.Contains("info  file not find in /x/playerData.file", text, StringComparison.Ordinal);
        Assert.Contains("error colorTest on 'Theme': wall has no renderer", text, StringComparison.Ordinal);
        Assert.StartsWith("Plummet " + CrashReport.Version(), text, StringComparison.Ordinal);
        // When the folder does not exist, Write returns null and does not throw, and Message given
        // a null path says that no report was saved.
        Assert.Null(CrashReport.Write(Path.Combine(folder, "missing", "deeper"), error, log, at));
        Assert.EndsWith("— no report could be saved", CrashReport.Message(error, null), StringComparison.Ordinal);
    }
}
