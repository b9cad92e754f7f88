/*
 * Tests how SystemSave behaves when a save path holds something unusual: a pipe, a folder, a link,
 * an oversized file or a record built to be costly. The tests expect unreadable things to give an
 * I/O or access error and damaged content to give InvalidDataException, and they keep the two
 * apart. Several tests also measure the bytes allocated on the current thread, so the load they
 * measure has to run on that thread. Each test has a save folder and a second folder outside it
 * that holds link targets.
 */
using System.Diagnostics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Saves;

/// <summary>Save files that are not plain files, links planted in the save folder, and files larger than their record can be.</summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public sealed class SaveFileSafetyTests : IDisposable
{
    private readonly string folder;
    /// <summary>
    /// Holds the targets of planted links, so a test can tell whether a save reached beyond the
    /// save folder.
    /// </summary>
    private readonly string outside;
    private readonly DebugLog log;

    public SaveFileSafetyTests()
    {
        GlobalScript.ResetForTests();
        (folder, log) = SaveTestKit.UseNewFolder();
        outside = SaveTestKit.NewFolder();
    }

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        Directory.Delete(outside, recursive: true);
    }

    /// <summary>
    /// Each string is both the switch key in the test and the wording of its failure messages.
    /// </summary>
    public static TheoryData<string> NotPlainFiles => new() { "pipe", "folder", "link to a device", "link to a pipe" };

    [Theory]
    [MemberData(nameof(NotPlainFiles))]
    public async Task Something_other_than_a_plain_file_is_unreadable_at_once_and_never_damage(string kind)
    {
        string path = folder + "/playerData.file";
        switch (kind)
        {
            case "pipe":
                MakePipe(path);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "link to a device":
                // This device never reaches an end, so reading until the end of the file would not
                // finish.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to a pipe":
                MakePipe(outside + "/pipe");
                File.CreateSymbolicLink(path, outside + "/pipe");
                break;
        }

        // A reader that waits for the pipe's writer would never finish: give it a deadline.
        Task<Exception?> load = Task.Run<Exception?>(() => Record.Exception(() => SystemSave.loadData()));
        // WhenAny returns whichever task ends first; if that is the delay, the load was still
        // blocked after five seconds and the test fails instead of hanging.
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(5))) == load, $"reading a {kind} did not return");
        Exception error = Assert.IsAssignableFrom<Exception>(await load);
        // InvalidDataException derives from neither of these types, so a verdict of damage fails
        // here. The difference matters because damaged files are replaced, as the layout tests
        // show.
        Assert.True(error is IOException or UnauthorizedAccessException, $"a {kind} gave {error.GetType().Name}: {error.Message}");
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void A_link_planted_as_the_temporary_file_is_not_written_through()
    {
        string target = outside + "/victim";
        File.WriteAllText(target, "not a save");
        // The link occupies the temporary file's name, so a save that simply opened that path for
        // writing would overwrite the target.
        File.CreateSymbolicLink(folder + "/playerData.file.tmp", target);

        SystemSave.savePlayerData(new PlayerScript { level = 5 });

        Assert.Equal("not a save", File.ReadAllText(target));
        Assert.Equal(5, SystemSave.loadData()!.level);
        // A null LinkTarget means the save is now a file of its own and not a link.
        Assert.Null(new FileInfo(folder + "/playerData.file").LinkTarget);
        Assert.False(Path.Exists(folder + "/playerData.file.tmp") || File.Exists(folder + "/playerData.file.tmp"));
    }

    [Fact]
    public void A_save_file_that_is_a_link_is_replaced_by_the_new_record_and_its_target_kept()
    {
        string target = outside + "/elsewhere.file";
        File.Copy(SaveTestKit.FixturePath("player-fresh.file"), target);
        File.CreateSymbolicLink(folder + "/playerData.file", target);
        // Reading does follow a link to a plain file; only the save that comes next replaces the
        // link itself.
        Assert.Equal(1, SystemSave.loadData()!.level);

        SystemSave.savePlayerData(new PlayerScript { level = 6 });

        Assert.Equal(SaveTestKit.Fixture("player-fresh.file"), File.ReadAllBytes(target));
        Assert.Null(new FileInfo(folder + "/playerData.file").LinkTarget);
        Assert.Equal(6, SystemSave.loadData()!.level);
    }

    [Theory]
    [InlineData("playerData.file", NrbfSaveReader.MaxPlayerFileBytes)]
    [InlineData("levelData.file", NrbfSaveReader.MaxLevelFileBytes)]
    [InlineData("Templates.file", NrbfSaveReader.MaxTemplatesFileBytes)]
    public void A_file_larger_than_its_record_can_be_is_damage_refused_unread(string file, long cap)
    {
        using (var huge = new FileStream(Path.Combine(folder, file), FileMode.CreateNew))
        {
            // Sets the length without writing any content, one byte over the limit.
            huge.SetLength(cap + 1);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // All three loaders run in each row although only one file exists. The loaders for the
        // missing files must return without throwing, or a different exception type would be
        // caught here.
        Exception? error = Record.Exception(() =>
        {
            SystemSave.loadData();
            SystemSave.loadLevelData();
            SystemSave.loadTemplatsData();
        });
        Assert.IsType<InvalidDataException>(error);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000);
    }

    [Theory]
    [InlineData("playerData.file", "player-fresh.file", NrbfSaveReader.MaxPlayerFileBytes)]
    [InlineData("levelData.file", "level-small.file", NrbfSaveReader.MaxLevelFileBytes)]
    public void A_good_record_padded_to_its_cap_is_read_and_one_byte_more_is_refused(string file, string fixture, long cap)
    {
        byte[] good = SaveTestKit.Fixture(fixture);
        string path = Path.Combine(folder, file);
        // The first letter picks the loader, 'p' for the player file and anything else for the
        // layout. The cast gives both branches a common type.
        Action read = () => _ = file[0] == 'p' ? SystemSave.loadData() : (object?)SystemSave.loadLevelData();

        // Zero bytes fill the file up to exactly the cap, which is still accepted; the loader
        // reads the record and logs how many bytes it left over.
        File.WriteAllBytes(path, [.. good, .. new byte[cap - good.Length]]);
        read();
        Assert.Single(log.Recent, l => l.Text.EndsWith($"{cap - good.Length} bytes after the end of the record were left unread", StringComparison.Ordinal));

        File.WriteAllBytes(path, [.. good, .. new byte[cap + 1 - good.Length]]);
        InvalidDataException error = Assert.Throws<InvalidDataException>(read);
        Assert.Contains("more than a save file of its kind can be", error.Message);
    }

    [Fact]
    public void The_caps_hold_the_longest_records_the_game_writes()
    {
        // The caps are the longest record plus StraySlack. For the player file the record only has
        // to fit, while for the layout the equality below ties the cap to the encoded size, so a
        // change to the format or to LongestLayoutEntries must be matched in MaxLevelFileBytes.
        Assert.True(NrbfSaveWriter.Encode(new PlayerData(new PlayerScript { level = int.MaxValue })).Length <= NrbfSaveReader.MaxPlayerFileBytes - NrbfSaveReader.StraySlack);

        int n = NrbfSaveReader.LongestLayoutEntries;
        var longest = new Level { modelList = new int[n], postionXList = new float[n], postionYList = new float[n], postionZList = new float[n] };
        Assert.Equal(NrbfSaveReader.MaxLevelFileBytes - NrbfSaveReader.StraySlack, NrbfSaveWriter.Encode(new LevelData(longest)).Length);

        // Goes through the real save and load as well, so the longest layout is shown to be
        // readable and not merely within the limit.
        SystemSave.saveLevelData(longest);
        Assert.Equal(n, SystemSave.loadLevelData()!.postionZList!.Length);
    }

    [Fact]
    public void A_big_template_list_is_read_for_little_more_than_its_size_and_other_big_content_is_refused_undecoded()
    {
        var codes = new List<int>();
        for (int i = 0; i < 1_000_000; i++)
        {
            codes.Add(i);
        }
        SystemSave.saveTemplatsData(new Templates { tempList = codes });
        long size = new FileInfo(folder + "/Templates.file").Length;
        long before = GC.GetAllocatedBytesForCurrentThread();
        List<int> back = SystemSave.loadTemplatsData()!.tempList!;
        long cost = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(codes.SequenceEqual(back));
        // The bound grows with the file, so it catches a reader that builds an object per entry
        // but allows a few whole copies of the data.
        Assert.True(cost < 4 * size, $"a {size}-byte list cost {cost} bytes to read");

        // As many bytes in a shape the decoder pays dearly for: a record naming a million members.
        byte[] crafted = ManyMembers((int)(size / 8));
        File.WriteAllBytes(folder + "/Templates.file", crafted);
        before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => SystemSave.loadTemplatsData());
        cost = GC.GetAllocatedBytesForCurrentThread() - before;
        // Twice the size comes to about 16 bytes per member, less than a .NET string for each name
        // would take, so decoding the names before refusing would fail here.
        Assert.True(cost < 2 * crafted.Length, $"refusing {crafted.Length} bytes cost {cost}");
    }

    /// <summary>A template list record whose class claims <paramref name="count"/> members, each named, and nothing after the names.</summary>
    internal static byte[] ManyMembers(int count)
    {
        byte[] good = SaveTestKit.Fixture("templates-empty.file");
        using var buffer = new MemoryStream();
        using var w = new BinaryWriter(buffer);
        w.Write(good.AsSpan(0, 0x70));
        w.Write(count);
        for (int i = 0; i < count; i++)
        {
            w.Write("m" + i.ToString("x6", System.Globalization.CultureInfo.InvariantCulture));
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Runs the system's mkfifo program, so these cases need a Unix-like platform; a nonzero exit
    /// code fails the test before it can go on without a pipe.
    /// </summary>
    private static void MakePipe(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
