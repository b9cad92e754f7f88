using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Headless;

/// <summary>
/// What a replay must be before this machine plays it, by the leaderboard server's own rules: a
/// start the game could have made, and no more frames than a verified run has. A crafted file
/// is refused in one line before it costs a minute of play.
/// </summary>
internal static class ReplayChecks
{
    /// <summary>The most frames a run is played back with: the server's limit for a verified run (40 minutes).</summary>
    public const int MaxFrames = RankedPlay.MaxFrames;

    /// <summary>Why the replay is not played, or null when it may be.</summary>
    public static string? Problem(ReplayFile replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.Outcome.Frames > MaxFrames)
        {
            return $"the replay has {replay.Outcome.Frames} frames; a run is played back with at most {MaxFrames}";
        }
        if (replay.Start.Mode is RunStart.LevelsMode or RunStart.DailyMode && RunStartRules.Problem(replay.Start) is string impossible)
        {
            return impossible;
        }
        if (PlayModes.OfRecorded(replay.Start.Mode) == null)
        {
            return $"the replay's mode '{ServerText.Clean(replay.Start.Mode, 40)}' is not one of the game's";
        }
        return FramesProblem(replay);
    }

    // Every frame is read once before any is played: damage anywhere in them is found here, not
    // part-way through the run, and no frame may last longer than the window ever lets one.
    private static string? FramesProblem(ReplayFile replay)
    {
        try
        {
            FrameStreamReader frames = replay.OpenFrames();
            int frame = 0;
            while (frames.Next())
            {
                frame++;
                if (!(frames.FrameTime <= RankedPlay.LongestFrame + LongestFrameSlack))
                {
                    return $"frame {frame} lasts {frames.FrameTime.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s; the game never plays one longer than {RankedPlay.LongestFrame.ToString(System.Globalization.CultureInfo.InvariantCulture)} s";
                }
            }
            return null;
        }
        catch (ReplayFormatException e)
        {
            return "the frames are damaged: " + e.Message;
        }
    }

    // A recorded frame time goes through a float and back; this is far below any frame a player has.
    private const float LongestFrameSlack = 1e-4f;
}
