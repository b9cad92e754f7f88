/*
 * Checks the leaderboard over HTTP: places, pages, ties and bests, the query plans behind them,
 * what outlasts a restart, and the limit on submissions. A test starts a ServerHost, signs up
 * players and sends runs made by Scoring, with TrustingVerifier in place of playback. The plan
 * test instead fills the tables directly through Store and reads the database's own account of how
 * it would run the queries. Tests share no server, so the expected ranks count only the players a
 * test itself has added.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Plummet.Game;
using Plummet.Server.Data;
using Xunit;
using Xunit.Abstractions;

namespace Plummet.Server.Tests;

/// <summary>Ranks, pages and bests, with playback stood in for so that many runs are quick.</summary>
public class LeaderboardTests(ITestOutputHelper output)
{
    /// <summary>The bot's first run given another score (and so another file).</summary>
    private static ReplayFile Scoring(int score, int variant = 0) => RecordedRuns.First with
    {
        Outcome = RecordedRuns.First.Outcome with { Score = score, StateHash = (ulong)(score * 31 + variant) },
    };

    /// <summary>
    /// After the two later runs the board reads 1200, 1100, 1000, 900, 800, 700, 600, 500 (p2), 500
    /// (p5), 400, 300, 200. The pages, the rank and the window around p5 are all checked against
    /// this one order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Top_pages_around_me_and_my_rank_agree(Database db)
    {
        var verifier = new TrustingVerifier();
        await using var server = new ServerHost(db, verifier: verifier);
        // Twelve players; two share a score, and the one who got there first ranks higher.
        int[] scores = [900, 100, 500, 700, 300, 500, 1100, 200, 800, 400, 1000, 600];
        var players = new List<Player>();
        for (int i = 0; i < scores.Length; i++)
        {
            Player p = await server.NewPlayer("p" + i);
            // The index goes into the state hash, so the two runs of 500 are different files: 500
            // * 31 + 2 = 15502 for p2 and 15505 for p5. Runs are sent one at a time, which settles
            // who got there first.
            await p.Submit(Scoring(scores[i], i)).Ok<SubmitReply>();
            players.Add(p);
        }
        // A lower run later keeps the best; a higher one replaces it.
        await players[1].Submit(Scoring(50, 99)).Ok<SubmitReply>();
        SubmitReply raised = await players[1].Submit(Scoring(1200, 98)).Ok<SubmitReply>();
        Assert.Equal(1, raised.Rank);

        PageReply page1 = await players[0].Http.GetAsync("/v1/statistics/Default/top?limit=5").Ok<PageReply>();
        PageReply page2 = await players[0].Http.GetAsync("/v1/statistics/Default/top?offset=5&limit=5").Ok<PageReply>();
        Assert.Equal([1200, 1100, 1000, 900, 800], page1.Entries.Select(e => e.Score));
        Assert.Equal([700, 600, 500, 500, 400], page2.Entries.Select(e => e.Score));
        Assert.Equal([6L, 7, 8, 9, 10], page2.Entries.Select(e => e.Rank));
        Assert.Equal(["p2", "p5"], page2.Entries.Where(e => e.Score == 500).Select(e => e.Name));

        // p5 (500, second of the two) is 9th: around it are ranks 4 to 12 (three below exist).
        MeReply me = await players[5].Http.GetAsync("/v1/statistics/Default/me").Ok<MeReply>();
        Assert.Equal((9L, 500), (me.Rank!.Value, me.Best!.Value));
        PageReply around = await players[5].Http.GetAsync("/v1/statistics/Default/around-me").Ok<PageReply>();
        // Range takes a start and a count: nine ranks from 4, which are five above p5, p5 itself
        // and the three below.
        Assert.Equal(Enumerable.Range(4, 9).Select(r => (long)r), around.Entries.Select(e => e.Rank));
        Assert.Contains(around.Entries, e => e.AccountId == players[5].Id && e.Rank == 9);

        // The replay kept is the best one's.
        HttpResponseMessage replay = await players[1].Http.GetAsync($"/v1/statistics/Default/players/{players[1].Id}/replay");
        Assert.Equal(1200, ReplayFile.Decode(await replay.Content.ReadAsByteArrayAsync()).Outcome.Score);
        // A run that does not raise the best is verified too: twelve first runs and two later ones
        // make 14 calls.
        Assert.Equal(scores.Length + 2, verifier.Calls);
    }

    [Theory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Ranks_and_pages_are_read_from_the_rank_index(Database db)
    {
        await using var server = new ServerHost(db);
        Store store = server.Services.GetRequiredService<Store>();
        await Fill(store, 20_000);
        var args = new (string, object)[] { ("s", "Default"), ("a", 1L), ("lim", 10), ("off", 0L) };
        List<string> rank = await store.ExplainAsync(Store.RankQuery, default, args);
        List<string> top = await store.ExplainAsync(Store.TopQuery, default, args);
        output.WriteLine(string.Join('\n', rank) + "\n--\n" + string.Join('\n', top));
        // SQLite words a covering read differently from a plain index read, so both texts are
        // listed. PostgreSQL's Index Scan and Index Only Scan both contain the single lower-case
        // one.
        string[] indexed = db == Database.Sqlite ? ["USING COVERING INDEX bests_rank", "USING INDEX bests_rank"] : ["using bests_rank"];
        Assert.Equal(3, rank.Count(l => indexed.Any(i => l.Contains(i, StringComparison.Ordinal))));
        Assert.Contains(top, l => indexed.Any(i => l.Contains(i, StringComparison.Ordinal)));
        // SQLite also writes SCAN when it walks a whole index, so this rules out reading the board
        // from end to end even through bests_rank.
        Assert.DoesNotContain(rank.Concat(top), l => l.Contains("SCAN bests", StringComparison.Ordinal) || l.Contains("Seq Scan on bests", StringComparison.Ordinal));

        // The page after a place is read from that place in the index, however deep it lies.
        List<string> after = await store.ExplainAsync(Store.AfterQuery, default, ("s", "Default"), ("sc", 50_000), ("at", 10_000L), ("a", 10_000L), ("lim", 10));
        output.WriteLine("--\n" + string.Join('\n', after));
        Assert.Equal(3, after.Count(l => indexed.Any(i => l.Contains(i, StringComparison.Ordinal))));
        Assert.DoesNotContain(after, l => l.Contains("SCAN bests", StringComparison.Ordinal) || l.Contains("Seq Scan on bests", StringComparison.Ordinal));
    }

    // Plans are only telling on a table of some size, with its statistics gathered (and, for
    // PostgreSQL, its pages marked all-visible, as autovacuum would have done).
    private static async Task Fill(Store store, int players)
    {
        string accounts = store.Dialect == Dialect.Postgres
            ? "INSERT INTO accounts (secret_hash, name, name_key, created_at) SELECT sha256(i::text::bytea), 'n' || i, 'n' || i, 0 FROM generate_series(1, @n) i"
            : "WITH RECURSIVE g(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM g WHERE i < @n) INSERT INTO accounts (secret_hash, name, name_key, created_at) SELECT randomblob(32), 'n' || i, 'n' || i, 0 FROM g";
        await using System.Data.Common.DbConnection c = await store.Source.OpenConnectionAsync();
        // The order matters: bests is selected from accounts, and statistics are gathered last,
        // once the rows are there. 7919 shares no factor with 100000, so 20,000 ids get distinct,
        // scattered scores: id 13 gets 102947 % 100000 = 2947. No transaction is opened, because
        // PostgreSQL refuses VACUUM inside one.
        foreach (string sql in new[] { accounts, "INSERT INTO bests (account_id, statistic, score, accepted_at, replay_hash) SELECT id, 'Default', (id * 7919) % 100000, id, secret_hash FROM accounts",
            store.Dialect == Dialect.Postgres ? "VACUUM ANALYZE bests" : "ANALYZE" })
        {
            await using System.Data.Common.DbCommand cmd = c.CreateCommand();
            cmd.CommandText = sql;
            Store.Add(cmd, "n", players);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    [Fact]
    public async Task A_restarted_server_keeps_its_scores_and_its_sign_ins()
    {
        string folder;
        string secret;
        string token;
        // The block disposes the first server before the second opens the same folder, so the
        // folder, secret and token are copied out first.
        await using (var first = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier()))
        {
            Player p = await first.NewPlayer("Keeper");
            await p.Submit(Scoring(321)).Ok<SubmitReply>();
            folder = first.Folder!;
            secret = p.Secret;
            token = p.Http.DefaultRequestHeaders.Authorization!.Parameter!;
        }
        await using var second = new ServerHost(Database.Sqlite, reuseFolder: folder);
        SessionReply session = await second.Client.PostAsJsonAsync("/v1/sessions", new SignInRequest(secret)).Ok<SessionReply>();
        Assert.Equal("Keeper", session.Name);
        // This is the first server's token, not the one from the session just opened, so the
        // secret and the token are each shown to outlast the restart.
        second.Client.DefaultRequestHeaders.Authorization = new("Bearer", token);
        MeReply me = await second.Client.GetAsync("/v1/me").Ok<MeReply>();
        Assert.Equal((1L, 321), (me.Rank!.Value, me.Best!.Value));
    }

    [Fact]
    public async Task Submissions_past_the_account_budget_are_turned_away()
    {
        await using var server = new ServerHost(Database.Sqlite, new() { ["Plummet:SubmitsPerMinute"] = "2" }, new TrustingVerifier());
        Player p = await server.NewPlayer();
        await p.Submit(Scoring(1)).Ok<SubmitReply>();
        await p.Submit(Scoring(2)).Ok<SubmitReply>();
        // With a budget of two, the third run within the minute gets 429 and a text telling the
        // player to slow down.
        Assert.Contains("slow down", await p.Submit(Scoring(3)).Refused(HttpStatusCode.TooManyRequests));
        // Another account has a budget of its own.
        Player other = await server.NewPlayer();
        await other.Submit(Scoring(4)).Ok<SubmitReply>();
    }
}
