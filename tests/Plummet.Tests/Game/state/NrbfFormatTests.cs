/*
 * Holds the save reader and writer to fixture files, byte for byte. Good fixtures must read to
 * known values and encode back to the same bytes, and records built from live components must
 * match them too. The remaining tests cut, pad or patch fixture bytes at fixed offsets and expect
 * one of three outcomes: a record, null for a sound record of another class, or
 * InvalidDataException for damage. Those offsets hold only for the present fixture layout, so a
 * changed fixture needs them worked out again.
 */
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Saves;

/// <summary>The record format against files the platform's own formatter wrote, and against damage.</summary>
public class NrbfFormatTests
{
    /// <summary>
    /// The first letter of a name picks the reader in the theories below: 'p' for player, 'l' for
    /// level, anything else for templates. A new fixture has to follow that naming.
    /// </summary>
    public static TheoryData<string> GoodFiles => new()
    {
        "player-7-1-7-1234-2.file", "player-fresh.file",
        "level-null.file", "level-small.file",
        "templates-null.file", "templates-12-7.file", "templates-empty.file",
    };

    // A good record with bytes after its end is no damage: the platform's reader stops at the end.
    public static TheoryData<string> DamagedFiles => new(
        Directory.GetFiles(SaveTestKit.FixturePath("damaged"), "*.file").Select(Path.GetFileName)
            .Where(n => n != "player-trailing-bytes.file").Select(n => "damaged/" + n!));

    [Fact]
    public void Fixtures_read_back_to_their_values()
    {
        PlayerData player = NrbfSaveReader.ReadPlayer(SaveTestKit.Fixture("player-7-1-7-1234-2.file"))!;
        Assert.Equal((7, 1, 7, 1234, 2), (player.level, player.maxSublevel, player.sublevel, player.highScore, player.lives));
        PlayerData fresh = NrbfSaveReader.ReadPlayer(SaveTestKit.Fixture("player-fresh.file"))!;
        Assert.Equal((1, 1, 1, 0, 3), (fresh.level, fresh.maxSublevel, fresh.sublevel, fresh.highScore, fresh.lives));

        LevelData small = NrbfSaveReader.ReadLevel(SaveTestKit.Fixture("level-small.file"))!;
        Assert.Equal([1, 0, 3], small.modelList!);
        Assert.Equal([-1.5f, 0f, 2.25f], small.postionXList!);
        Assert.Equal([-2f, -2f, -8f], small.postionYList!);
        Assert.Equal([0f, 0f, 0f], small.postionZList!);
        LevelData empty = NrbfSaveReader.ReadLevel(SaveTestKit.Fixture("level-null.file"))!;
        Assert.True(empty.modelList == null && empty.postionXList == null && empty.postionYList == null && empty.postionZList == null);

        Assert.Null(NrbfSaveReader.ReadTemplates(SaveTestKit.Fixture("templates-null.file"))!.tempList);
        List<int> codes = NrbfSaveReader.ReadTemplates(SaveTestKit.Fixture("templates-12-7.file"))!.tempList!;
        Assert.Equal([12, 7], codes);
        // Capacity is the length of the list's backing array, which is stored in the file. Two
        // codes sit in a store of four slots, so a reader that rebuilt a list of just two would
        // not write the same bytes again.
        Assert.Equal(4, codes.Capacity);
        Assert.Empty(NrbfSaveReader.ReadTemplates(SaveTestKit.Fixture("templates-empty.file"))!.tempList!);
    }

    [Theory]
    [MemberData(nameof(GoodFiles))]
    public void Writing_what_a_fixture_holds_gives_its_bytes(string file)
    {
        byte[] original = SaveTestKit.Fixture(file);
        byte[] written = file[0] switch
        {
            'p' => NrbfSaveWriter.Encode(NrbfSaveReader.ReadPlayer(original)!),
            'l' => NrbfSaveWriter.Encode(NrbfSaveReader.ReadLevel(original)!),
            _ => NrbfSaveWriter.Encode(NrbfSaveReader.ReadTemplates(original)!),
        };
        // Compared as hex text, so a mismatch shows the differing bytes in readable form.
        Assert.Equal(Convert.ToHexString(original), Convert.ToHexString(written));
    }

    [Fact]
    public void Records_built_from_components_are_written_as_the_platform_wrote_them()
    {
        var player = new PlayerScript { level = 7, maxSublevel = 1, sublevel = 7, highScore = 1234, lives = 2 };
        Assert.Equal(SaveTestKit.Fixture("player-7-1-7-1234-2.file"), NrbfSaveWriter.Encode(new PlayerData(player)));

        var level = new Level { modelList = [1, 0, 3], postionXList = [-1.5f, 0, 2.25f], postionYList = [-2, -2, -8], postionZList = [0, 0, 0] };
        Assert.Equal(SaveTestKit.Fixture("level-small.file"), NrbfSaveWriter.Encode(new LevelData(level)));

        // A list filled by adding one code at a time, as the template reader fills it.
        var templates = new Templates { tempList = [] };
        // The first Add gives an empty list four slots, and each Add raises its change count. The
        // list ends with size 2, change count 2 and a store of 4, all of which go into the record,
        // so filling it another way could change the bytes.
        templates.tempList.Add(12);
        templates.tempList.Add(7);
        Assert.Equal(SaveTestKit.Fixture("templates-12-7.file"), NrbfSaveWriter.Encode(new TemplatesData(templates)));
        Assert.Equal(SaveTestKit.Fixture("templates-empty.file"), NrbfSaveWriter.Encode(new TemplatesData(new Templates { tempList = [] })));
    }

    [Theory]
    [InlineData(7, 1, 7, 1234, 2)]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(int.MaxValue, -1, 300, 16375, int.MinValue)]
    public void The_player_record_filled_in_for_a_save_has_the_bytes_of_one_written_afresh(int level, int maxSublevel, int sublevel, int highScore, int lives)
    {
        var player = new PlayerScript { level = level, maxSublevel = maxSublevel, sublevel = sublevel, highScore = highScore, lives = lives };
        byte[] afresh = NrbfSaveWriter.Encode(new PlayerData(player));
        Assert.Equal(Convert.ToHexString(afresh), Convert.ToHexString(SystemSave.PlayerRecord(level, maxSublevel, sublevel, highScore, lives)));
        // A second call with other values in two of the three cases, so anything left over from
        // the call before would show up as a difference.
        Assert.Equal(SaveTestKit.Fixture("player-7-1-7-1234-2.file"), SystemSave.PlayerRecord(7, 1, 7, 1234, 2));
    }

    [Fact]
    public void One_array_in_two_members_is_written_once_and_read_back_as_two_equal_arrays()
    {
        // The X and Y lists are the same array object, not merely equal ones; two separate arrays
        // would be written as two records and the count below would be 3.
        float[] shared = [1.5f, -2f];
        var level = new Level { modelList = [2, 1], postionXList = shared, postionYList = shared, postionZList = null };
        byte[] bytes = NrbfSaveWriter.Encode(new LevelData(level));
        LevelData back = NrbfSaveReader.ReadLevel(bytes)!;
        // Equality here is by content, so it stays open whether the reader returns one array twice
        // or two arrays.
        Assert.Equal(shared, back.postionXList!);
        Assert.Equal(shared, back.postionYList!);
        Assert.Null(back.postionZList);
        // Three records for two distinct arrays plus the class: the shared one appears once.
        Assert.Equal(2, CountOccurrences(bytes, [0x0F]));
    }

    [Theory]
    [InlineData("wrongclass-as-player.file", "player")]
    [InlineData("player-fresh.file", "level")]
    [InlineData("level-small.file", "templates")]
    [InlineData("templates-12-7.file", "player")]
    public void A_record_of_another_class_reads_as_nothing(string file, string expected)
    {
        byte[] bytes = SaveTestKit.Fixture(file);
        object? read = expected switch
        {
            "player" => NrbfSaveReader.ReadPlayer(bytes),
            "level" => NrbfSaveReader.ReadLevel(bytes),
            _ => NrbfSaveReader.ReadTemplates(bytes),
        };
        // Null is kept for a sound record of the wrong class, while damage throws, so a caller can
        // tell a misplaced file from a broken one.
        Assert.Null(read);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_files_are_refused_as_damaged(string file)
    {
        byte[] bytes = SaveTestKit.Fixture(file);
        // All three readers must throw, including those for a class the file does not hold: damage
        // takes precedence over the null given for another class.
        Assert.Throws<InvalidDataException>(() => NrbfSaveReader.ReadPlayer(bytes));
        Assert.Throws<InvalidDataException>(() => NrbfSaveReader.ReadLevel(bytes));
        Assert.Throws<InvalidDataException>(() => NrbfSaveReader.ReadTemplates(bytes));
    }

    [Theory]
    [MemberData(nameof(GoodFiles))]
    public void Every_cut_of_a_good_file_is_refused_as_damaged(string file)
    {
        byte[] bytes = SaveTestKit.Fixture(file);
        // Starts at 0, so an empty file counts as damaged, and stops one byte short of the whole
        // file, which is good.
        for (int length = 0; length < bytes.Length; length++)
        {
            byte[] cut = bytes[..length];
            // The first exception from the three calls decides. A reader that returns normally
            // hands on to the next one, and an exception of another type becomes null through the
            // cast and fails the assertion.
            InvalidDataException? error = Record.Exception(() =>
            {
                NrbfSaveReader.ReadPlayer(cut);
                NrbfSaveReader.ReadLevel(cut);
                NrbfSaveReader.ReadTemplates(cut);
            }) as InvalidDataException;
            Assert.True(error != null, $"{file} cut to {length} bytes was not refused as damaged");
        }
    }

    [Theory]
    [MemberData(nameof(GoodFiles))]
    public void Bytes_after_the_end_of_a_good_file_are_left_unread_and_counted(string file)
    {
        byte[] original = SaveTestKit.Fixture(file);
        // The padding opens with 0x0B, the format's own end marker. A reader that ran on to the
        // last marker instead of stopping at the first would report 4 stray bytes, not 5.
        byte[] padded = [.. original, 0x0B, 0x00, 0xFF, 0x05, 0x01];
        (object? Record, long Stray) Read(byte[] bytes) => file[0] switch
        {
            'p' => (NrbfSaveReader.ReadPlayer(bytes, out long a), a),
            'l' => (NrbfSaveReader.ReadLevel(bytes, out long b), b),
            _ => (NrbfSaveReader.ReadTemplates(bytes, out long c), c),
        };
        (object? record, long stray) = Read(padded);
        Assert.Equal(5, stray);
        Assert.Equal(0, Read(original).Stray);
        byte[] again = record switch
        {
            PlayerData p => NrbfSaveWriter.Encode(p),
            LevelData l => NrbfSaveWriter.Encode(l),
            _ => NrbfSaveWriter.Encode((TemplatesData)record!),
        };
        Assert.Equal(original, again);
    }

    [Fact]
    public void A_list_that_shrank_is_written_with_the_store_and_change_count_it_really_has()
    {
        var templates = new Templates { tempList = [] };
        templates.tempList.Add(12);
        templates.tempList.Add(7);
        templates.tempList.Add(9);
        // Removing the last int only lowers the size: the 9 stays in the third slot. Three adds
        // and one removal make a change count of 4 beside a size of 2, which are the first two
        // numbers expected below.
        templates.tempList.RemoveAt(2);

        byte[] bytes = NrbfSaveWriter.Encode(new TemplatesData(templates));

        // _size and _version, then the store record: id 4, four slots, Int32 elements, the slots.
        Assert.Equal(
            "02000000" + "04000000" + "0F" + "04000000" + "04000000" + "08" + "0C000000" + "07000000" + "09000000" + "00000000" + "0B",
            Convert.ToHexString(bytes.AsSpan(0x1AF)));
        // Read back, the list is the same list down to its stale slot, so it is written the same again.
        List<int> back = NrbfSaveReader.ReadTemplates(bytes)!.tempList!;
        Assert.Equal([12, 7], back);
        Assert.Equal(bytes, NrbfSaveWriter.Encode(NrbfSaveReader.ReadTemplates(bytes)!));
        // The list read back must still work as a list: the new 1 goes into the third slot, over
        // the stale 9, and the result survives another round trip.
        back.Add(1);
        Assert.Equal([12, 7, 1], NrbfSaveReader.ReadTemplates(NrbfSaveWriter.Encode(new TemplatesData(new Templates { tempList = back })))!.tempList!);
    }

    [Theory]
    [InlineData(0x16)]  // the library name's length
    [InlineData(0x62)]  // the class name's length
    public void A_forged_string_length_is_damage(int offset)
    {
        byte[] bytes = SaveTestKit.Fixture("player-7-1-7-1234-2.file");
        // Replaces the one-byte length with five bytes. String lengths are stored seven bits to a
        // byte, lowest first, so FF FF FF FF 07 means 2147483647, far more than the file holds.
        byte[] forged = [.. bytes[..offset], 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. bytes[(offset + 1)..]];
        Assert.Throws<InvalidDataException>(() => NrbfSaveReader.ReadPlayer(forged));
    }

    [Theory]
    [InlineData(0x0C6, "level-small.file")]        // modelList element count
    [InlineData(0x1BC, "templates-12-7.file")]     // the list's backing store size
    public void A_forged_array_length_is_damage_not_an_allocation(int lengthOffset, string file)
    {
        // Covers huge, modest and negative counts. Even 70 four-byte elements would need 280
        // bytes, where the list's real store takes 16.
        foreach (int forged in new[] { int.MaxValue, 2_000_000_000, 70, -1 })
        {
            byte[] bytes = SaveTestKit.Fixture(file);
            BitConverter.TryWriteBytes(bytes.AsSpan(lengthOffset, 4), forged);
            // The counter belongs to this thread, so tests running in parallel do not disturb it.
            // A reader that trusted a length of 2,000,000,000 would ask for about 8 GB, far over
            // the allowance of 1,000,000 bytes.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // One expression serves both fixtures: if ReadLevel gives null for the templates file,
            // ReadTemplates goes on to read it.
            Assert.Throws<InvalidDataException>(() => NrbfSaveReader.ReadLevel(bytes) ?? (object?)NrbfSaveReader.ReadTemplates(bytes));
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000, $"length {forged} made the reader allocate");
        }
    }

    [Fact]
    public void A_list_that_claims_more_codes_than_its_store_holds_is_damage()
    {
        byte[] bytes = SaveTestKit.Fixture("templates-12-7.file");
        bytes[0x1AF] = 5; // _size 5 in a store of 4
        Assert.Throws<InvalidDataException>(() => NrbfSaveReader.ReadTemplates(bytes));
    }

    [Fact]
    public void A_player_member_of_another_type_is_damage()
    {
        byte[] bytes = SaveTestKit.Fixture("player-7-1-7-1234-2.file");
        bytes[0xA1] = 0x0B; // "level" declared as a 32-bit float: same size, wrong type
        Assert.Throws<InvalidDataException>(() => NrbfSaveReader.ReadPlayer(bytes));
    }

    /// <summary>
    /// Tests each offset without regard to record boundaries, so a 0x0F inside a number or a length
    /// counts just like a record marker. Values in a test that uses this must not contain the
    /// pattern.
    /// </summary>
    private static int CountOccurrences(byte[] bytes, byte[] pattern) =>
        Enumerable.Range(0, bytes.Length - pattern.Length + 1).Count(i => bytes.AsSpan(i, pattern.Length).SequenceEqual(pattern));
}
