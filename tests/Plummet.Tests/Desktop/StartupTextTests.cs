/*
 * Checks which start-up texts reach the message box callback, with what error flag and exit code.
 * The Start helper runs the program's entry with a recording callback in place of a real box, and
 * two tests drive it with different arguments and redirections. The last test uses StartupText
 * directly. They share the static WindowOpen flag and the process-wide console writers, so both
 * are set before use and put back.
 */
using Plummet.Desktop;
using Plummet.Engine;
using Plummet.Tests.Game;
using Xunit;

namespace Plummet.Tests.Desktop;

/// <summary>A windowed program's start (Windows): what would go nowhere before the window is shown in a message box.</summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class StartupTextTests
{
    /// <summary>
    /// noOutput and noErrors tell the program that the stream leads nowhere, which is what makes it
    /// show a box. The last argument passed on stands in for the headless run and returns a fixed
    /// result, so no game is played.
    /// </summary>
    private static (int Code, List<(string Text, bool Error)> Shown) Start(string[] args, bool noOutput = true, bool noErrors = true)
    {
        var shown = new List<(string, bool)>();
        // Saved here so that the finally block can restore them even when the run throws.
        TextWriter output = Console.Out, errors = Console.Error;
        StartupText.WindowOpen = false;
        try
        {
            Console.SetOut(TextWriter.Null);
            Console.SetError(TextWriter.Null);
            int code = Program.RunShowingStartupText(args, noOutput, noErrors, (text, error) => shown.Add((text, error)),
                _ => new HeadlessResult(1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0));
            return (code, shown);
        }
        finally
        {
            Console.SetOut(output);
            Console.SetError(errors);
        }
    }

    [Fact]
    public void A_bad_command_line_and_a_busy_data_folder_are_shown_as_errors()
    {
        (int code, var shown) = Start(["--no-such-option"]);
        Assert.Equal(2, code);
        (string text, bool error) = Assert.Single(shown);
        Assert.True(error);
        Assert.StartsWith("plummet: ", text, StringComparison.Ordinal);
        Assert.Contains("--no-such-option", text, StringComparison.Ordinal);

        string folder = ScratchFolders.Make("plummet-box-");
        Directory.CreateDirectory(folder);
        Assert.True(DataFolderLock.TryTake(folder, out DataFolderLock? held, out _));
        // The lock is held across the second start, so that start finds the folder taken and ends
        // with code 1, where a bad command line gives 2.
        using (held)
        {
            (code, shown) = Start(["--headless", "--frames", "5", "--data-dir", folder]);
        }
        Assert.Equal(1, code);
        Assert.Contains("another Plummet is already using the data folder", Assert.Single(shown).Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_version_and_the_help_are_shown_as_information_unless_their_output_is_redirected()
    {
        (int code, var shown) = Start(["--version"]);
        Assert.Equal(0, code);
        // The false in the pair marks the text as information, not an error.
        Assert.Equal(("plummet " + AppVersion.Text, false), Assert.Single(shown));

        (_, shown) = Start(["--help"]);
        Assert.Contains("--data-dir", Assert.Single(shown).Text, StringComparison.Ordinal);

        // Redirected (plummet.exe --version > v.txt): the file has it, no box.
        (_, shown) = Start(["--version"], noOutput: false);
        Assert.Empty(shown);
        (_, shown) = Start(["--no-such-option"], noErrors: false);
        Assert.Empty(shown);
    }

    [Fact]
    public void Nothing_is_kept_once_the_window_is_open()
    {
        var kept = new StartupText(TextWriter.Null);
        StartupText.WindowOpen = false;
        kept.WriteLine("plummet: before");
        StartupText.WindowOpen = true;
        kept.WriteLine("plummet: in the window");
        // The flag is static, so it goes back to false before the assertion can fail and leave it
        // set for later tests.
        StartupText.WindowOpen = false;
        Assert.Equal("plummet: before" + Environment.NewLine, kept.Kept);
    }
}
