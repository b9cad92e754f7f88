/*
 * Checks the report SaveInspector writes about a save folder. xUnit makes a new instance for each
 * test case, so each one gets its own folder from the field initialiser and Dispose deletes it.
 * Tests fill the folder through Put, WriteLayout or raw bytes, call Describe and look for parts of
 * the text; one overload also tells whether the folder is sound.
 */
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Saves;

public sealed class SaveInspectorTests : IDisposable
{
    private readonly string folder = SaveTestKit.NewFolder();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// File.Copy without the overwrite flag throws if the target exists, so a test can put each
    /// save name only once.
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
        Put("player-fresh.file", "Templates.file");

        string text = SaveInspector.Describe(folder);

        Assert.Contains("playerData.file: damaged: ", text);
        // The fixture is a sound record whose lists are null, so a null list is shown as absent
        // and not as damage.
        Assert.Contains("  modelList = absent", text);
        Assert.Contains("Templates.file: wrong record: holds PlayerData, not TemplatesData", text);
    }

    [Fact]
    public void Names_from_a_file_cannot_reach_the_terminal_as_controls()
    {
        // A player record whose first member is renamed to a run of terminal controls.
        byte[] good = SaveTestKit.Fixture("player-fresh.file");
        string name = "lv\u001b]0;owned\u0007\u001b[2J\u202e\r\n\\x41";
        byte[] encoded = System.Text.Encoding.UTF8.GetBytes(name);
        // Offset 0x71 holds the first member's name length, followed by the five letters of
        // "level", so the rest resumes at 0x77. The new name takes 25 bytes; a length below 128
        // fits the single byte written here.
        byte[] crafted = [.. good[..0x71], (byte)encoded.Length, .. encoded, .. good[(0x72 + "level".Length)..]];
        File.WriteAllBytes(Path.Combine(folder, "playerData.file"), crafted);

        string text = SaveInspector.Describe(folder, out bool allSound);

        // The backslash is escaped too, as \x5C, so a name that spells out \x41 cannot pass for an
        // escape made by the inspector.
        Assert.Contains(@"unknown member 'lv\x1B]0;owned\x07\x1B[2J\u202E\x0D\x0A\x5Cx41'", text);
        // Line feeds are allowed because they separate the report's lines. U+202E is a format
        // character that IsControl does not catch, so only the exact match above covers it.
        Assert.DoesNotContain(text, c => char.IsControl(c) && c != '\n');
        Assert.False(allSound);
    }

    [Theory]
    [InlineData("damaged/trunc-player-in-library.file", "damaged: ")]
    [InlineData("forged string length", "damaged: ")]
    [InlineData("folder", "unreadable: ")]
    [InlineData("player-7-1-7-1234-2.file", "PlayerData record")]
    [InlineData("damaged/player-trailing-bytes.file", "(16 bytes after the end of the record, left unread)")]
    public void Damaged_and_unreadable_files_are_told_apart_and_make_the_folder_unsound(string put, string expected)
    {
        string path = Path.Combine(folder, "playerData.file");
        if (put == "folder")
        {
            Directory.CreateDirectory(path);
        }
        else if (put == "forged string length")
        {
            // A string length no file can hold: the decoder calls it an I/O error, but it is the file's fault.
            byte[] good = SaveTestKit.Fixture("player-fresh.file");
            File.WriteAllBytes(path, [.. good[..0x62], 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. good[0x63..]]);
        }
        else
        {
            Put(put, "playerData.file");
        }

        string text = SaveInspector.Describe(folder, out bool allSound);

        Assert.Contains("playerData.file: " + (expected.StartsWith('(') ? "PlayerData record" : expected), text);
        Assert.Contains(expected, text);
        // The expected texts with a colon are the damaged and unreadable ones. Bytes after the
        // record's end therefore leave the folder sound, and so do the two save files missing in
        // each case.
        Assert.Equal(expected.Contains(':', StringComparison.Ordinal) == false, allSound);
    }

    [Fact]
    public void Long_layouts_are_cut_short()
    {
        WriteLayout(new Level { modelList = new int[600] });
        string text = SaveInspector.Describe(folder);
        // 24 entries are printed before the cut: 600 - 24 = 576.
        Assert.Contains("576 more] (600 entries)", text);
    }

    private void WriteLayout(Level level) =>
        File.WriteAllBytes(Path.Combine(folder, "levelData.file"), NrbfSaveWriter.Encode(new LevelData(level)));
}
