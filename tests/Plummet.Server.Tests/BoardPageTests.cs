/*
 * Fetches the board's HTML pages over HTTP and checks them with regular expressions and text
 * searches. The first test submits two runs, writes a name full of markup straight into the
 * database, then follows the links from the list to a player and on to the replay. The second
 * fills the tables by SQL, follows the link to lower ranks until there is none, and compares the
 * order it saw with that of the JSON API.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Plummet.Game;
using Plummet.Server.Data;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>The public web page of the board: the top list, paging, a player's page and its replay link.</summary>
public partial class BoardPageTests
{
    /// <summary>
    /// Score and variant together set the state hash, so the runs differ: 300 with variant 1 gives
    /// 14101, 900 with variant 2 gives 42302.
    /// </summary>
    private static ReplayFile Scoring(int score, int variant) => RecordedRuns.First with
    {
        Outcome = RecordedRuns.First.Outcome with { Score = score, StateHash = (ulong)(score * 47 + variant) },
    };

    /// <summary>
    /// Group 1 is the path alone. Matches come in page order, so the list of matches is also the
    /// displayed ranking.
    /// </summary>
    [GeneratedRegex("href=\"(/players/[0-9]+)\"")]
    private static partial Regex PlayerLink();

    /// <summary>
    /// The captured address is still attribute text, with its HTML encoding in place; it must be
    /// decoded before it is requested.
    /// </summary>
    [GeneratedRegex("href=\"(/\\?after=[^\"]+)\"")]
    private static partial Regex LowerLink();

    [Fact]
    public async Task The_board_page_lists_players_best_first_and_encodes_every_name()
    {
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier());
        Player plain = await server.NewPlayer("Plain");
        await plain.Submit(Scoring(300, 1)).Ok<SubmitReply>();
        Player tricky = await server.NewPlayer("Zoë");
        await tricky.Submit(Scoring(900, 2)).Ok<SubmitReply>();
        // The name rules let few marks through; the page must not rely on them.
        Store store = server.Services.GetRequiredService<Store>();
        await using (System.Data.Common.DbConnection c = await store.Source.OpenConnectionAsync())
        await using (System.Data.Common.DbCommand cmd = c.CreateCommand())
        {
            cmd.CommandText = "UPDATE accounts SET name = @n WHERE id = @id";
            // This name holds the five characters that matter in HTML text and attributes: <, >,
            // &, and both quotes. The assertion on the page below expects all of them in encoded
            // form.
            Store.Add(cmd, "n", "<script>alert(1)</script>&\"'");
            Store.Add(cmd, "id", tricky.Id);
            await cmd.ExecuteNonQueryAsync();
        }

        HttpResponseMessage r = await server.Client.GetAsync("/");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("text/html", r.Content.Headers.ContentType?.MediaType);
        // Single also fails the test if the header is sent more than once.
        Assert.Contains("default-src 'none'", r.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        string html = await r.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;&amp;&quot;&#x27;", html, StringComparison.Ordinal);
        int first = html.IndexOf("&lt;script&gt;", StringComparison.Ordinal);
        int second = html.IndexOf(">Plain<", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text, so this one condition proves that both names are
        // present and in the right order.
        Assert.True(first > 0 && second > first, "the higher score is listed first");
        // Comparing whole lists also catches a third link or a player linked twice.
        Assert.Equal([$"/players/{tricky.Id}", $"/players/{plain.Id}"], PlayerLink().Matches(html).Select(m => m.Groups[1].Value));

        string page = await server.Client.GetStringAsync($"/players/{tricky.Id}");
        Assert.DoesNotContain("<script", page, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("<dd class=\"rank\">1</dd>", page, StringComparison.Ordinal);
        Assert.Contains("<dd class=\"score\">900</dd>", page, StringComparison.Ordinal);
        // The replay address is taken from the page and not built here, so the link itself is
        // tested; the decoded score of 900 shows that it leads to the right run.
        string replay = Regex.Match(page, "href=\"([^\"]+/replay)\"").Groups[1].Value;
        Assert.Equal(900, ReplayFile.Decode(await server.Client.GetByteArrayAsync(replay)).Outcome.Score);

        Player idle = await server.NewPlayer("Idle");
        // GetStringAsync throws on an error status, so a player without a run must still get a
        // proper page, unlike the unknown id below.
        Assert.Contains("No run on the board yet.", await server.Client.GetStringAsync($"/players/{idle.Id}"), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/players/999999")).StatusCode);
    }

    [Fact]
    public async Task The_board_page_pages_down_to_the_last_player()
    {
        await using var server = new ServerHost(Database.Sqlite);
        Store store = server.Services.GetRequiredService<Store>();
        // 120 players with a few scores each: more than two pages, with ties across the page ends.
        await using (System.Data.Common.DbConnection c = await store.Source.OpenConnectionAsync())
        {
            // The order matters, since the second statement reads the accounts made by the first.
            // Scores take seven values and times three, so many players tie on both: ids 1 and 22
            // each get score 1 and time 999. Paging by score and time alone could then skip or
            // repeat players. The randomblob function is SQLite's, which ties this test to that
            // database.
            foreach (string sql in new[]
            {
                "WITH RECURSIVE g(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM g WHERE i < 120) INSERT INTO accounts (secret_hash, name, name_key, created_at) SELECT randomblob(32), 'n' || i, 'n' || i, 0 FROM g",
                "INSERT INTO bests (account_id, statistic, score, accepted_at, replay_hash) SELECT id, 'Default', id % 7, 1000 - id % 3, randomblob(32) FROM accounts",
            })
            {
                await using System.Data.Common.DbCommand cmd = c.CreateCommand();
                cmd.CommandText = sql;
                await cmd.ExecuteNonQueryAsync();
            }
        }
        var seen = new List<string>();
        string? next = "/";
        while (next != null)
        {
            string html = await server.Client.GetStringAsync(WebUtility.HtmlDecode(next));
            seen.AddRange(PlayerLink().Matches(html).Select(m => m.Groups[1].Value));
            Match lower = LowerLink().Match(html);
            // A page without a lower link is the last one and ends the loop.
            next = lower.Success ? lower.Groups[1].Value : null;
        }
        PageReply all = await server.Client.GetAsync("/v1/statistics/Default/top?limit=100").Ok<PageReply>();
        PageReply rest = await server.Client.GetAsync("/v1/statistics/Default/top?offset=100&limit=100").Ok<PageReply>();
        // The API is read in two parts, 100 and then 20, to cover all 120 players. A skipped,
        // repeated or swapped player on the web pages breaks the equality.
        Assert.Equal(all.Entries.Concat(rest.Entries).Select(e => $"/players/{e.AccountId}"), seen);
        // Offset 50 starts below the top, so there are higher ranks to link back to.
        Assert.Contains(">Higher</a>", await server.Client.GetStringAsync("/?offset=50"), StringComparison.Ordinal);
    }
}
