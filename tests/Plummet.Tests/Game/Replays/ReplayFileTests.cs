/*
 * Tests the replay format and the folder that stores replays. Most tests take a short bot run from
 * SmallRun, encode it, damage or alter it, and check that decoding either gives the run back or
 * throws ReplayFormatException. Others hold the encoded size under 4 KB a minute and check that a
 * frame stream reads back bit for bit. The last two cover ReplayLibrary, which files runs and
 * lists them, and the level shown for a listed run. Recording plays a real headless game over
 * static state, so the constructor resets that state first.
 */
using Plummet.Engine;
using Plummet.Game;
using Xunit;
using Xunit.Abstractions;

namespace Plummet.Tests.Game.Replays;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class ReplayFileTests
{
    private readonly ITestOutputHelper output;

    public ReplayFileTests(ITestOutputHelper output)
    {
        this.output = output;
        GlobalScript.ResetForTests();
    }

    /// <summary>
    /// Seed 5 for 400 frames must yield exactly one run, or Single throws. At the default 0.02 s a
    /// frame that is 8 s of play, enough for one checkpoint.
    /// </summary>
    private static ReplayFile SmallRun() => ReplayPlaybackTests.RecordRuns(5, 400).Single();

    [Fact]
    public void A_replay_cut_at_any_point_or_with_any_byte_flipped_fails_with_the_readers_own_error_only()
    {
        byte[] whole = SmallRun().Encode();
        output.WriteLine($"{whole.Length} bytes");
        // Cuts range from the empty file (n = 0) to one byte short of the whole, so a missing last
        // byte must be noticed too.
        for (int n = 0; n < whole.Length; n++)
        {
            Assert.Throws<ReplayFormatException>(() => ReplayFile.Decode(whole[..n]));
        }
        // A fixed seed makes the 3000 trials the same on each run, so a failure can be repeated.
        var random = new Random(11);
        for (int trial = 0; trial < 3000; trial++)
        {
            byte[] bent = [.. whole];
            int at = random.Next(bent.Length);
            // XOR with a single set bit always changes the byte, so no trial can decode the
            // untouched file by chance.
            bent[at] ^= (byte)(1 << random.Next(8));
            Assert.Throws<ReplayFormatException>(() => ReplayFile.Decode(bent));
        }
    }

    [Fact]
    public void A_frame_stream_with_any_byte_flipped_reads_as_frames_or_fails_with_the_readers_own_error()
    {
        // Past the checksum, a crafted file reaches the frame reader: it must hold its ground alone.
        ReplayFile run = SmallRun();
        var random = new Random(12);
        for (int trial = 0; trial < 3000; trial++)
        {
            byte[] bent = [.. run.Frames];
            bent[random.Next(bent.Length)] ^= (byte)(1 << random.Next(8));
            // Both endings are accepted here, because a bent stream may still spell valid frames.
            // Any other exception, such as an index out of range, escapes the catch and fails the
            // test.
            try
            {
                var reader = new FrameStreamReader(bent, run.Outcome.Frames);
                while (reader.Next())
                {
                    // Playback would feed these values to the game, so even a bent frame that is
                    // accepted must carry a finite time of zero or more and a touch count within
                    // the limit.
                    Assert.True(reader.FrameTime >= 0 && float.IsFinite(reader.FrameTime));
                    Assert.InRange(reader.Input.TouchCount, 0, InputFrame.MaxTouches);
                }
            }
            catch (ReplayFormatException)
            {
            }
        }
    }

    [Theory]
    [InlineData("newer", "newer version of the game")]
    [InlineData("older", "older version of the game (format 2, this one reads 3)")]
    [InlineData("foreign", "not a replay file")]
    [InlineData("huge", "the body is 4294967295, more than")]
    public void A_newer_foreign_or_lying_file_is_named_for_what_it_is(string kind, string said)
    {
        byte[] bytes = SmallRun().Encode();
        // The file opens with this 15-byte text, so index 15 is the version byte and index 16 is
        // where the body length begins.
        int tag = "PLUMMET-REPLAY\n".Length;
        switch (kind)
        {
            case "newer":
                // Only this byte changes and nothing after it is recomputed, so the version must
                // be judged before the damage is; otherwise the player would be told of corruption
                // instead of a newer game.
                bytes[tag] = ReplayFile.FormatVersion + 1;
                break;
            case "older":
                bytes[tag] = ReplayFile.FormatVersion - 1;
                break;
            case "foreign":
                // Ten bytes, shorter than the opening text itself, so the reader must also cope
                // with a file that ends inside it.
                bytes = "{\"seed\":7}"u8.ToArray();
                break;
            // The length is stored seven bits to a byte, low bits first. Four bytes of 0xFF give
            // 28 one bits and 0x0F gives four more, making 4294967295, the largest 32-bit value.
            case "huge":
                // A body length far past the file's own is caught before anything is allocated for it.
                bytes = [.. bytes[..(tag + 1)], 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, .. bytes[(tag + 2)..]];
                break;
        }
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Decode(bytes));
        Assert.Contains(said, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_keeps_its_checkpoints_and_the_build_that_recorded_it_and_shows_that_name_harmlessly()
    {
        ReplayFile run = SmallRun();
        Assert.Equal(GameVersion.Platform, run.RecordedBy);
        Assert.Matches(@"^(linux|windows|macos|freebsd|other)-[a-z0-9]+ (jit|native) \.NET \d+\.\d+\.\d+$", run.RecordedBy);
        // With 0.02 s frames a checkpoint falls after frame 251 and the next would fall after 502,
        // so 400 frames hold just one.
        Assert.Equal(1, run.Checkpoints.Count);

        // The name comes from a file and is printed to a terminal, where an escape sequence could
        // act. The escape, the bell and the check mark each come back as a question mark, while
        // the plain text between them is kept.
        ReplayFile back = ReplayFile.Decode((run with { RecordedBy = "linux-x64 native\u001b]0;owned\u0007 ✓" }).Encode());
        Assert.Equal("linux-x64 native?]0;owned? ?", back.RecordedBy);
        Assert.Equal(run.Checkpoints.FrameOf(0), back.Checkpoints.FrameOf(0));
        Assert.Equal(run.Checkpoints.HashOf(0), back.Checkpoints.HashOf(0));
    }

    /// <summary>
    /// Checkpoint frames must rise strictly and stay below the run's frame count: 100 twice, 200
    /// before 100, and 400 in a run of 400 frames each break the rule.
    /// </summary>
    [Theory]
    [InlineData("two at one frame", new[] { 100, 100 })]
    [InlineData("out of order", new[] { 200, 100 })]
    [InlineData("at the end", new[] { 400 })]
    public void Checkpoints_out_of_order_or_past_the_runs_frames_are_refused(string kind, int[] frames)
    {
        ReplayFile run = SmallRun();
        // The third row depends on this length; if the run grew longer, 400 would no longer be its
        // end.
        Assert.Equal(400, run.Outcome.Frames);
        // Encode runs outside Assert.Throws, so it has to write the bad list without complaint and
        // the refusal must come from Decode.
        byte[] bytes = (run with { Checkpoints = new RunCheckpoints(frames, new uint[frames.Length]) }).Encode();
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Decode(bytes));
        Assert.True(e.Message.Contains("checkpoint", StringComparison.Ordinal), kind + ": " + e.Message);
    }

    [Fact]
    public void Bot_replays_of_ten_thousand_window_frames_stay_under_4_KB_a_minute()
    {
        // Frames of 16 and 17 ms, as the window gives them at 60 Hz.
        List<ReplayFile> runs = ReplayPlaybackTests.RecordRuns(7, 10_000, 1f / 60);
        // Whole encoded files are counted, so each run's header and checkpoints weigh on the limit
        // along with its frames.
        long bytes = runs.Sum(r => (long)r.Encode().Length);
        int frames = runs.Sum(r => r.Outcome.Frames);
        // Frames at 60 a second: 10,000 of them are about 2.78 minutes, which allows roughly
        // 11,377 bytes in all.
        double minutes = frames / 60.0 / 60;
        output.WriteLine($"{runs.Count} runs, {frames} frames, {bytes} bytes, {bytes / minutes:F0} bytes a minute");
        // Shows that the recorded runs together cover the whole session, so no frame was left out
        // of the average.
        Assert.Equal(10_000, frames);
        Assert.True(bytes / minutes < 4096, $"{bytes / minutes:F0} bytes a minute");
    }

    [Fact]
    public void A_session_of_ten_thousand_frames_of_mouse_drags_stays_under_4_KB_a_minute_and_reads_back_exactly()
    {
        (float[] dts, InputFrame[] inputs) = HumanDragSession.Make(10_000, 21);
        var writer = new FrameStreamWriter();
        // The stream needs a starting input before its first frame; an empty one serves here.
        writer.Start(new InputFrame());
        for (int i = 0; i < dts.Length; i++)
        {
            // The second argument records whether time was stopped, which it never is in this
            // session.
            writer.Append(dts[i], false, inputs[i]);
        }
        ReplayFile small = SmallRun();
        // Start and outcome are borrowed from a real run, since only size and reading back matter
        // here. The frame count must be replaced, because the reader is told how many frames to
        // expect.
        var run = new ReplayFile(small.Start, small.Outcome with { Frames = dts.Length }, writer.Bytes.ToArray());
        byte[] file = run.Encode();
        double minutes = dts.Sum(d => (double)d) / 60;
        output.WriteLine($"{dts.Length} frames, {minutes * 60:F1} s, stream {run.Frames.Length} bytes, file {file.Length} bytes = {file.Length / minutes:F0} bytes a minute");
        Assert.True(file.Length / minutes < 4096, $"{file.Length / minutes:F0} bytes a minute");

        FrameStreamReader reader = ReplayFile.Decode(file).OpenFrames();
        for (int i = 0; i < dts.Length; i++)
        {
            Assert.True(reader.Next());
            // Comparing bits rather than values demands the exact float, because a tiny difference
            // in frame time could change the number of physics steps in playback.
            Assert.Equal(BitConverter.SingleToUInt32Bits(dts[i]), BitConverter.SingleToUInt32Bits(reader.FrameTime));
            Assert.True(inputs[i].MousePosition == reader.Input.MousePosition, $"frame {i}: pointer {reader.Input.MousePosition}, wanted {inputs[i].MousePosition}");
            Assert.Equal(inputs[i].TouchCount, reader.Input.TouchCount);
            Assert.Equal(inputs[i].MouseButton, reader.Input.MouseButton);
        }
        // The stream must end exactly with the last frame, with nothing extra decoded from its
        // tail.
        Assert.False(reader.Next());
    }

    [Fact]
    public void The_folder_keeps_the_last_20_runs_and_the_best_and_lists_them()
    {
        string data = ScratchFolders.Make("plummet-replays-");
        try
        {
            ReplayFile run = SmallRun();
            var library = new ReplayLibrary(data);
            // Run i starts at second i, which gives each one its own file name and a clear order
            // of age.
            for (int i = 0; i < 25; i++)
            {
                // The best of them is the fourth; it outlives its place among the last 20.
                var outcome = run.Outcome with { Score = i == 3 ? 9999 : i };
                var start = run.Start with { StartedUtc = new DateTime(2030, 1, 1, 0, 0, i, DateTimeKind.Utc) };
                library.Keep(run with { Start = start, Outcome = outcome });
            }
            string[] files = Directory.GetFiles(library.Folder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();
            // Runs 5 to 24 are the last 20, and the best run adds one file: 21.
            Assert.Equal(21, files.Length);
            // In ordinal order "best-" sorts before "run-", so the best comes first and the oldest
            // kept run, from second 05, comes next.
            Assert.Equal("best-levels.plummet-replay", files[0]);
            Assert.Equal("run-20300101-000005-000-levels.plummet-replay", files[1]);
            Assert.Equal(9999, ReplayFile.Read(Path.Combine(library.Folder, files[0])).Outcome.Score);
            // No temporary file may be left behind once a run has been kept.
            Assert.DoesNotContain(files, f => f.EndsWith(".tmp", StringComparison.Ordinal));

            // Three stray bytes replace a kept run, to show that one bad file is named in the
            // listing without stopping the rest.
            File.WriteAllBytes(Path.Combine(library.Folder, files[1]), [1, 2, 3]);
            string listing = library.Describe(out bool allSound);
            output.WriteLine(listing);
            Assert.False(allSound);
            Assert.Contains("best-levels.plummet-replay: 2030-01-01 00:00:03 UTC  mode levels  level 1  score 9999  frames 400", listing, StringComparison.Ordinal);
            Assert.Contains(files[1] + ": unreadable: this is not a replay file", listing, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_listed_run_names_the_level_it_was_played_at_not_the_launch_value()
    {
        // The first run of a launch starts before the record is read: the global level is still 1.
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-label-")).FullName;
        Plummet.Tests.Game.Play.PlayRig.WriteRecord(folder, level: 6);
        ReplayFile run = SmallRun();
        // The two sources disagree on purpose: Start.Level says 1 while the embedded player record
        // says 6, and the description must follow the record.
        run = run with { Start = run.Start with { Level = 1, PlayerFile = File.ReadAllBytes(Path.Combine(folder, "playerData.file")) } };

        Assert.Contains("  level 6  ", ReplayFile.Describe(run), StringComparison.Ordinal);
        Directory.Delete(folder, recursive: true);
    }
}
