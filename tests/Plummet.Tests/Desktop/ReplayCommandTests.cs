/*
 * Runs the headless replay command end to end: a run is recorded, encoded to a file, and handed to
 * Program.Run, whose exit code, output and error text are then checked. Exit 0 means the playback
 * matched the recording, 1 that it played but departed from it, and 2 that the file was refused
 * with nothing on the output. Recording and playback both go through the game's static state, so
 * GlobalScript is reset between the two. The tests damage the recording in different places to
 * reach the three exits.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Plummet.Desktop;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Game;
using Plummet.Tests.Game.Replays;
using Xunit;

namespace Plummet.Tests.Desktop;

/// <summary>
/// The game keeps static state, so these tests share one xUnit collection, whose tests do not run
/// in parallel with each other.
/// </summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public sealed class ReplayCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's replay files.
    /// </summary>
    private readonly string folder = ScratchFolders.Make("plummet-replay-cmd-");

    public ReplayCommandTests()
    {
        GlobalScript.ResetForTests();
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Records one run, lets the caller turn it into file bytes (whole, altered or foreign), and
    /// plays that file through the command line. Single makes the helper fail if the recording
    /// yields no run or more than one.
    /// </summary>
    private (int Code, string Output, string Errors) Replay(Func<ReplayFile, byte[]> file)
    {
        ReplayFile run = ReplayPlaybackTests.RecordRuns(5, 600).Single();
        string path = Path.Combine(folder, "run" + ReplayFile.Extension);
        File.WriteAllBytes(path, file(run));
        // Recording has just played a game in this process; without a reset its leftovers could
        // change the playback and its hash.
        GlobalScript.ResetForTests();
        var output = new StringWriter();
        var errors = new StringWriter();
        // The last argument throws when called, so a command line that is not taken as a replay
        // cannot pass for a playback.
        int code = Program.Run(["--headless", "--replay", path], output, errors, _ => throw new InvalidOperationException("no bot run here"));
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void A_replay_plays_headless_to_its_figures_and_state_hash()
    {
        (int code, string output, string errors) = Replay(r => r.Encode());
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        // Twelve seconds of play: checkpoints at 5 and 10 s.
        Assert.Matches("\"frames\":600,.*\"ending\":\"quit\",\"stateHash\":\"[0-9a-f]{16}\",\"checkpoints\":2,\"recordedBy\":\"" + Regex.Escape(GameVersion.Platform) + "\",\"asRecorded\":true", output);
    }

    [Theory]
    [InlineData(SceneIndex.Game)]
    [InlineData(SceneIndex.Endless)]
    public void A_headless_run_prints_the_state_hash_its_last_runs_replay_plays_back_to(int scene)
    {
        // The main game's session loses once in these frames: its line's hash is the end of the run after the loss.
        var runs = new List<ReplayFile>();
        // Each finished run is collected through RunRecorded, so the last entry can be compared
        // with the hash in the printed line. The main game gets 9000 frames so that it holds a
        // loss and a further run after it.
        HeadlessResult result = HeadlessReport.Run(new HeadlessOptions { Seed = 7, Frames = scene == SceneIndex.Game ? 9000 : 2500, Scene = scene, RunRecorded = runs.Add });
        Assert.Equal(scene == SceneIndex.Game ? 1 : 0, result.Losses);
        Assert.True(scene != SceneIndex.Game || runs.Count >= 2, $"{runs.Count} runs");
        using JsonDocument line = JsonDocument.Parse(result.ToJson());
        string? hash = line.RootElement.GetProperty("stateHash").GetString();
        Assert.Matches("^[0-9a-f]{16}$", hash);
        // x16 pads to sixteen lower-case digits, so a hash of 0xab would print as 00000000000000ab
        // and still match the pattern above.
        Assert.Equal(runs[^1].Outcome.StateHash.ToString("x16", CultureInfo.InvariantCulture), hash);

        string path = Path.Combine(folder, "last" + ReplayFile.Extension);
        File.WriteAllBytes(path, runs[^1].Encode());
        // The second half plays the last run's file from a fresh state: the hash must come from
        // the replay itself, not from what the headless run left behind.
        GlobalScript.ResetForTests();
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(["--headless", "--replay", path], output, new StringWriter(), _ => throw new InvalidOperationException("no bot run here")));
        using JsonDocument replayed = JsonDocument.Parse(output.ToString());
        Assert.Equal(hash, replayed.RootElement.GetProperty("stateHash").GetString());
    }

    /// <summary>
    /// Only the score in the outcome is raised by one, while the frames stay as recorded. Both
    /// checkpoints therefore agree, the second at 502 frames of 0.02 s = 10.04 s, and the
    /// difference shows up only in the closing figures.
    /// </summary>
    [Fact]
    public void A_replay_whose_recorded_outcome_disagrees_with_its_playback_says_so_and_exits_1()
    {
        (int code, _, string errors) = Replay(r => (r with { Outcome = r.Outcome with { Score = r.Outcome.Score + 1 } }).Encode());
        Assert.Equal(1, code);
        Assert.Contains("does not play back as recorded: its 2 checkpoints agree, to t=10.04s; it departs after the last; recorded score", errors, StringComparison.Ordinal);
        Assert.EndsWith($"(recorded by {GameVersion.Platform}, played by {GameVersion.Platform})", errors.TrimEnd(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first frame is stretched from 0.02 s to 0.06 s. After 251 frames the playback clock
    /// reads 0.06 + 250 * 0.02 = 5.06 s instead of 5.02 s, which is the time both the error line
    /// and the JSON must give for checkpoint 1.
    /// </summary>
    [Fact]
    public void A_replay_that_departs_from_its_recording_names_the_checkpoint_in_its_line_and_its_figures()
    {
        (int code, string output, string errors) = Replay(r => (r with { Frames = ReplayPlaybackTests.WithFrameTime(r, 0, 0.06f) }).Encode());
        Assert.Equal(1, code);
        Assert.Contains("does not play back as recorded: it departs at checkpoint 1, t=5.06s (after frame 251;", errors, StringComparison.Ordinal);
        Assert.Single(errors.TrimEnd().Split('\n'));
        Assert.Contains("\"checkpoints\":2,\"departsAtCheckpoint\":1,\"departsAtSeconds\":5.06,", output, StringComparison.Ordinal);
        Assert.Contains("\"asRecorded\":false", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("foreign")]
    [InlineData("missing")]
    public void A_file_that_is_no_replay_gives_one_line_and_exit_2(string kind)
    {
        (int code, string output, string errors) = Replay(r => kind switch
        {
            "cut" => r.Encode()[..40],
            "foreign" => "hello"u8.ToArray(),
            _ => [],
        });
        // The helper has by now played an empty file; here that file is deleted and the command
        // run again, so the code and errors checked below are those of a path that does not exist.
        if (kind == "missing")
        {
            File.Delete(Path.Combine(folder, "run" + ReplayFile.Extension));
            var err = new StringWriter();
            code = Program.Run(["--headless", "--replay", Path.Combine(folder, "run" + ReplayFile.Extension)], new StringWriter(), err, _ => throw new InvalidOperationException());
            errors = err.ToString();
        }
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Single(errors.TrimEnd().Split('\n'));
    }

    /// <summary>
    /// The files are well formed, since they are encoded from a changed record, but hold a start or
    /// outcome outside the accepted limits, such as 4 &lt;&lt; 20 = 4,194,304 frames. The empty
    /// output shows that they are refused before playing.
    /// </summary>
    [Theory]
    [InlineData("a level length no run has")]
    [InlineData("more frames than a verified run")]
    [InlineData("a mode the game has not")]
    public void A_replay_whose_start_the_server_would_refuse_is_one_line_and_exit_2_before_it_plays(string kind)
    {
        (int code, string output, string errors) = Replay(r => kind switch
        {
            "a level length no run has" => (r with { Start = r.Start with { LevelLength = int.MaxValue } }).Encode(),
            "more frames than a verified run" => (r with { Outcome = r.Outcome with { Frames = 4 << 20 } }).Encode(),
            _ => (r with { Start = r.Start with { Mode = "\u001b[2Jboss" } }).Encode(),
        });
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // The mode text carries an escape character that would act on a terminal, so the message
        // must not echo it raw.
        Assert.DoesNotContain('\u001b', errors);
        Assert.Single(errors.TrimEnd().Split('\n'));
    }

    [Fact]
    public void A_replay_of_frames_longer_than_the_window_ever_plays_is_refused_before_it_plays()
    {
        // A recording of 40 frames of 5 s each, against 0.02 s in the other tests here.
        ReplayFile slow = ReplayPlaybackTests.RecordRuns(5, 40, frameTime: 5f).Single();
        string path = Path.Combine(folder, "slow" + ReplayFile.Extension);
        File.WriteAllBytes(path, slow.Encode());
        GlobalScript.ResetForTests();
        var output = new StringWriter();
        var errors = new StringWriter();

        int code = Program.Run(["--headless", "--replay", path], output, errors, _ => throw new InvalidOperationException("no bot run here"));

        Assert.Equal(2, code);
        Assert.Equal("", output.ToString());
        Assert.Contains("frame 1 lasts 5 s", Assert.Single(errors.ToString().TrimEnd().Split('\n')), StringComparison.Ordinal);
    }

    [Fact]
    public void Damaged_frames_give_one_line_and_a_known_exit_never_a_stack_trace()
    {
        ReplayFile run = ReplayPlaybackTests.RecordRuns(5, 600).Single();
        // A fixed seed gives the same thirty mutants on each run, so a failure can be repeated.
        var random = new Random(6);
        var codes = new Dictionary<int, int>();
        for (int i = 0; i < 30; i++)
        {
            // The with expression below copies the record but not the array, so without a clone
            // the damage would pile up in the shared recording.
            byte[] frames = (byte[])run.Frames.Clone();
            for (int f = 1 + random.Next(6); f > 0; f--)
            {
                frames[random.Next(frames.Length)] = (byte)random.Next(256);
            }
            // About a quarter of the mutants are also cut to a random prefix, which can be empty.
            if (random.Next(4) == 0)
            {
                frames = frames[..random.Next(frames.Length)];
            }
            string path = Path.Combine(folder, $"mutant-{i}" + ReplayFile.Extension);
            File.WriteAllBytes(path, (run with { Frames = frames }).Encode());
            GlobalScript.ResetForTests();
            var output = new StringWriter();
            var errors = new StringWriter();
            int code = Program.Run(["--headless", "--replay", path], output, errors, _ => throw new InvalidOperationException("no bot run here"));
            // A changed byte may be harmless or even equal to the old one, so 0 and 1 are as
            // acceptable as 2.
            Assert.InRange(code, 0, 2);
            Assert.DoesNotContain("   at ", errors.ToString(), StringComparison.Ordinal);
            Assert.True(errors.ToString().TrimEnd().Split('\n').Length <= 2, errors.ToString());
            codes[code] = codes.GetValueOrDefault(code) + 1;
        }
        // Guards the test itself: if no mutant reached exit 2, the loop would say nothing about
        // how damaged frames are refused.
        Assert.True(codes.GetValueOrDefault(2) > 0, "no mutant was refused as damaged");
    }
}
