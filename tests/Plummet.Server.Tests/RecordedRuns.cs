using Plummet.Game;

namespace Plummet.Server.Tests;

/// <summary>Runs the bot played and recorded in this process, made once for every test.</summary>
internal static class RecordedRuns
{
    private static readonly Lazy<List<ReplayFile>> Session = new(() => Record(5, 2500));

    /// <summary>The bot's first run of a session: level 1, score 0, ended when the session did.</summary>
    public static ReplayFile First => Session.Value[0];

    public static List<ReplayFile> Record(ulong seed, int frames)
    {
        lock (typeof(GlobalScript))
        {
            var runs = new List<ReplayFile>();
            HeadlessGame.Run(new HeadlessOptions
            {
                Seed = seed,
                Frames = frames,
                RunRecorded = run => runs.Add(ReplayFile.Decode(run.Encode())),
            });
            return runs;
        }
    }
}
