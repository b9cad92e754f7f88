/*
 * Maps the leaderboard's routes to static handlers and turns what the stores and services return
 * into HTTP replies. The handlers share no state: ASP.NET Core passes in the services each one
 * names. A caller is known by the token alone where the account id is enough, and through SignedIn
 * where the account itself must be loaded. A run starts with a ticket from NewTicket, goes in
 * through Submit, and either gets its answer there or a 202 reply that sends the client to
 * RunVerdict. Refusals pass through Problem, so they have one shape.
 */
using Plummet.Server.Data;
using Plummet.Server.Verification;

namespace Plummet.Server;

/// <summary>The leaderboard's HTTP interface.</summary>
internal static class Endpoints
{
    /// <summary>
    /// Rows shown on each side of the caller in AroundMe, so a full window is 5 + 1 + 5 = 11 rows.
    /// </summary>
    private const int AroundSpan = 5;

    /// <summary>
    /// Each route needs its rate limit named here. Renewing a session and changing the profile
    /// share the SignIn limit with the calls that hand out or check secrets, and tickets share the
    /// Submit limit with the runs they are for.
    /// </summary>
    public static void MapLeaderboard(this WebApplication app)
    {
        RouteGroupBuilder v1 = app.MapGroup(Routes.Group);
        v1.MapPost(Routes.Accounts, NewAccount).RequireRateLimiting(RateLimits.SignIn);
        v1.MapPost(Routes.Sessions, SignIn).RequireRateLimiting(RateLimits.SignIn);
        v1.MapPost(Routes.Renew, Renew).RequireRateLimiting(RateLimits.SignIn);
        v1.MapGet(Routes.Me, Me).RequireRateLimiting(RateLimits.Read);
        v1.MapPut(Routes.Profile, SetProfile).RequireRateLimiting(RateLimits.SignIn);
        v1.MapPost(Routes.Tickets, NewTicket).RequireRateLimiting(RateLimits.Submit);
        v1.MapPost(Routes.Runs, Submit).RequireRateLimiting(RateLimits.Submit);
        v1.MapGet(Routes.Run, RunVerdict).RequireRateLimiting(RateLimits.Read);
        v1.MapGet(Routes.Top, Top).RequireRateLimiting(RateLimits.Read);
        v1.MapGet(Routes.AroundMe, AroundMe).RequireRateLimiting(RateLimits.Read);
        v1.MapGet(Routes.MyRank, MyRank).RequireRateLimiting(RateLimits.Read);
        v1.MapGet(Routes.Replay, Replay).RequireRateLimiting(RateLimits.Read);
    }

    /// <summary>
    /// The secret goes back to the client in this reply, while the store is given its hash. SignIn
    /// later finds the account by hashing the same secret again.
    /// </summary>
    private static async Task<IResult> NewAccount(Store store, Tokens tokens, CancellationToken cancel)
    {
        byte[] secret = Secrets.New();
        long id = await store.CreateAccountAsync(Secrets.Hash(secret), cancel).ConfigureAwait(false);
        // A neutral name until the player picks one: nothing of the player's computer is published.
        string? name = null;
        // SetProfileAsync returns false when the name is taken, so a new candidate is tried, up to
        // three times. If all three collide the account still stands, and the reply carries a null
        // name.
        for (int i = 0; i < 3 && name == null; i++)
        {
            string candidate = DisplayName.Neutral();
            name = await store.SetProfileAsync(id, candidate, 0, cancel).ConfigureAwait(false) ? candidate : null;
        }
        (string token, DateTimeOffset expires) = tokens.Issue(id);
        return Results.Ok(new NewAccountReply(id, Convert.ToBase64String(secret), token, expires, name));
    }

    private static async Task<IResult> SignIn(SignInRequest request, Store store, Tokens tokens, CancellationToken cancel)
    {
        byte[]? secret = Secrets.Parse(request.Secret);
        // A secret that can't be parsed is a malformed request (400). One that parses but matches
        // no account is a failed sign-in (401).
        if (secret == null)
        {
            return Problem(400, "the secret is not 32 bytes in base64");
        }
        Account? a = await store.FindBySecretAsync(Secrets.Hash(secret), cancel).ConfigureAwait(false);
        if (a == null)
        {
            return Problem(401, "no account has this secret");
        }
        (string token, DateTimeOffset expires) = tokens.Issue(a.Id);
        return Results.Ok(new SessionReply(a.Id, token, expires, a.Name, a.Picture, a.ReachedLevel));
    }

    private static async Task<IResult> Renew(HttpRequest http, Store store, Tokens tokens, CancellationToken cancel)
    {
        if (await SignedIn(http, store, tokens, cancel).ConfigureAwait(false) is not Account a)
        {
            return NotSignedIn();
        }
        // A token can still be good for ordinary calls and yet be refused here. The client then
        // has to go back to SignIn with its secret.
        if (tokens.Renew(BearerToken(http)) is not (string token, DateTimeOffset expires))
        {
            return Problem(401, "this sign-in is too old to renew: sign in again with the account's secret");
        }
        return Results.Ok(new SessionReply(a.Id, token, expires, a.Name, a.Picture, a.ReachedLevel));
    }

    private static async Task<IResult> Me(HttpRequest http, Store store, Tokens tokens, CancellationToken cancel)
    {
        if (await SignedIn(http, store, tokens, cancel).ConfigureAwait(false) is not Account a)
        {
            return NotSignedIn();
        }
        (long Rank, int Best)? rank = await store.RankAsync(Statistics.Default, a.Id, cancel).ConfigureAwait(false);
        // An account with no rank under the default statistic still gets a 200, with rank and best
        // score null.
        return Results.Ok(new MeReply(a.Id, a.Name, a.Picture, a.ReachedLevel, rank?.Rank, rank?.Best));
    }

    private static async Task<IResult> SetProfile(ProfileRequest request, HttpRequest http, Store store, Tokens tokens, CancellationToken cancel)
    {
        if (tokens.FromRequest(http) is not long id)
        {
            return NotSignedIn();
        }
        // DisplayName.Problem returns the reason a name is refused, or null when it will do. The
        // request.Name! below relies on this check having run first.
        if (DisplayName.Problem(request.Name) is string bad)
        {
            return Problem(400, bad);
        }
        if (request.Picture < 0 || request.Picture >= Pictures.Count)
        {
            return Problem(400, $"the picture is one of 0 to {Pictures.Count - 1}");
        }
        // False means the name belongs to someone else. The store decides this as part of the
        // write, so there is no separate look-up beforehand.
        if (!await store.SetProfileAsync(id, request.Name!, request.Picture, cancel).ConfigureAwait(false))
        {
            return Problem(409, "another player has this name");
        }
        return Results.NoContent();
    }

    private static async Task<IResult> NewTicket(HttpRequest http, Store store, Tokens tokens, RunTickets tickets, CancellationToken cancel)
    {
        if (await SignedIn(http, store, tokens, cancel).ConfigureAwait(false) is not Account a)
        {
            return NotSignedIn();
        }
        (string ticket, TicketClaims claims) = tickets.Issue(a.Id);
        return Results.Ok(new TicketReply(ticket, claims.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), claims.Issued, claims.Issued + tickets.Lifetime));
    }

    /// <summary>
    /// The token and the score are checked before the body is read, so a request that fails on
    /// either doesn't cost the buffering of a replay.
    /// </summary>
    private static async Task<IResult> Submit(string statistic, int? score, HttpRequest http, Tokens tokens, Submissions submissions, CancellationToken cancel)
    {
        if (tokens.FromRequest(http) is not long id)
        {
            return NotSignedIn();
        }
        // The parameter is nullable so that a missing score reaches this message instead of
        // failing in the framework's binding.
        if (score is not int claimed)
        {
            return Problem(400, "the claimed score is missing (?score=N)");
        }
        int max = submissions.Limits.MaxBytes;
        if (await ReadReplay(http, max, cancel).ConfigureAwait(false) is not byte[] replay)
        {
            return Problem(413, $"the replay is larger than {max} bytes");
        }
        string? ticket = http.Headers[Headers.Ticket];
        SubmitResult r = await submissions.SubmitAsync(id, statistic, claimed, replay, ticket, cancel).ConfigureAwait(false);
        // Retry-After takes whole seconds. Rounding up turns 1.2 seconds into 2, where rounding
        // down would call the client back too early.
        if (r.RetryAfter is TimeSpan retry)
        {
            http.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        // Tested before Accepted, because a run still being checked has no final answer yet. The
        // path is written out here, so it must stay in step with the route mapped to RunVerdict.
        if (r.Status == StatusCodes.Status202Accepted)
        {
            return Results.Accepted($"/v1/runs/{r.RunId}", new RunCheckingReply(r.RunId, QueueStore.Checking));
        }
        return r.Accepted
            ? Results.Ok(new SubmitReply(true, r.Duplicate, r.Score, r.Rank, r.ReachedLevel))
            : Problem(r.Status, r.Reason ?? "the run was refused");
    }

    private static async Task<IResult> RunVerdict(long id, HttpRequest http, Tokens tokens, QueueStore queue, Store store, CancellationToken cancel)
    {
        if (tokens.FromRequest(http) is not long account)
        {
            return NotSignedIn();
        }
        // Another account's run is as unknown as one never sent.
        if (await queue.ByIdAsync(id, cancel).ConfigureAwait(false) is not RunState run || run.AccountId != account)
        {
            return Problem(404, "you sent no run with this number");
        }
        // Any state but Accepted ends here, with the reason if there is one and no score, rank or
        // level.
        if (run.State != QueueStore.Accepted)
        {
            return Results.Ok(new RunReply(run.Id, run.State, run.Reason, null, null, null));
        }
        (long Rank, int Best)? rank = await store.RankAsync(Statistics.Default, account, cancel).ConfigureAwait(false);
        // Rank and level are read at the time of asking, so two calls for the same run can give
        // different values.
        Account? a = await store.AccountAsync(account, cancel).ConfigureAwait(false);
        return Results.Ok(new RunReply(run.Id, run.State, null, run.Score, rank?.Rank, a?.ReachedLevel));
    }

    private static async Task<IResult> Top(string statistic, long? offset, int? limit, string? after, Store store, ServerOptions o, CancellationToken cancel)
    {
        // No limit gives 10, a limit of 0 gives 1, and anything above TopLimit gives TopLimit.
        // Math.Clamp throws if its upper bound is below the lower, so TopLimit must be at least 1.
        int count = Math.Clamp(limit ?? 10, 1, o.TopLimit);
        List<LeaderboardEntry> entries;
        // A cursor takes precedence over an offset. It holds the rank, score, time and account of
        // the last row sent, so the next page continues from that row and not from a counted
        // position.
        if (after != null)
        {
            if (Cursor.Parse(after) is not (long rank, int score, long at, long account))
            {
                return Problem(400, "the page to follow (?after=) is not one this server gave");
            }
            entries = await store.TopAfterAsync(statistic, score, at, account, rank, count, cancel).ConfigureAwait(false);
        }
        else
        {
            entries = await store.TopAsync(statistic, Math.Max(0, offset ?? 0), count, cancel).ConfigureAwait(false);
        }
        return Results.Ok(Page(statistic, entries, Math.Max(0, offset ?? 0), count));
    }

    /// <summary>
    /// Ranks start at 1 and offsets at 0, so a first row of rank 21 gives offset 20; the offset
    /// passed in serves for an empty page. A full page carries a cursor even if nothing follows:
    /// with exactly 10 rows left and a limit of 10, the next page is empty and has no cursor.
    /// </summary>
    private static PageReply Page(string statistic, List<LeaderboardEntry> entries, long offset, int limit) =>
        new(statistic, entries.Count > 0 ? entries[0].Rank - 1 : offset, entries.Select(Reply).ToList(), entries.Count == limit ? Cursor.Of(entries[^1]) : null);

    private static async Task<IResult> AroundMe(string statistic, HttpRequest http, Store store, Tokens tokens, CancellationToken cancel)
    {
        if (tokens.FromRequest(http) is not long id)
        {
            return NotSignedIn();
        }
        if (await store.RankAsync(statistic, id, cancel).ConfigureAwait(false) is not (long rank, _))
        {
            return Problem(404, "you have no accepted run under this statistic yet");
        }
        // The window is cut off at the top of the board. Rank 20 starts at offset 14 and takes 11
        // rows, ranks 15 to 25; rank 3 starts at 0 and takes 2 + 1 + 5 = 8 rows, ranks 1 to 8.
        long from = Math.Max(0, rank - 1 - AroundSpan);
        List<LeaderboardEntry> entries = await store.TopAsync(statistic, from, (int)(rank - 1 - from) + 1 + AroundSpan, cancel).ConfigureAwait(false);
        // The board can change between the two store calls, so the offset comes from the first row
        // actually read.
        return Results.Ok(new PageReply(statistic, entries.Count > 0 ? entries[0].Rank - 1 : from, entries.Select(Reply).ToList()));
    }

    /// <summary>
    /// Having no rank is a normal answer here, with null fields, whereas AroundMe replies 404.
    /// </summary>
    private static async Task<IResult> MyRank(string statistic, HttpRequest http, Store store, Tokens tokens, CancellationToken cancel)
    {
        if (await SignedIn(http, store, tokens, cancel).ConfigureAwait(false) is not Account a)
        {
            return NotSignedIn();
        }
        (long Rank, int Best)? rank = await store.RankAsync(statistic, a.Id, cancel).ConfigureAwait(false);
        return Results.Ok(new MeReply(a.Id, a.Name, a.Picture, a.ReachedLevel, rank?.Rank, rank?.Best));
    }

    /// <summary>
    /// Takes no token: a best run's replay can be fetched without signing in.
    /// </summary>
    private static async Task<IResult> Replay(string statistic, long accountId, Store store, CancellationToken cancel)
    {
        byte[]? data = await store.BestReplayAsync(statistic, accountId, cancel).ConfigureAwait(false);
        return data == null ? Problem(404, "this player has no best run here") : Results.File(data, "application/octet-stream", $"best-{accountId}.plummet-replay");
    }

    /// <summary>
    /// Null covers both a token that doesn't hold and an id with no account behind it; callers
    /// answer either with NotSignedIn.
    /// </summary>
    private static async Task<Account?> SignedIn(HttpRequest http, Store store, Tokens tokens, CancellationToken cancel) =>
        tokens.FromRequest(http) is long id ? await store.AccountAsync(id, cancel).ConfigureAwait(false) : null;

    /// <summary>A run's replay from the request body, read no further than max bytes; null when it holds more.</summary>
    internal static async Task<byte[]?> ReadReplay(HttpRequest http, int max, CancellationToken cancel)
    {
        // A declared length allows refusal before any reading. It is null for a chunked body, the
        // comparison is then false, and the loop below enforces the limit.
        if (http.ContentLength > max)
        {
            return null;
        }
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await http.Body.ReadAsync(chunk, cancel).ConfigureAwait(false);
            // A read may return less than a full chunk, and zero alone marks the end. An empty
            // body gives an empty array, not null.
            if (n == 0)
            {
                return buffer.ToArray();
            }
            // Checked before the write, so the buffer never holds more than max. With max 20000, a
            // chunk of 16384 followed by one of 3617 makes 20001 and is refused; exactly 20000
            // passes.
            if (buffer.Length + n > max)
            {
                return null;
            }
            buffer.Write(chunk, 0, n);
        }
    }

    private static string? BearerToken(HttpRequest http)
    {
        string? header = http.Headers.Authorization;
        // The 7 is the length of "Bearer " with its space, and must change along with the prefix.
        return header != null && header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..] : null;
    }

    private static EntryReply Reply(LeaderboardEntry e) => new(e.Rank, e.AccountId, e.Name, e.Picture, e.Score);

    internal static IResult NotSignedIn() => Problem(401, "sign in first (the token is missing, damaged or expired)");

    internal static IResult Problem(int status, string detail) => Results.Problem(statusCode: status, detail: detail);
}
