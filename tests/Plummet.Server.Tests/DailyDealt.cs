using System.Collections.Concurrent;
using Plummet.Game;
using Plummet.Server.Daily;
using Plummet.Tests.Shared;

namespace Plummet.Server.Tests;

/// <summary>
/// Daily runs recorded in this process as a player's game records them (fresh profile, the day's
/// seed), and daily tickets for them: every server under test makes its days' seeds from one secret.
/// </summary>
internal static class DailyDealt
{
    public static readonly byte[] Secret = Enumerable.Range(1, 32).Select(i => (byte)(i * 11 + 3)).ToArray();

    public static string SecretText => Convert.ToBase64String(Secret);

    private static readonly ConcurrentDictionary<(ulong, int), ReplayFile> Recorded = new();

    public static DateOnly Today => DateOnly.FromDateTime(DateTime.UtcNow);

    public static ulong SeedOf(DateOnly day) => new DailySeeds(Secret, TimeProvider.System).SeedOf(day);

    /// <summary>The first attempt of a daily session of so many frames on the day's seed, not marked as the bot's.</summary>
    public static ReplayFile Run(ulong seed, int frames) => Recorded.GetOrAdd((seed, frames), k =>
    {
        using (GameStateScope.Enter())
        {
            var runs = new List<ReplayFile>();
            HeadlessGame.Run(new HeadlessOptions
            {
                Seed = k.Item1,
                Frames = k.Item2,
                Daily = true,
                MarkedAsBot = false,
                RunRecorded = run => runs.Add(ReplayFile.Decode(run.Encode())),
            });
            return runs[0];
        }
    });

    /// <summary>A daily ticket of the account for the day it was issued on, issued <paramref name="ago"/> (two minutes unless said).</summary>
    public static string TicketFor(long accountId, TimeSpan? ago = null, DateTimeOffset? at = null, ulong? seed = null)
    {
        DateTimeOffset issued = at ?? DateTimeOffset.UtcNow - (ago ?? TimeSpan.FromMinutes(2));
        DateOnly day = DateOnly.FromDateTime(issued.UtcDateTime);
        return new DailyTickets(Dealt.Key, new FixedClock(issued)).Issue(accountId, day, seed ?? SeedOf(day)).Ticket;
    }

    public static Task<HttpResponseMessage> SubmitDaily(this Player p, ReplayFile run, string? ticket) => p.SubmitDaily(run.Encode(), run.Outcome.Score, ticket);

    public static Task<HttpResponseMessage> SubmitDaily(this Player p, byte[] replay, int claimed, string? ticket)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/daily/runs?score={claimed}") { Content = new ByteArrayContent(replay) };
        if (ticket != null)
        {
            request.Headers.Add("Plummet-Ticket", ticket);
        }
        return p.Http.SendAsync(request);
    }

    public static Task<DailyTicketReply> DailyTicket(this Player p) => p.Http.PostAsync("/v1/daily/tickets", null).Ok<DailyTicketReply>();

    public static Task<DailyBoardReply> Board(this HttpClient c, string day) => c.GetAsync($"/v1/daily/{day}/top").Ok<DailyBoardReply>();

    public static string Text(DateOnly day) => day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
