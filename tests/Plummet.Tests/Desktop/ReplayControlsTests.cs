/*
 * Drives the replay viewer's controls without a window: a recorded run is advanced by elapsed
 * time, and key presses are passed in as ReplayKeys values. Progress is read from the count of
 * frames played.
 */
using Plummet.Desktop;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Game;
using Plummet.Tests.Game.Replays;
using Xunit;

namespace Plummet.Tests.Desktop;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class ReplayControlsTests
{
    public ReplayControlsTests() => GlobalScript.ResetForTests();

    [Fact]
    public void The_replay_keys_pause_speed_up_and_start_the_run_over()
    {
        ReplayFile run = ReplayPlaybackTests.RecordRuns(5, 600).Single();
        GlobalScript.ResetForTests();
        using var replay = new ReplayControls(run);
        replay.Advance(0.2f);
        int atOne = replay.Playback.Played;
        // 0.2 s at 0.02 s a frame is 10 frames, give or take one for rounding.
        Assert.InRange(atOne, 9, 11);

        Assert.False(replay.Apply(new ReplayKeys(false, Pause: true, null, false)));
        replay.Advance(0.2f);
        Assert.Equal(atOne, replay.Playback.Played);
        Assert.EndsWith("  paused", replay.StatusLine, StringComparison.Ordinal);

        // Pause is a toggle, so this second press resumes while also setting 4x: 0.2 s then covers
        // about 40 frames.
        replay.Apply(new ReplayKeys(false, Pause: true, 4, false));
        replay.Advance(0.2f);
        Assert.InRange(replay.Playback.Played - atOne, 39, 41);
        Assert.StartsWith("REPLAY 4x", replay.StatusLine, StringComparison.Ordinal);

        GameEngine before = replay.Engine;
        // Apply returns true for a restart, which swaps in a new engine but keeps the speed.
        Assert.True(replay.Apply(new ReplayKeys(false, false, null, Restart: true)));
        Assert.NotSame(before, replay.Engine);
        Assert.Equal(0, replay.Playback.Played);
        Assert.Equal(4, replay.Speed);
    }
}
