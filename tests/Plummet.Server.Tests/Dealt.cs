using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Shared;

namespace Plummet.Server.Tests;

/// <summary>
/// A run recorded from a board a ticket dealt, as a player would play it, and tickets for it:
/// every server under test signs with one key, so the test deals tickets for this run's seed to
/// any account, issued long enough ago for its game time to fit.
/// </summary>
internal static class Dealt
{
    public const ulong Seed = 0x5EED_0F_7E57UL;

    public static readonly byte[] Key = Enumerable.Range(1, 32).Select(i => (byte)(i * 7)).ToArray();

    public static string KeyText => Convert.ToBase64String(Key);

    private static readonly Lazy<ReplayFile> Recorded = new(() => Record(Seed, 2500));

    /// <summary>The first run of a bot session of 2500 frames (50 s of game time) on the dealt board, not marked as the bot's.</summary>
    public static ReplayFile Run => Recorded.Value;

    /// <summary>A fresh ticket of the account for <see cref="Seed"/>, issued <paramref name="ago"/> (ten minutes unless said).</summary>
    public static string TicketFor(long accountId, TimeSpan? ago = null, ulong seed = Seed) =>
        new RunTickets(Key, new FixedClock(DateTimeOffset.UtcNow - (ago ?? TimeSpan.FromMinutes(10))), TimeSpan.FromHours(24)).Issue(accountId, seed).Ticket;

    /// <summary>
    /// The first run of a session whose first run a ticket for the seed dealt (none dealt when
    /// <paramref name="dealt"/> is false), played over the save files in <paramref name="dataFolder"/> if given.
    /// </summary>
    public static ReplayFile Record(ulong seed, int frames, bool bot = false, float frameTime = 0.02f, string? dataFolder = null, bool dealt = true)
    {
        using (GameStateScope.Enter())
        {
            var runs = new List<ReplayFile>();
            bool given = !dealt;
            HeadlessGame.Run(new HeadlessOptions
            {
                Seed = 99,
                Frames = frames,
                FrameTime = frameTime,
                MarkedAsBot = bot,
                DataFolder = dataFolder,
                Tickets = () => Deal(ref given, seed),
                TicketedRunRecorded = (run, _) => runs.Add(ReplayFile.Decode(run.Encode())),
            });
            return runs[0];
        }
    }

    // Only the session's first run is dealt; the rest play unranked.
    private static RunTicket? Deal(ref bool dealt, ulong seed)
    {
        if (dealt)
        {
            return null;
        }
        dealt = true;
        return new RunTicket("test", seed, DateTimeOffset.MaxValue);
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}

/// <summary>The system's clock moved on by <see cref="Offset"/>: a server that has waited.</summary>
internal sealed class ShiftedClock : TimeProvider
{
    public TimeSpan Offset;

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow + Offset;
}
