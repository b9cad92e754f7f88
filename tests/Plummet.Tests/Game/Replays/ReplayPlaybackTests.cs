/*
 * Checks that a recorded run, played back from its start state and frames alone, ends with the
 * same outcome. RecordRuns plays a headless session and returns its runs, and ReplayPlayback then
 * plays each one again and compares checkpoints on the way. Both use the static GlobalScript
 * state, so it is reset between recording and playback. The last test stretches one frame through
 * WithFrameTime and checks that playback names the first checkpoint where the two games differ.
 */
using Plummet.Engine;
using Plummet.Game;
using Xunit;
using Xunit.Abstractions;

namespace Plummet.Tests.Game.Replays;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class ReplayPlaybackTests
{
    private readonly ITestOutputHelper output;

    public ReplayPlaybackTests(ITestOutputHelper output)
    {
        this.output = output;
        GlobalScript.ResetForTests();
    }

    /// <summary>The bot's runs of one headless session, each as written to disk and read back.</summary>
    internal static List<ReplayFile> RecordRuns(ulong seed, int frames, float frameTime = 0.02f, int scene = SceneIndex.Game)
    {
        var runs = new List<ReplayFile>();
        // The callback fills the list while the session runs, so the list is complete when this
        // call returns. One session may hold several runs, because a new one can begin after a
        // loss.
        HeadlessGame.Run(new HeadlessOptions
        {
            Seed = seed,
            Frames = frames,
            FrameTime = frameTime,
            Scene = scene,
            RunRecorded = run => runs.Add(ReplayFile.Decode(run.Encode())),
        });
        return runs;
    }

    [Fact]
    public void A_run_of_several_levels_ending_in_a_loss_replays_to_its_score_from_its_start_alone()
    {
        List<ReplayFile> runs = RecordRuns(7, 7500);
        foreach (ReplayFile r in runs)
        {
            output.WriteLine($"{r.Outcome} level {r.Start.Level} bytes {r.Encode().Length}");
        }
        // First throws if no run fits, so a change in the bot or the levels that leaves no lost
        // run of three levels fails here instead of testing something weaker.
        ReplayFile run = runs.First(r => r.Outcome.Lost && r.Outcome.Levels >= 3);
        // Starting from zero means that the final score was earned wholly within the replayed
        // frames.
        Assert.Equal(0, run.Start.Score);

        // Clears what recording left in the static state; a playback that quietly leaned on those
        // leftovers would pass here and fail in a fresh process.
        GlobalScript.ResetForTests();
        using var playback = new ReplayPlayback(run);
        RunOutcome replayed = playback.PlayToEnd();

        Assert.Equal(run.Outcome, replayed);
        Assert.True(replayed.Score > 0);
        Assert.Null(playback.Disagreement());
    }

    [Fact]
    public void Every_run_of_a_session_replays_exactly_however_uneven_its_frame_times()
    {
        // 1/60 s frames run no physics step in some frames and two in others.
        List<ReplayFile> runs = RecordRuns(3, 6000, 1f / 60);
        // Without this, a session that recorded nothing would skip the loop and pass.
        Assert.NotEmpty(runs);
        foreach (ReplayFile run in runs)
        {
            GlobalScript.ResetForTests();
            using var playback = new ReplayPlayback(run);
            Assert.Equal(run.Outcome, playback.PlayToEnd());
        }
    }

    [Fact]
    public void An_endless_run_is_recorded_as_endless_and_replays_in_the_endless_scene()
    {
        List<ReplayFile> runs = RecordRuns(5, 4000, scene: SceneIndex.Endless);
        Assert.NotEmpty(runs);
        foreach (ReplayFile run in runs)
        {
            // The mode must travel in the run itself, since playback gets no other hint of which
            // scene to load.
            Assert.Equal(RunStart.EndlessMode, run.Start.Mode);
            GlobalScript.ResetForTests();
            using var playback = new ReplayPlayback(run);
            Assert.Equal(run.Outcome, playback.PlayToEnd());
        }
    }

    [Fact]
    public void A_run_carries_a_checkpoint_every_five_seconds_of_play_and_its_playback_passes_every_one()
    {
        List<ReplayFile> runs = RecordRuns(7, 9000);
        Assert.True(runs.Count >= 2);
        foreach (ReplayFile run in runs)
        {
            // 0.02 s frames: 250 of them fall a hair short of 5 s, the 251st reaches it.
            RunCheckpoints c = run.Checkpoints;
            // Integer division counts the checkpoints that lie strictly before the end: 252 frames
            // give 251 / 251 = 1, but 251 frames give 250 / 251 = 0, because a checkpoint on the
            // last frame is not kept.
            Assert.Equal((run.Outcome.Frames - 1) / 251, c.Count);
            for (int i = 0; i < c.Count; i++)
            {
                // Checkpoints fall after 251, 502, 753 frames and so on, the clock for the next
                // one starting afresh at each.
                Assert.Equal(251 * (i + 1), c.FrameOf(i));
            }
            GlobalScript.ResetForTests();
            using var playback = new ReplayPlayback(run);
            Assert.Equal(run.Outcome, playback.PlayToEnd());
            Assert.Null(playback.Departure);
            // An absent departure alone could mean that nothing was compared, so the number passed
            // must match the number recorded.
            Assert.Equal(c.Count, playback.CheckpointsPassed);
        }
    }

    /// <summary>
    /// The rows stand on either side of checkpoint 3, where a slip of one frame in the comparison
    /// would show: a change just before it must be caught there, a change just after it only at
    /// checkpoint 4.
    /// </summary>
    [Theory]
    [InlineData("the first frame", 1)]
    [InlineData("the last frame before checkpoint 3", 3)]
    [InlineData("the first frame after checkpoint 3", 4)]
    public void A_playback_that_departs_names_the_first_checkpoint_that_differs_and_its_time(string stretched, int departs)
    {
        // At least six checkpoints leave some beyond the fourth, so the departure is never merely
        // the end of the run.
        ReplayFile run = RecordRuns(7, 7500).First(r => r.Checkpoints.Count >= 6);
        RunCheckpoints c = run.Checkpoints;
        // Frame indexes count from 0 while FrameOf gives the number of frames played. Checkpoint 3
        // comes after 753 frames, so index 752 is the last one before it and 753 the first after
        // it.
        int frame = stretched switch
        {
            "the first frame" => 0,
            "the last frame before checkpoint 3" => c.FrameOf(2) - 1,
            _ => c.FrameOf(2),
        };
        // One frame three times as long: two more physics steps, as a slow frame on another machine
        // would give if it went unrecorded. Everything after it is another game.
        ReplayFile bent = run with { Frames = WithFrameTime(run, frame, 0.06f) };

        GlobalScript.ResetForTests();
        using var playback = new ReplayPlayback(bent);
        playback.PlayToEnd();
        ReplayDeparture d = Assert.IsType<ReplayDeparture>(playback.Departure);
        Assert.Equal(departs, d.Checkpoint);
        Assert.Equal(c.FrameOf(departs - 1), d.Frame);
        Assert.Equal(c.HashOf(departs - 1), d.Recorded);
        Assert.NotEqual(d.Recorded, d.Played);
        // The time is the played one, which includes the stretch: the bent frame adds 0.06 - 0.02
        // = 0.04 s. A change in the first frame departs at frame 251, at 5.02 + 0.04 = 5.06 s.
        Assert.Equal(d.Frame * 0.02 + (frame < d.Frame ? 0.04 : 0), d.Seconds, 4);
        string said = Assert.IsType<string>(playback.Disagreement());
        output.WriteLine(said);
        Assert.StartsWith($"the replay does not play back as recorded: it departs at checkpoint {departs}, t={d.Seconds:0.00}s (after frame {d.Frame};", said, StringComparison.Ordinal);
    }

    /// <summary>The run's frames with one frame's time changed.</summary>
    internal static byte[] WithFrameTime(ReplayFile run, int frame, float dt)
    {
        FrameStreamReader reader = run.OpenFrames();
        var writer = new FrameStreamWriter();
        // Before the first Next, the reader's input is the one the stream started from; passing it
        // on keeps the copy's first frame measured from the same point.
        writer.Start(reader.Input);
        for (int i = 0; reader.Next(); i++)
        {
            // Only the time of the chosen frame, counted from 0, is replaced; its input and
            // stopped flag are copied, so any departure is due to time alone.
            writer.Append(i == frame ? dt : reader.FrameTime, reader.TimeStopped, reader.Input);
        }
        return writer.Bytes.ToArray();
    }
}
