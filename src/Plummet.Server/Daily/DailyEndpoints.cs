/*
 * Maps the /v1/daily routes and turns HTTP input into calls on the daily services, and their
 * results into replies. Asking for a ticket and submitting a run need a signed-in account; the
 * other routes are open to anyone. A player takes a ticket, plays its seed, and posts the replay
 * with that ticket in a header and the claimed score in the query; DailySubmissions judges it.
 * Routes that name a day go through Board first, which refuses future days and days no longer
 * kept, so no seed is given out before its day.
 */
using System.Globalization;
using Plummet.Server.Data;
using static Plummet.Server.Endpoints;

namespace Plummet.Server.Daily;

/// <summary>The daily drop's HTTP interface: today's seed, daily tickets and runs, the days' boards, their best replays and the players' streaks.</summary>
internal static class DailyEndpoints
{
    /// <summary>
    /// The literal segments tickets, runs and players take precedence over {day} in routing. An
    /// account number that is not a long matches no route at all.
    /// </summary>
    public static void MapDaily(this WebApplication app)
    {
        RouteGroupBuilder d = app.MapGroup("/v1/daily");
        d.MapGet("", Today).RequireRateLimiting(RateLimits.Read);
        d.MapPost("/tickets", NewTicket).RequireRateLimiting(RateLimits.Submit);
        d.MapPost("/runs", Submit).RequireRateLimiting(RateLimits.Submit);
        d.MapGet("/players/{accountId:long}/streak", PlayerStreak).RequireRateLimiting(RateLimits.Read);
        d.MapGet("/{day}/top", Top).RequireRateLimiting(RateLimits.Read);
        d.MapGet("/{day}/players/{accountId:long}/replay", Replay).RequireRateLimiting(RateLimits.Read);
    }

    /// <summary>
    /// Both moments come from the same sum: without grace it is the next midnight UTC, and with 60
    /// minutes of grace it is 01:00.
    /// </summary>
    private static IResult Today(DailySeeds seeds, DailyOptions options)
    {
        DateOnly today = seeds.Today;
        return Results.Ok(new DailyReply(DailySubmissions.Day(today), Seed(seeds, today), DailySeeds.Closes(today, TimeSpan.Zero),
            DailySeeds.Closes(today, TimeSpan.FromMinutes(options.GraceMinutes))));
    }

    private static async Task<IResult> NewTicket(HttpRequest http, Store store, Tokens tokens, DailyTickets tickets, DailySeeds seeds, RunTickets runTickets, CancellationToken cancel)
    {
        // A valid token is not enough: the account must still be in the store.
        if (tokens.FromRequest(http) is not long id || await store.AccountAsync(id, cancel).ConfigureAwait(false) == null)
        {
            return NotSignedIn();
        }
        // The day is read once, so the ticket, the day and the seed agree even when midnight
        // passes during the request.
        DateOnly today = seeds.Today;
        (string ticket, DailyClaims claims) = tickets.Issue(id, today, seeds.SeedOf(today));
        return Results.Ok(new DailyTicketReply(ticket, DailySubmissions.Day(today), Seed(seeds, today), claims.Issued, claims.Issued + runTickets.Lifetime));
    }

    private static async Task<IResult> Submit(int? score, HttpRequest http, Tokens tokens, DailySubmissions submissions, CancellationToken cancel)
    {
        if (tokens.FromRequest(http) is not long id)
        {
            return NotSignedIn();
        }
        // The score is nullable so that leaving it out reaches this message.
        if (score is not int claimed)
        {
            return Problem(400, "the claimed score is missing (?score=N)");
        }
        int max = submissions.Limits.MaxBytes;
        if (await ReadReplay(http, max, cancel).ConfigureAwait(false) is not byte[] replay)
        {
            return Problem(413, $"the replay is larger than {max} bytes");
        }
        // The ticket header is passed on as sent, present or not; judging it is left to
        // SubmitAsync.
        DailyResult r = await submissions.SubmitAsync(id, claimed, replay, http.Headers[Headers.Ticket], cancel).ConfigureAwait(false);
        if (r.RetryAfter is TimeSpan retry)
        {
            // Rounded up to whole seconds, so 1.2 becomes 2 and a client that obeys does not
            // return too early.
            http.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        }
        return r.Accepted
            ? Results.Ok(new DailySubmitReply(true, r.Duplicate, r.Day!, r.Score, r.Rank, r.Best))
            : Problem(r.Status, r.Reason ?? "the run was refused");
    }

    private static async Task<IResult> Top(string day, long? offset, int? limit, DailyBoards boards, DailySeeds seeds, DailyOptions options, ServerOptions o, CancellationToken cancel)
    {
        if (Board(day, seeds, options) is not DateOnly d)
        {
            return NoBoard(day, seeds);
        }
        // A negative offset becomes 0. A missing limit means 10, and others are brought into 1 to
        // TopLimit, so 0 gives one entry.
        long from = Math.Max(0, offset ?? 0);
        int count = Math.Clamp(limit ?? 10, 1, o.TopLimit);
        List<LeaderboardEntry> entries = await boards.TopAsync(d, from, count, cancel).ConfigureAwait(false);
        return Results.Ok(new DailyBoardReply(DailySubmissions.Day(d), Seed(seeds, d), from,
            entries.Select(e => new EntryReply(e.Rank, e.AccountId, e.Name, e.Picture, e.Score)).ToList()));
    }

    // A best's replay never changes under its name (its hash): caches keep it, and a past day's best never changes at all.
    private static async Task<IResult> Replay(string day, long accountId, HttpContext http, DailyBoards boards, DailySeeds seeds, DailyOptions options, CancellationToken cancel)
    {
        if (Board(day, seeds, options) is not DateOnly d)
        {
            return NoBoard(day, seeds);
        }
        if (await boards.ReplayAsync(d, accountId, cancel).ConfigureAwait(false) is not (byte[] data, byte[] hash))
        {
            return Problem(404, "this player has no run on this day's board");
        }
        // The quotes are part of the ETag syntax and of the comparison below. A new best has
        // another hash, and so another tag.
        string etag = "\"" + Convert.ToHexString(hash).ToLowerInvariant() + "\"";
        http.Response.Headers.ETag = etag;
        http.Response.Headers.CacheControl = d < seeds.Today ? "public, max-age=86400, immutable" : "public, max-age=60";
        // The replay has already been read here, so a 304 spares the transfer, not the query.
        if (http.Request.Headers.IfNoneMatch.Contains(etag))
        {
            return Results.StatusCode(StatusCodes.Status304NotModified);
        }
        return Results.File(data, "application/octet-stream", $"daily-{DailySubmissions.Day(d)}-{accountId}.plummet-replay");
    }

    private static async Task<IResult> PlayerStreak(long accountId, DailyBoards boards, DailySeeds seeds, CancellationToken cancel)
    {
        // The account is not looked up: an unknown one gets zero days and no last day, not a 404.
        Streak s = await boards.StreakAsync(accountId, seeds.Today, cancel).ConfigureAwait(false);
        return Results.Ok(new StreakReply(accountId, s.Days, s.Longest, s.LastDay is DateOnly last ? DailySubmissions.Day(last) : null));
    }

    /// <summary>The day a board route names ("today", "yesterday" or yyyy-MM-dd), when its board is open or kept.</summary>
    private static DateOnly? Board(string day, DailySeeds seeds, DailyOptions options)
    {
        DateOnly today = seeds.Today;
        DateOnly? d = day switch
        {
            "today" => today,
            "yesterday" => today.AddDays(-1),
            _ => DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly parsed) ? parsed : null,
        };
        // With 90 days kept, the oldest day allowed is today minus 89, the same day
        // DailyPruning.FirstKept gives; the two must change together. A setting below 1 counts as
        // 1.
        return d is DateOnly x && x <= today && x > today.AddDays(-Math.Max(1, options.KeptDays)) ? x : null;
    }

    /// <summary>
    /// Only chooses the wording: a well-formed future date is told to wait, everything else that
    /// Board refused gets the general message.
    /// </summary>
    private static IResult NoBoard(string day, DailySeeds seeds) =>
        DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly d) && d > seeds.Today
            ? Problem(404, "that day has not come yet: a day's board and seed open at its start (UTC)")
            : Problem(404, "there is no board for that day (a day is yyyy-MM-dd, today or yesterday, within the days kept)");

    /// <summary>
    /// Sent as text because many JSON readers hold numbers as doubles, exact only up to 53 bits.
    /// </summary>
    private static string Seed(DailySeeds seeds, DateOnly day) => seeds.SeedOf(day).ToString(CultureInfo.InvariantCulture);
}
