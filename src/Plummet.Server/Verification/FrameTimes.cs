using Plummet.Game;

namespace Plummet.Server.Verification;

/// <summary>A replay's frame times: how many, their sum (the run's game time) and the longest.</summary>
internal readonly record struct FrameTimes(int Frames, double Total, float Longest)
{
    public const float LongestFrame = RankedPlay.LongestFrame;

    public const int FastestDisplay = RankedPlay.FastestDisplay;

    /// <summary>The shortest average frame a run may have, with a twentieth to spare: a capped frame rate runs a little fast at times.</summary>
    public const double ShortestMeanFrame = 0.95 / FastestDisplay;

    public static FrameTimes Of(ReplayFile file)
    {
        var reader = file.OpenFrames();
        int frames = 0;
        double total = 0;
        float longest = 0;
        while (reader.Next())
        {
            frames++;
            total += reader.FrameTime;
            longest = Math.Max(longest, reader.FrameTime);
        }
        return new FrameTimes(frames, total, longest);
    }
}
