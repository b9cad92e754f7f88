/*
 * Checks the settings file from both ends: what a save writes, and what a load makes of a good,
 * damaged, foreign or unreadable file. A load gives back usable settings in all these cases and
 * reports problems as single lines, which the tests collect in a list. A file whose content is
 * useless is moved aside under another name, while one that merely cannot be read stays where it
 * is and is marked as not to be written. Saves go through a temporary file beside the target, and
 * some tests put obstacles at that name. The last test feeds randomly edited bytes straight to the
 * parser.
 */
using System.Text;
using Plummet.Desktop;
using Plummet.Engine;
using Raylib_cs;
using Xunit;

namespace Plummet.Tests.Desktop;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// A folder for each test case, as xUnit makes a new instance for each; Dispose removes it with
    /// whatever the test left there.
    /// </summary>
    private readonly string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-settings-")).FullName;
    /// <summary>
    /// Collects the problem lines of a load; an empty list means that the file was accepted without
    /// complaint.
    /// </summary>
    private readonly List<string> log = [];

    private string PathOf => SettingsFile.PathIn(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_save_that_changes_nothing_leaves_the_file_alone()
    {
        var s = new DesktopSettings { Volume = 0.4f };
        Assert.True(SettingsFile.SaveIfChanged(PathOf, s));
        var written = File.GetLastWriteTimeUtc(PathOf);
        // Set back by an hour so that a rewrite would show in the time stamp even if it came
        // within the clock's resolution.
        File.SetLastWriteTimeUtc(PathOf, written.AddHours(-1));

        // Saving what was just loaded must give the same bytes, or the file would be rewritten
        // without a change.
        Assert.False(SettingsFile.SaveIfChanged(PathOf, SettingsFile.Load(PathOf, log.Add)));
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(PathOf));

        s.Volume = 0.5f;
        Assert.True(SettingsFile.SaveIfChanged(PathOf, s));
        Assert.Equal(0.5f, SettingsFile.Load(PathOf, log.Add).Volume);
        // A file in another layout (written by hand) is rewritten in the game's own.
        File.WriteAllText(PathOf, "{\"volume\": 0.5}");
        // The value is the same 0.5, but the comparison is with the file's bytes, so a different
        // layout counts as a change.
        Assert.True(SettingsFile.SaveIfChanged(PathOf, s));
        Assert.Equal(SettingsFile.ToJson(s), File.ReadAllBytes(PathOf));
        Assert.Empty(log);
    }

    /// <summary>
    /// Values such as sound off, house adverts on and J for left differ from the defaults, so a
    /// setting lost in the save or the load would come back as its default and fail.
    /// </summary>
    [Fact]
    public void Every_setting_survives_a_save_and_load()
    {
        var s = new DesktopSettings
        {
            Sound = false,
            Volume = 0.3f,
            WindowWidth = 600,
            WindowHeight = 1000,
            WindowX = -1500,
            WindowY = 20,
            Fullscreen = true,
            SteeringSpeed = 12.5f,
            ReducedMotion = true,
            HouseAdverts = true,
            ProjectPage = "https://example.org/plummet",
            DeadlyTipShown = true,
            Ball = 3,
            PlayerName = "Zoë Plüms",
        };
        s.Keys.Left = [KeyboardKey.J, KeyboardKey.Kp4];
        s.Keys.Right = [KeyboardKey.L];
        s.Keys.Pause = [KeyboardKey.Space];
        s.Keys.Fullscreen = [KeyboardKey.F];

        SettingsFile.Save(PathOf, s);
        DesktopSettings back = SettingsFile.Load(PathOf, log.Add);

        Assert.Empty(log);
        Assert.Contains($"\"gameVersion\": \"{AppVersion.Text}\"", File.ReadAllText(PathOf), StringComparison.Ordinal);
        Assert.False(back.Sound);
        Assert.Equal(0.3f, back.Volume, 3);
        // A negative x has to survive, as a window on a screen left of the main one has such a
        // position.
        Assert.Equal((600, 1000, -1500, 20), (back.WindowWidth, back.WindowHeight, back.WindowX, back.WindowY));
        Assert.True(back.Fullscreen);
        Assert.Equal(12.5f, back.SteeringSpeed, 2);
        Assert.True(back.ReducedMotion);
        Assert.True(back.HouseAdverts);
        Assert.Equal("https://example.org/plummet", back.ProjectPage);
        Assert.True(back.DeadlyTipShown);
        Assert.Equal(3, back.Ball);
        Assert.Equal("Zoë Plüms", back.PlayerName);
        Assert.Equal([KeyboardKey.J, KeyboardKey.Kp4], back.Keys.Left);
        Assert.Equal([KeyboardKey.L], back.Keys.Right);
        Assert.Equal([KeyboardKey.Space], back.Keys.Pause);
        Assert.Equal([KeyboardKey.F], back.Keys.Fullscreen);
    }

    /// <summary>
    /// A missing file is the normal first start, so unlike a damaged one it logs nothing.
    /// </summary>
    [Fact]
    public void No_file_gives_the_defaults_quietly()
    {
        DesktopSettings s = SettingsFile.Load(PathOf, log.Add);

        Assert.Empty(log);
        Assert.True(s.Sound);
        Assert.Equal(DesktopSettings.DefaultVolume, s.Volume);
        Assert.Null(s.WindowWidth);
        Assert.False(s.HouseAdverts);
        Assert.Equal([KeyboardKey.Left, KeyboardKey.A], s.Keys.Left);
    }

    /// <summary>
    /// Contents that cannot be used as a whole. The too-large entry is valid JSON and fails on size
    /// alone, the deep one is 5000 open brackets, and the cut sequence holds the first two bytes of
    /// a three-byte character.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "empty", [] },
        { "cut short", "{"u8.ToArray() },
        { "a list", "[]"u8.ToArray() },
        { "null", "null"u8.ToArray() },
        { "a number", "42"u8.ToArray() },
        { "binary junk", [0x00, 0xFF, 0xFE, 0x7B, 0x01, 0x80, 0x22] },
        { "too large", Encoding.UTF8.GetBytes("{\"sound\":false,\"projectPage\":\"" + new string('x', 100_000) + "\"}") },
        { "too deep", Encoding.UTF8.GetBytes(new string('[', 5000)) },
        { "invalid UTF-8 in a string", [.. "{\"projectPage\":\""u8, 0xFF, 0xFE, 0xC0, .. "\"}"u8] },
        { "a cut UTF-8 sequence", [.. "{\"projectPage\":\""u8, 0xE2, 0x82, .. "\"}"u8] },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void A_damaged_or_foreign_file_gives_all_defaults_and_one_line(string what, byte[] bytes)
    {
        File.WriteAllBytes(PathOf, bytes);

        DesktopSettings s = SettingsFile.Load(PathOf, log.Add);

        Assert.True(s.Sound, what);
        Assert.Equal(DesktopSettings.DefaultVolume, s.Volume);
        string line = Assert.Single(log);
        Assert.Contains("unreadable", line, StringComparison.Ordinal);
        Assert.Contains("using defaults (the old file is kept as settings.json.unreadable)", line, StringComparison.Ordinal);
        Assert.Contains(PathOf, line, StringComparison.Ordinal);
        // The bytes are kept unchanged under the set-aside name, so a player can still rescue a
        // file that was edited by hand.
        Assert.Equal(bytes, File.ReadAllBytes(PathOf + SettingsFile.SetAsideSuffix));
        Assert.False(File.Exists(PathOf));
    }

    /// <summary>
    /// Each row pairs one bad value with a good one that is not the default, mostly sound off, to
    /// show that the rest of the file is still used. The key "65" is there because .NET's enum
    /// parsing accepts numbers as text, while the file must hold key names.
    /// </summary>
    [Theory]
    [InlineData("""{"sound":"yes","volume":0.5}""", "sound")]
    [InlineData("""{"volume":7,"sound":false}""", "volume")]
    [InlineData("""{"volume":-0.1,"sound":false}""", "volume")]
    [InlineData("""{"steeringSpeed":1000,"sound":false,"volume":0.5}""", "steeringSpeed")]
    [InlineData("""{"keys":{"left":["Foo"],"right":["L"]},"sound":false}""", "keys.left")]
    [InlineData("""{"keys":{"left":["65"],"right":["L"]},"sound":false}""", "keys.left")]
    [InlineData("""{"keys":{"left":[],"right":["L"]},"sound":false}""", "keys.left")]
    [InlineData("""{"window":{"width":50,"height":900},"sound":false}""", "window.width")]
    [InlineData("""{"window":"big","sound":false}""", "window")]
    [InlineData("""{"ball":9,"sound":false}""", "ball")]
    public void A_bad_value_gives_that_setting_its_default_and_keeps_the_rest(string json, string key)
    {
        File.WriteAllText(PathOf, json);

        DesktopSettings s = SettingsFile.Load(PathOf, log.Add);

        string line = Assert.Single(log);
        // A nested setting is named by its full path, such as keys.left, so the player can find
        // it.
        Assert.Contains(": " + key + " should be", line, StringComparison.Ordinal);
        var d = new DesktopSettings();
        switch (key)
        {
            case "sound":
                Assert.True(s.Sound);
                Assert.Equal(0.5f, s.Volume);
                break;
            case "volume":
                Assert.Equal(d.Volume, s.Volume);
                Assert.False(s.Sound);
                break;
            case "steeringSpeed":
                Assert.Equal(d.SteeringSpeed, s.SteeringSpeed);
                Assert.Equal(0.5f, s.Volume);
                break;
            case "ball":
                Assert.Equal(0, s.Ball);
                Assert.False(s.Sound);
                break;
            case "keys.left":
                Assert.Equal(d.Keys.Left, s.Keys.Left);
                Assert.Equal([KeyboardKey.L], s.Keys.Right);
                break;
            // Both window rows end here. A width of 50 is refused and takes the valid height of
            // 900 with it, since one without the other gives no window size.
            default:
                Assert.Null(s.WindowWidth);
                Assert.Null(s.WindowHeight);
                Assert.False(s.Sound);
                break;
        }
    }

    /// <summary>
    /// Only 26.67 is translated to today's default. The nearby 26.6 is taken as the player's own
    /// choice and kept.
    /// </summary>
    [Theory]
    [InlineData(26.67, Plummet.Game.GameSettings.DefaultSteerSpeed)]
    [InlineData(26.6, 26.6)]
    [InlineData(30, 30)]
    public void The_steering_speed_earlier_versions_wrote_as_their_default_reads_as_todays_default(double inFile, double read)
    {
        // The invariant culture keeps the decimal point; a comma from the machine's language would
        // break the JSON.
        File.WriteAllText(PathOf, $$"""{"steeringSpeed":{{inFile.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}""");

        Assert.Equal((float)read, SettingsFile.Load(PathOf, log.Add).SteeringSpeed);
        Assert.Empty(log);
    }

    /// <summary>
    /// A single key may stand as a bare string instead of a list. Unknown names and an unfamiliar
    /// version number are passed over without a line in the log.
    /// </summary>
    [Fact]
    public void Key_names_ignore_case_and_unknown_settings_are_ignored()
    {
        File.WriteAllText(PathOf, """{"keys":{"left":"j","pause":["escape","SPACE"]},"colour":"blue","version":99}""");

        DesktopSettings s = SettingsFile.Load(PathOf, log.Add);

        Assert.Empty(log);
        Assert.Equal([KeyboardKey.J], s.Keys.Left);
        Assert.Equal([KeyboardKey.Escape, KeyboardKey.Space], s.Keys.Pause);
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_whole()
    {
        SettingsFile.Save(PathOf, new DesktopSettings { Volume = 0.2f });
        byte[] before = File.ReadAllBytes(PathOf);
        // A folder where the temporary file would go makes the write fail before the swap.
        Directory.CreateDirectory(PathOf + ".tmp");

        Exception? e = Record.Exception(() => SettingsFile.Save(PathOf, new DesktopSettings { Volume = 0.9f }));

        // Which exception a folder in the way raises depends on the system, so both are accepted.
        // A save that threw nothing leaves e null, which fails here too.
        Assert.True(e is IOException or UnauthorizedAccessException, e?.ToString());
        Assert.Equal(before, File.ReadAllBytes(PathOf));
        Assert.Equal(0.2f, SettingsFile.Load(PathOf, log.Add).Volume, 3);
    }

    /// <summary>
    /// These escapes are valid JSON syntax but name half of a surrogate pair, so they cannot be
    /// decoded to text. The failure must stay with the one setting, and sound stays off as the file
    /// says.
    /// </summary>
    [Theory]
    [InlineData("{\"sound\":false,\"projectPage\":\"\\ud800\"}", "projectPage")]
    [InlineData("{\"sound\":false,\"projectPage\":\"\\udc00x\"}", "projectPage")]
    [InlineData("{\"sound\":false,\"keys\":{\"left\":\"\\ud83d\"}}", "keys.left")]
    [InlineData("{\"sound\":false,\"keys\":{\"left\":[\"A\",\"\\udfff\"]}}", "keys.left")]
    public void A_string_whose_escapes_make_no_text_gives_that_setting_its_default(string json, string key)
    {
        File.WriteAllText(PathOf, json);

        DesktopSettings s = SettingsFile.Load(PathOf, log.Add);

        Assert.False(s.Sound);
        string line = Assert.Single(log);
        Assert.Contains(key + " should be", line, StringComparison.Ordinal);
        // The message must not carry the broken half into the log, where it could not be encoded.
        Assert.DoesNotContain(line, c => char.IsControl(c) || char.IsSurrogate(c));
    }

    /// <summary>
    /// Some editors put the three bytes EF BB BF before UTF-8 text, and a JSON parser given them
    /// raw would reject the file.
    /// </summary>
    [Fact]
    public void A_byte_order_mark_is_skipped()
    {
        File.WriteAllBytes(PathOf, [0xEF, 0xBB, 0xBF, .. "{\"sound\":false,\"volume\":0.25}"u8]);

        DesktopSettings s = SettingsFile.Load(PathOf, log.Add);

        Assert.Empty(log);
        Assert.False(s.Sound);
        Assert.Equal(0.25f, s.Volume);
    }

    [Fact]
    public void A_named_pipe_or_a_folder_under_the_name_is_set_aside_at_once_and_a_save_follows()
    {
        // Reading from a pipe with no writer would block, so the load has to look at the kind of
        // file before it opens it.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", PathOf))
        {
            Assert.True(mkfifo.WaitForExit(5000));
        }

        DesktopSettings s = SettingsFile.Load(PathOf, log.Add, setAside: true, out bool writable);

        Assert.True(writable);
        Assert.Contains("not a plain file", Assert.Single(log), StringComparison.Ordinal);
        // Path.Exists also sees folders, unlike File.Exists. The name must be free for the save
        // that follows.
        Assert.False(Path.Exists(PathOf));
        SettingsFile.Save(PathOf, s);
        Assert.Equal(SettingsFile.ToJson(s), File.ReadAllBytes(PathOf));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_left_alone_and_a_replay_moves_nothing_aside()
    {
        File.WriteAllText(PathOf, "{\"volume\":0.3}");
        // The content is good and only the read fails, as on a faulty disk. Moving the file or
        // saving defaults over it would lose the player's settings, so writable must come back
        // false.
        RegularFileSeam.FailReads(PathOf);
        try
        {
            SettingsFile.Load(PathOf, log.Add, setAside: true, out bool writable);
            Assert.False(writable);
        }
        finally
        {
            // The hook is static and would go on failing reads after this test, so it is cleared
            // even when an assertion throws.
            RegularFileSeam.Clear();
        }
        Assert.Equal("{\"volume\":0.3}", File.ReadAllText(PathOf));

        File.WriteAllText(PathOf, "not json");
        // With setAside false, even useless content stays in place; writable is then false, as a
        // save would overwrite it.
        SettingsFile.Load(PathOf, log.Add, setAside: false, out bool replayWritable);
        Assert.False(replayWritable);
        Assert.Equal("not json", File.ReadAllText(PathOf));
        Assert.False(Path.Exists(PathOf + SettingsFile.SetAsideSuffix));
    }

    /// <summary>
    /// If the save opened the temporary name as it stood, the link would send the settings into the
    /// file it points to.
    /// </summary>
    [Fact]
    public void A_save_never_writes_through_a_link_left_at_the_temporary_name()
    {
        string outside = Path.Combine(Directory.CreateDirectory(ScratchFolders.Make("plummet-outside-")).FullName, "outside.txt");
        File.WriteAllText(outside, "outside");
        File.CreateSymbolicLink(PathOf + ".tmp", outside);

        SettingsFile.Save(PathOf, new DesktopSettings { Volume = 0.4f });

        Assert.Equal("outside", File.ReadAllText(outside));
        Assert.Equal(0.4f, SettingsFile.Load(PathOf, log.Add).Volume, 3);
    }

    [Fact]
    public void Fuzzed_settings_never_throw_and_every_problem_is_one_line_of_plain_text()
    {
        var all = new DesktopSettings { Volume = 0.4f, ProjectPage = "https://example.org/ä", WindowWidth = 600, WindowHeight = 900, WindowX = 3, WindowY = 4 };
        byte[] seed = SettingsFile.ToJson(all);
        // Fragments picked to upset a decoder: halves of surrogate pairs, bytes that are not
        // UTF-8, a byte order mark, control characters, stray JSON punctuation and a number too
        // large for a double.
        byte[][] pieces = ["\\ud800"u8.ToArray(), "\\udc00"u8.ToArray(), [0xFF], [0xC0, 0x80], [0xEF, 0xBB, 0xBF], "\\u0000"u8.ToArray(), "\u001b[2J"u8.ToArray(), "\""u8.ToArray(), "{"u8.ToArray(), "]"u8.ToArray(), "1e999"u8.ToArray()];
        // The fixed seed repeats the same 3000 inputs, so a failing one can be found again.
        var random = new Random(7);
        for (int i = 0; i < 3000; i++)
        {
            var bytes = new List<byte>(seed);
            int edits = 1 + random.Next(4);
            for (int e = 0; e < edits; e++)
            {
                // The upper bound is exclusive, so Count + 1 lets an edit land just past the last
                // byte and append.
                int at = random.Next(bytes.Count + 1);
                switch (random.Next(3))
                {
                    case 0:
                        bytes.InsertRange(at, pieces[random.Next(pieces.Length)]);
                        break;
                    // With at equal to Count there is no byte to overwrite; the guard sends that
                    // case to the default branch, which then removes min(n, 0) = 0 bytes.
                    case 1 when at < bytes.Count:
                        bytes[at] = (byte)random.Next(256);
                        break;
                    default:
                        bytes.RemoveRange(at, Math.Min(random.Next(4), bytes.Count - at));
                        break;
                }
            }
            var lines = new List<string>();
            // Calls the parser directly, so the rounds need no disk; an exception here fails the
            // test.
            DesktopSettings got = SettingsFile.Parse(bytes.ToArray(), "settings.json", lines.Add);
            Assert.InRange(got.Volume, 0, 1);
            // Checks that a line has no break, escape character or half pair, whatever the edits
            // put into the input.
            Assert.All(lines, l => Assert.DoesNotContain(l, c => c == '\n' || c == '\u001b' || char.IsSurrogate(c)));
        }
    }
}

/// <summary>Stands for a disk that refuses to read one file, through the file layer's own seam.</summary>
internal static class RegularFileSeam
{
    /// <summary>
    /// Replaces the hook as a whole, so one path can fail at a time and reads of other paths go on
    /// as usual. The path must be spelled exactly as the reader gets it, since the strings are
    /// compared as they are.
    /// </summary>
    public static void FailReads(string path) =>
        Plummet.Game.RegularFile.BeforeRead = p =>
        {
            if (p == path)
            {
                throw new IOException("Input/output error");
            }
        };

    /// <summary>
    /// Must follow each FailReads, since the hook lives in a static field and outlasts the test
    /// that set it.
    /// </summary>
    public static void Clear() => Plummet.Game.RegularFile.BeforeRead = null;
}
