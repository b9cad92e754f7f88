/*
 * Checks which ranking service LeaderboardChoice.Create returns for a variable and a setting file.
 * The variable is looked at first, then the file, and with neither the local leaderboard is used.
 * A blank value is a choice in itself, so it must not be treated like null.
 */
using Plummet.Desktop;
using Plummet.Engine;
using Plummet.Ranking;
using Xunit;

namespace Plummet.Tests.Desktop;

public class LeaderboardChoiceTests
{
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
        // Null means that no file is written at all, which gives the local board, unlike a file of
        // blanks, which switches the service off.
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
            // The malformed address is the only row that reports an error, and it reports exactly
            // one while still yielding a usable local service.
            Assert.Equal(variable == "ftp://nope" ? 1 : 0, errors.Count);
        }
        finally
        {
            (ranking as IDisposable)?.Dispose();
        }
    }
}
