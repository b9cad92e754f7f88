/*
 * Races ghosts in headless sessions to show that a ghost is display only. GhostPath.Compute turns
 * a recorded replay into a path, the options hand that path to a session, and Play returns the
 * session's encoded replays, its outcome and counts of the frames in which the ghost showed. The
 * tests compare sessions with and without a ghost, race a run against itself, and check that
 * computing a path leaves GlobalScript and GameSettings as they were. That last point matters
 * because those statics are shared with a game in progress.
 */
using Plummet.Game;
using Xunit;
using Xunit.Abstractions;

namespace Plummet.Tests.Game.Ghosts;

/// <summary>Ghosts raced headless: computed in this process from a replay, drawn only, never in the run.</summary>
[Collection(GlobalStateCollection.Name)]
public class GhostRaceTests(ITestOutputHelper output)
{
    /// <summary>
    /// Shared by the rival and the daily sessions, so ghost and ball race the same course.
    /// </summary>
    private const ulong Day = 0xDA11_5EEDUL;

    // A daily attempt played at another frame rate: the bot plays it otherwise, so the ghost is
    // now ahead and now behind.
    private static readonly Lazy<ReplayFile> Rival = new(() =>
    {
        // Played once, on first use, and then shared by the tests. Its 9000 frames at 1/30 s are
        // 300 seconds, longer than the 120 seconds of a 6000-frame session at 0.02 s.
        var runs = new List<ReplayFile>();
        // Encoding and decoding gives a replay as it would come from a file, detached from the
        // objects of the running game.
        HeadlessGame.Run(new HeadlessOptions { Seed = Day, Frames = 9000, FrameTime = 1f / 30, Daily = true, RunRecorded = r => runs.Add(ReplayFile.Decode(r.Encode())) });
        return runs[0];
    });

    /// <summary>
    /// Visible, Ahead, Behind and Faded count frames. A frame with the ghost exactly level is in
    /// neither Ahead nor Behind, so those two may add up to less than Visible.
    /// </summary>
    private sealed record Session(List<byte[]> Replays, HeadlessOutcome Outcome, int Visible, int Ahead, int Behind, int Faded);

    // The session's runs as their replays' bytes, its figures, and what the ghost showed.
    private static Session Play(HeadlessOptions options, bool midRunGhost)
    {
        var replays = new List<byte[]>();
        int visible = 0, ahead = 0, behind = 0, faded = 0;
        // Copied by hand to add the recorder. An option missing from this list would fall back to
        // its default, so a test that sets a new one needs it here too.
        HeadlessOptions recorded = new()
        {
            Seed = options.Seed,
            Frames = options.Frames,
            FrameTime = options.FrameTime,
            Daily = options.Daily,
            Ghost = options.Ghost,
            RunRecorded = r => replays.Add(r.Encode()),
        };
        using HeadlessGame game = HeadlessGame.Start(recorded);
        while (game.Running)
        {
            game.Steer();
            game.Advance();
            // True once, at frame 3000 of 6000. The path is thrown away; what counts is that
            // computing it in mid-run does not disturb the game that is playing.
            if (midRunGhost && game.Frames == options.Frames / 2)
            {
                // As the window does when the player picks another ghost mid-session.
                Assert.True(GhostPath.Compute(Rival.Value).Count > 0);
            }
            // A session without a ghost counts nothing here, and its four figures stay zero.
            if (game.Race is GhostRace race && race.Visible)
            {
                visible++;
                ahead += race.Lead > 0 ? 1 : 0;
                behind += race.Lead < 0 ? 1 : 0;
                faded += race.Alpha < GhostRace.FullAlpha ? 1 : 0;
            }
        }
        HeadlessOutcome end = game.Finish();
        return new Session(replays, end, visible, ahead, behind, faded);
    }

    /// <summary>
    /// Daily and main game, each at two frame times. The ghost comes from the daily rival even in
    /// the main game, where the seed differs, so it need not belong to the run it accompanies.
    /// </summary>
    public static TheoryData<string, ulong, bool, float> Runs() => new()
    {
        { "daily", Day, true, 0.02f },
        { "daily at 60 Hz", Day, true, 1f / 60 },
        { "main game", 7, false, 0.02f },
        { "main game at 60 Hz", 3, false, 1f / 60 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_ghost_leaves_the_runs_replays_score_and_hash_bit_for_bit_the_same(string name, ulong seed, bool daily, float frameTime)
    {
        var plain = new HeadlessOptions { Seed = seed, Frames = 6000, FrameTime = frameTime, Daily = daily };
        GhostPath ghost = GhostPath.Compute(Rival.Value, "rival");
        // The two sessions differ only in the ghost and in the path computed halfway through.
        Session without = Play(plain, midRunGhost: false);
        Session with = Play(new HeadlessOptions { Seed = seed, Frames = 6000, FrameTime = frameTime, Daily = daily, Ghost = ghost }, midRunGhost: true);
        output.WriteLine($"{name}: {without.Outcome}; ghost shown {with.Visible} frames, ahead {with.Ahead}, behind {with.Behind}, faded {with.Faded}");

        Assert.Equal(without.Outcome, with.Outcome);
        Assert.Equal(without.Replays.Count, with.Replays.Count);
        for (int i = 0; i < without.Replays.Count; i++)
        {
            Assert.True(without.Replays[i].AsSpan().SequenceEqual(with.Replays[i]), $"{name}: replay {i} differs");
        }
        // Keeps the comparison from passing emptily: a ghost that never showed, or was never ahead
        // or behind, would prove nothing.
        Assert.True(with.Visible > 500, $"the ghost showed in {with.Visible} frames");
        Assert.True(with.Ahead + with.Behind > 0, $"ahead {with.Ahead}, behind {with.Behind}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ghost_of_the_players_own_run_rides_on_the_ball_and_fades_reduced_motion_or_not(bool reducedMotion)
    {
        // Set before the recording, so that the replay carries it and the path is computed under
        // the same setting.
        GameSettings.ReducedMotion = reducedMotion;
        try
        {
            var runs = new List<ReplayFile>();
            HeadlessGame.Run(new HeadlessOptions { Seed = Day, Frames = 2000, Daily = true, RunRecorded = r => runs.Add(ReplayFile.Decode(r.Encode())) });
            Assert.Equal(reducedMotion, runs[0].Start.ReducedMotion);
            GhostPath own = GhostPath.Compute(runs[0]);
            // The path has one entry for each frame of the run.
            Assert.Equal(runs[0].Outcome.Frames, own.Count);
            Assert.Equal(reducedMotion, GameSettings.ReducedMotion);

            // The same attempt again: the ghost is exactly where the ball is, level with it, and all but gone.
            Session again = Play(new HeadlessOptions { Seed = Day, Frames = 2000, Daily = true, Ghost = own }, midRunGhost: false);
            // At least 1901 of the 2000 frames. The same seed and steps give the same run, so the
            // lead is exactly zero throughout and neither count moves.
            Assert.True(again.Visible > 1900, $"{again.Visible} frames");
            Assert.Equal((0, 0), (again.Ahead, again.Behind));
            // Apart only for a frame or two where a level changes.
            Assert.True(again.Faded > again.Visible * 0.95, $"faded in {again.Faded} of {again.Visible} frames");
        }
        finally
        {
            GameSettings.ReducedMotion = false;
        }
    }

    [Fact]
    public void The_game_state_is_put_back_after_a_ghost_is_computed()
    {
        GlobalScript.ResetForTests();
        (GlobalScript.level, GlobalScript.score, GlobalScript.lvl) = (17, 4321, 9);
        // One value of each kind is planted: plain numbers, an array element, a list entry and a
        // setting.
        GlobalScript.stageDiff[3] = 2.5f;
        GlobalScript.levelStorge.Add(new int[8, 2]);
        GameSettings.SteerSpeed = GameSettings.MinSteerSpeed;
        // Keeps the reference, so the check below shows that the same array object is back and not
        // merely an equal copy.
        float[] stage = GlobalScript.stageDiff;
        try
        {
            GhostPath.Compute(Rival.Value);
            Assert.Equal((17, 4321, 9), (GlobalScript.level, GlobalScript.score, GlobalScript.lvl));
            Assert.Same(stage, GlobalScript.stageDiff);
            Assert.Equal(2.5f, GlobalScript.stageDiff[3]);
            Assert.Single(GlobalScript.levelStorge);
            Assert.Equal(GameSettings.MinSteerSpeed, GameSettings.SteerSpeed);
        }
        finally
        {
            // Clears the planted level, score and layout, which later tests would otherwise
            // inherit.
            GlobalScript.ResetForTests();
        }
    }
}
