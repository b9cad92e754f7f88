/*
 * Records headless bot sessions and checks that each chosen run, played back from its replay
 * alone, ends in the same outcome. RecordRuns passes each run through Encode and Decode, so
 * playback works from what a file would hold. The static game state is reset between recording and
 * playback.
 */
using Plummet.Game;
using Xunit;
using Xunit.Abstractions;

namespace Plummet.Tests.Game.Replays;

[Collection(GlobalStateCollection.Name)]
public class ReplayPlaybackTests
{
    private readonly ITestOutputHelper output;

    public ReplayPlaybackTests(ITestOutputHelper output)
    {
        this.output = output;
        GlobalScript.ResetForTests();
    }

    /// <summary>The bot's runs of one headless session, each as written to disk and read back.</summary>
    internal static List<ReplayFile> RecordRuns(ulong seed, int frames, float frameTime = 0.02f)
    {
        var runs = new List<ReplayFile>();
        HeadlessGame.Run(new HeadlessOptions
        {
            Seed = seed,
            Frames = frames,
            FrameTime = frameTime,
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
        // First throws when no run fits, so a change in how the bot plays may call for another
        // seed or more frames.
        ReplayFile run = runs.First(r => r.Outcome.Lost && r.Outcome.Levels >= 3);
        Assert.Equal(0, run.Start.Score);

        // Recording leaves its last values in the static state. Without this reset, a replay that
        // lacks some starting value could still pass.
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
        // An empty list would let the loop pass without replaying anything.
        Assert.NotEmpty(runs);
        foreach (ReplayFile run in runs)
        {
            GlobalScript.ResetForTests();
            using var playback = new ReplayPlayback(run);
            Assert.Equal(run.Outcome, playback.PlayToEnd());
        }
    }
}
