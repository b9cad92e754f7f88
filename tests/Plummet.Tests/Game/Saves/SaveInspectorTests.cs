/*
 * Checks the text SaveInspector.Describe gives for a save folder: missing files, good records with
 * their values, damaged or misplaced records, and long lists cut short. Each test fills a fresh
 * folder through Put or WriteLayout and looks for fragments of the report, so wording and spacing
 * are part of what is tested.
 */
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Saves;

public sealed class SaveInspectorTests : IDisposable
{
    private readonly string folder = SaveTestKit.NewFolder();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The target name decides which record the inspector expects, so a fixture can be put under
    /// the wrong name on purpose. File.Copy throws if that name is already taken.
    /// </summary>
    private void Put(string fixture, string file) => File.Copy(SaveTestKit.FixturePath(fixture), Path.Combine(folder, file));

    [Fact]
    public void An_empty_folder_lists_all_three_files_as_missing()
    {
        string text = SaveInspector.Describe(folder);
        Assert.Contains("playerData.file: missing", text);
        Assert.Contains("levelData.file: missing", text);
        Assert.Contains("Templates.file: missing", text);
    }

    [Fact]
    public void Good_records_are_shown_with_their_values()
    {
        Put("player-7-1-7-1234-2.file", "playerData.file");
        Put("level-small.file", "levelData.file");
        Put("templates-12-7.file", "Templates.file");

        string text = SaveInspector.Describe(folder);

        Assert.Contains("playerData.file: PlayerData record (191 bytes)", text);
        Assert.Contains("  highScore = 1234", text);
        Assert.Contains("  lives = 2", text);
        Assert.Contains("  modelList = [1, 0, 3] (3 entries)", text);
        Assert.Contains("  postionXList = [-1.5, 0, 2.25] (3 entries)", text);
        Assert.Contains("  tempList = [12, 7] (2 entries)", text);
    }

    [Fact]
    public void Damaged_and_misplaced_records_are_named_as_such()
    {
        Put("damaged/trunc-player-in-class.file", "playerData.file");
        Put("level-null.file", "levelData.file");
        // A sound player record under the templates name: it must be reported as the wrong record
        // and not as damaged.
        Put("player-fresh.file", "Templates.file");

        string text = SaveInspector.Describe(folder);

        Assert.Contains("playerData.file: damaged: ", text);
        Assert.Contains("  modelList = absent", text);
        Assert.Contains("Templates.file: wrong record: holds PlayerData, not TemplatesData", text);
    }

    [Fact]
    public void Long_layouts_are_cut_short()
    {
        WriteLayout(new Level { modelList = new int[600] });
        string text = SaveInspector.Describe(folder);
        // 600 entries with 576 left out means that the first 24 are shown, while the total still
        // counts them all.
        Assert.Contains("576 more] (600 entries)", text);
    }

    /// <summary>
    /// Encodes with the game's own writer, for layouts that no fixture covers.
    /// </summary>
    private void WriteLayout(Level level) =>
        File.WriteAllBytes(Path.Combine(folder, "levelData.file"), NrbfSaveWriter.Encode(new LevelData(level)));
}
