/*
 * Checks how the leaderboard service is chosen from two sources, an environment value for one run
 * and a setting file in the data folder. LeaderboardChoice.Create returns a server client, the
 * local board or a switched-off service, and reports problems through a callback, one line each.
 * The tests tell the three apart by type and dispose of the result where it is disposable, even
 * when an assertion fails.
 */
using Plummet.Desktop;
using Plummet.Engine;
using Plummet.Ranking;
using Xunit;

namespace Plummet.Tests.Desktop;

public class LeaderboardChoiceTests
{
    /// <summary>
    /// Null and empty differ: a null variable lets the file decide, and with no file either the
    /// local board is used, while an empty variable or a blank file switches the service off. The
    /// newline after a file's address is trimmed.
    /// </summary>
    [Theory]
    // variable, setting file, kind of service, title
    [InlineData(null, null, "local", "local")]
    [InlineData(null, "http://127.0.0.1:5000\n", "server", "http://127.0.0.1:5000")]
    [InlineData("http://10.0.0.2:8080", "http://127.0.0.1:5000", "server", "http://10.0.0.2:8080")]
    [InlineData("", "http://127.0.0.1:5000", "off", "")]
    [InlineData(null, "  ", "off", "")]
    [InlineData("ftp://nope", null, "local", "local")]
    public void The_variable_for_one_run_beats_the_setting_and_an_empty_address_switches_sign_in_off(string? variable, string? setting, string kind, string title)
    {
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-choice-")).FullName;
        // A null setting leaves the file absent, which is not the same case as a blank file.
        if (setting != null)
        {
            File.WriteAllText(Path.Combine(folder, LeaderboardChoice.SettingFile), setting);
        }
        var errors = new List<string>();
        IRankingService ranking = LeaderboardChoice.Create(folder, variable, errors.Add);
        try
        {
            Assert.Equal(title, ranking.TitleId);
            Assert.Equal(kind, ranking switch
            {
                ServerRankingService => "server",
                LocalLeaderboard => "local",
                _ => "off",
            });
            // Only the ftp row is an error; switching the service off on purpose is not reported.
            Assert.Equal(variable == "ftp://nope" ? 1 : 0, errors.Count);
        }
        finally
        {
            (ranking as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// An address with the scheme left out gets a suggestion, while one with a password or a query
    /// is refused for holding too much. All of them fall back to the local board.
    /// </summary>
    [Theory]
    [InlineData("localhost:8080", "did you mean http://localhost:8080?")]
    [InlineData("127.0.0.1:5000", "did you mean http://127.0.0.1:5000?")]
    [InlineData("ftp://localhost/", "is not an http or https address")]
    [InlineData("http://", "is not an http or https address")]
    [InlineData("/v1/sessions", "is not an http or https address")]
    [InlineData("file:///etc/passwd", "is not an http or https address")]
    [InlineData("http://user:pw@host/", "holds more than a server's address")]
    [InlineData("http://host/?x=1", "holds more than a server's address")]
    [InlineData("http://host/\u001b[2J", "is not an http or https address")]
    public void An_address_that_is_not_a_servers_starts_the_local_board_with_one_clean_line(string address, string words)
    {
        // Each address goes in once as the variable and once as the file, because the message has
        // to name the source the player must correct.
        foreach (bool fromVariable in new[] { true, false })
        {
            string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-choice-")).FullName;
            if (!fromVariable)
            {
                File.WriteAllText(Path.Combine(folder, LeaderboardChoice.SettingFile), address + "\n");
            }
            var errors = new List<string>();
            IRankingService ranking = LeaderboardChoice.Create(folder, fromVariable ? address : null, errors.Add);
            try
            {
                Assert.IsType<LocalLeaderboard>(ranking);
                string line = Assert.Single(errors);
                Assert.Contains(words, line, StringComparison.Ordinal);
                Assert.Contains(fromVariable ? DesktopServices.LeaderboardVariable : LeaderboardChoice.SettingFile, line, StringComparison.Ordinal);
                // One address holds an escape character, so this shows that the line does not
                // repeat it raw.
                Assert.DoesNotContain(line, char.IsControl);
            }
            finally
            {
                (ranking as IDisposable)?.Dispose();
            }
        }
    }

    [Fact]
    public void A_setting_file_that_is_a_pipe_or_too_large_is_one_line_and_never_waited_on()
    {
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-choice-")).FullName;
        string path = Path.Combine(folder, LeaderboardChoice.SettingFile);
        // Opening a pipe for reading blocks until something writes to it, so a plain read here
        // would hang the start of the game. mkfifo is a Unix command, which this test needs.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path))
        {
            Assert.True(mkfifo.WaitForExit(5000));
        }
        var errors = new List<string>();
        using (var ranking = (IDisposable)LeaderboardChoice.Create(folder, null, errors.Add))
        {
            Assert.Contains("not a plain file", Assert.Single(errors), StringComparison.Ordinal);
        }
        File.Delete(path);
        // At 10,007 characters the file is over the size that is accepted, and it gets a different
        // message from the pipe.
        File.WriteAllText(path, "http://" + new string('a', 10_000));
        // Emptied so that Single counts the second call's line alone.
        errors.Clear();
        using (var ranking = (IDisposable)LeaderboardChoice.Create(folder, null, errors.Add))
        {
            Assert.Contains("cannot be read", Assert.Single(errors), StringComparison.Ordinal);
        }
    }
}
