using System.Collections.Concurrent;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Shared;

namespace Plummet.Server.Tests;

/// <summary>
/// Runs the bot played and recorded in this process, made once for every test. Each run starts
/// from a dealt board, as a run with a ticket does: the first from the session's seed (the board a
/// fresh engine starts on anyway), each later one from the next seed. The seeds are kept so that
/// a test can deal a ticket for any recorded run.
/// </summary>
internal static class RecordedRuns
{
    private static readonly Lazy<List<ReplayFile>> Session = new(() => Record(5, 2500));
    private static readonly ConcurrentDictionary<RandomState, ulong> Seeds = new();

    /// <summary>The bot's first run of a session: level 1, score 0, ended when the session did.</summary>
    public static ReplayFile First => Session.Value[0];

    /// <summary>The seed a recorded run's board was dealt from.</summary>
    public static ulong SeedOf(ReplayFile run) => Seeds.TryGetValue(run.Start.Engine.Random, out ulong seed) ? seed : run.Start.Seed;

    public static List<ReplayFile> Record(ulong seed, int frames)
    {
        using (GameStateScope.Enter())
        {
            var runs = new List<ReplayFile>();
            ulong next = seed;
            HeadlessGame.Run(new HeadlessOptions
            {
                Seed = seed,
                Frames = frames,
                // As a player's: what a player's own tool would send.
                MarkedAsBot = false,
                Tickets = () => new RunTicket("recorded", next++, DateTimeOffset.MaxValue),
                TicketedRunRecorded = (run, ticket) =>
                {
                    Seeds[run.Start.Engine.Random] = ticket!.Seed;
                    runs.Add(ReplayFile.Decode(run.Encode()));
                },
            });
            return runs;
        }
    }
}
