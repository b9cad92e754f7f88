/*
 * Serves the leaderboard and the players' pages as HTML built in a StringBuilder. Each handler
 * reads from the Store, opens the document with Head, appends its body and closes it with Done,
 * whose Page result writes the status, the headers and the text. Head and Done are a pair: one
 * leaves the body element open and the other ends it. Text that comes from players must pass
 * through Text on its way into the markup, exactly once.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Plummet.Server.Data;

namespace Plummet.Server.Pages;

/// <summary>
/// The board as a web page for anyone with a browser: the top list (`/`, paged) and each player's
/// page (`/players/{id}`) with a link to the replay of their best. Written out on the server, no
/// scripts; every text a player chose is HTML-encoded, and the page forbids scripts outright.
/// </summary>
internal static class BoardPages
{
    /// <summary>
    /// Serves both as the query's limit and as the test for a full page, so the links for paging
    /// depend on the two staying equal.
    /// </summary>
    private const int PageSize = 50;

    // One colour per profile picture, so a list shows at a glance who picked which.
    private static readonly string[] PictureColours = ["#e4572e", "#f3a712", "#a8c686", "#29335c", "#669bbc", "#8e44ad", "#16a085", "#7f8c8d"];

    /// <summary>
    /// Both pages draw on the Read rate limit policy, which must have been registered under that
    /// name before requests arrive.
    /// </summary>
    public static void MapBoardPages(this WebApplication app)
    {
        app.MapGet("/", Top).RequireRateLimiting(RateLimits.Read);
        app.MapGet("/players/{accountId:long}", Player).RequireRateLimiting(RateLimits.Read);
    }

    /// <summary>
    /// Shows one page of the list, found either by a cursor (the Lower link) or by an offset (the
    /// Higher link).
    /// </summary>
    private static async Task<IResult> Top(long? offset, string? after, Store store, CancellationToken cancel)
    {
        List<LeaderboardEntry> entries;
        // A missing or negative offset starts at the top.
        long from = Math.Max(0, offset ?? 0);
        // A cursor that parses wins over the offset; one that does not is passed over and the
        // offset is used, so a damaged link still shows a page.
        if (after != null && Cursor.Parse(after) is (long rank, int score, long at, long account))
        {
            // Carries on from the last row already shown, by its score, time and account, instead
            // of counting rows from the top. Its rank goes along as well.
            entries = await store.TopAfterAsync(Statistics.Default, score, at, account, rank, PageSize, cancel).ConfigureAwait(false);
        }
        else
        {
            entries = await store.TopAsync(Statistics.Default, from, PageSize, cancel).ConfigureAwait(false);
        }
        var html = new StringBuilder();
        Head(html, "Plummet leaderboard");
        html.Append("<h1>Plummet leaderboard</h1>\n");
        if (entries.Count == 0)
        {
            html.Append("<p class=\"empty\">No runs on the board yet.</p>\n");
        }
        else
        {
            html.Append("<table>\n<thead><tr><th>Rank</th><th>Player</th><th>Score</th></tr></thead>\n<tbody>\n");
            foreach (LeaderboardEntry e in entries)
            {
                // The name is encoded by Text, but Badge returns markup of its own and must go in
                // as it is. The invariant culture keeps digits and signs the same on any server.
                html.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"rank\">{e.Rank}</td><td>{Badge(e.Picture)}<a href=\"/players/{e.AccountId}\">{Text(e.Name)}</a></td><td class=\"score\">{e.Score}</td></tr>\n");
            }
            html.Append("</tbody>\n</table>\n");
        }
        html.Append("<nav>");
        // Steps back one page from the first rank shown: at rank 101 the link is offset 50, and at
        // rank 21 the sum is -30, which becomes 0. A page that begins at rank 1 has nothing above
        // it and gets no link.
        if (entries.Count > 0 && entries[0].Rank > 1)
        {
            html.Append(CultureInfo.InvariantCulture, $"<a href=\"/?offset={Math.Max(0, entries[0].Rank - 1 - PageSize)}\">Higher</a> ");
        }
        // A page shorter than the limit, such as 49 rows, is the end of the list, so it gets no
        // link onwards.
        if (entries.Count == PageSize)
        {
            // The cursor is made from the last row of this page and encoded for use in a query
            // string.
            html.Append("<a href=\"/?after=").Append(UrlEncoder.Default.Encode(Cursor.Of(entries[^1]))).Append("\">Lower</a>");
        }
        html.Append("</nav>\n");
        return Done(html);
    }

    /// <summary>
    /// Shows one account, with its rank and replay link only if it has a run on the board.
    /// </summary>
    private static async Task<IResult> Player(long accountId, Store store, CancellationToken cancel)
    {
        Account? a = await store.AccountAsync(accountId, cancel).ConfigureAwait(false);
        // An unknown account still gets a readable page, but with status 404 so that crawlers and
        // scripts can tell.
        if (a == null)
        {
            var missing = new StringBuilder();
            Head(missing, "No such player");
            missing.Append("<h1>No such player</h1>\n<p><a href=\"/\">The leaderboard</a></p>\n");
            return Done(missing, StatusCodes.Status404NotFound);
        }
        (long Rank, int Best)? rank = await store.RankAsync(Statistics.Default, accountId, cancel).ConfigureAwait(false);
        // An account with a null or empty name is shown as, say, "player 42". The name stays raw
        // here because Head and the heading below each encode it; encoding it now would do so
        // twice.
        string name = a.Name is { Length: > 0 } n ? n : "player " + accountId.ToString(CultureInfo.InvariantCulture);
        var html = new StringBuilder();
        Head(html, name + " on the Plummet leaderboard");
        html.Append(CultureInfo.InvariantCulture, $"<h1>{Badge(a.Picture)}{Text(name)}</h1>\n<dl>\n");
        if (rank is (long r, int best))
        {
            html.Append(CultureInfo.InvariantCulture, $"<dt>Rank</dt><dd class=\"rank\">{r}</dd>\n<dt>Best score</dt><dd class=\"score\">{best}</dd>\n");
        }
        html.Append(CultureInfo.InvariantCulture, $"<dt>Highest level reached</dt><dd class=\"level\">{a.ReachedLevel}</dd>\n</dl>\n");
        // The replay belongs to the best run, so the link depends on the same lookup as the rank.
        if (rank != null)
        {
            html.Append(CultureInfo.InvariantCulture, $"<p><a class=\"replay\" href=\"/v1/statistics/{Statistics.Default}/players/{accountId}/replay\" download>Download the replay of this best run</a> (open it with <code>plummet --replay FILE</code>)</p>\n");
        }
        else
        {
            html.Append("<p>No run on the board yet.</p>\n");
        }
        html.Append("<nav><a href=\"/\">The leaderboard</a></nav>\n");
        return Done(html);
    }

    /// <summary>
    /// Writes everything up to the open body. Titles are encoded here, so callers pass plain text.
    /// The first raw string ends without a line break, which puts the title straight after its tag.
    /// </summary>
    private static void Head(StringBuilder html, string title) => html.Append("""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>
        """).Append(Text(title)).Append("""
        </title>
        <style>
        body { font-family: system-ui, sans-serif; max-width: 40em; margin: 2em auto; padding: 0 1em; color: #222; background: #fafafa; }
        table { border-collapse: collapse; width: 100%; }
        th, td { padding: 0.3em 0.6em; border-bottom: 1px solid #ddd; text-align: left; }
        td.rank, td.score { font-variant-numeric: tabular-nums; }
        td.score { text-align: right; }
        .badge { display: inline-block; width: 0.9em; height: 0.9em; border-radius: 50%; margin-right: 0.5em; vertical-align: -0.1em; }
        nav { margin-top: 1em; }
        nav a { margin-right: 1em; }
        dt { font-weight: bold; }
        </style>
        </head>
        <body>

        """);

    /// <summary>
    /// The cast makes a negative number huge, so one comparison covers both ends: 0 to 7 pick their
    /// own colour, while -1 and 8 both fall back to the first. The inline style is one reason the
    /// page's policy must allow inline styles.
    /// </summary>
    private static string Badge(int picture) =>
        $"<span class=\"badge\" style=\"background:{PictureColours[(uint)picture < PictureColours.Length ? picture : 0]}\"></span>";

    private static string Text(string s) => HtmlEncoder.Default.Encode(s);

    private static Page Done(StringBuilder html, int status = StatusCodes.Status200OK)
    {
        html.Append("</body>\n</html>\n");
        return new Page(html.ToString(), status);
    }

    private sealed class Page(string html, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            // Status and headers come before the write, because they can no longer change once the
            // response has started.
            http.Response.StatusCode = status;
            http.Response.ContentType = "text/html; charset=utf-8";
            // No script runs here, whatever a name holds; styles only from the page itself.
            http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";
            http.Response.Headers.XContentTypeOptions = "nosniff";
            http.Response.Headers["Referrer-Policy"] = "no-referrer";
            // Stops writing when the browser has gone away.
            return http.Response.WriteAsync(html, http.RequestAborted);
        }
    }
}
