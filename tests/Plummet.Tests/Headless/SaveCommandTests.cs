/*
 * Runs the save show command on a new folder for each case, with no save, a copied fixture or a
 * directory in the save's place, and compares only the exit code.
 */
using Plummet.Tests.Game.Saves;
using Xunit;

namespace Plummet.Tests.Desktop;

public sealed class SaveCommandTests : IDisposable
{
    private readonly string folder = SaveTestKit.NewFolder();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(null, 0)]
    [InlineData("player-7-1-7-1234-2.file", 0)]
    [InlineData("wrongclass-as-player.file", 0)]
    [InlineData("damaged/trunc-player-in-class.file", 1)]
    [InlineData("a folder", 1)]
    public void Save_show_fails_when_a_file_is_damaged_or_unreadable(string? player, int exitCode)
    {
        string path = Path.Combine(folder, "playerData.file");
        if (player == "a folder")
        {
            // A directory under the save's own name exists but cannot be read as a file, so no
            // permissions need changing.
            Directory.CreateDirectory(path);
        }
        else if (player != null)
        {
            File.Copy(SaveTestKit.FixturePath(player), path);
        }
        Assert.Equal(exitCode, SaveCommand.Run(["save", "show", "--data-dir", folder]));
    }
}
