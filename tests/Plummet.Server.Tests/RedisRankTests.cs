using System.Net;
using Plummet.Game;
using Plummet.Server.Data;
using Plummet.Server.Verification;
using StackExchange.Redis;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>The board's copy in Redis: every read agrees with the database's, and a Redis outage costs no answer.</summary>
public class RedisRankTests
{
    private static ReplayFile Scoring(int score, int variant) => RecordedRuns.First with
    {
        Outcome = RecordedRuns.First.Outcome with { Score = score, StateHash = (ulong)(score * 43 + variant) },
    };

    private static readonly RedisKey Built = "plummet:{Default}:built";
    private static readonly RedisKey Board = "plummet:{Default}:board";

    // Every read a player or visitor makes, as text: the pages at several offsets and limits, the
    // whole board walked page by page, and each player's rank and neighbours.
    private static async Task<List<string>> Reads(ServerHost server, List<Player> players)
    {
        var seen = new List<string>();
        static string Show(PageReply p) => $"@{p.Offset} " + string.Join(", ", p.Entries.Select(e => $"{e.Rank}:{e.AccountId}:{e.Name}:{e.Score}"));
        foreach ((int offset, int limit) in new[] { (0, 10), (0, 100), (3, 4), (7, 7), (20, 5), (1000, 10) })
        {
            seen.Add(Show(await server.Client.GetAsync($"/v1/statistics/Default/top?offset={offset}&limit={limit}").Ok<PageReply>()));
        }
        PageReply page = await server.Client.GetAsync("/v1/statistics/Default/top?limit=4").Ok<PageReply>();
        var walked = new List<EntryReply>(page.Entries);
        while (page.Next != null)
        {
            page = await server.Client.GetAsync($"/v1/statistics/Default/top?limit=4&after={page.Next}").Ok<PageReply>();
            seen.Add(Show(page));
            walked.AddRange(page.Entries);
        }
        PageReply all = await server.Client.GetAsync("/v1/statistics/Default/top?limit=100").Ok<PageReply>();
        Assert.Equal(all.Entries, walked);
        foreach (Player p in players)
        {
            Player here = server.SignedIn(p);
            HttpResponseMessage me = await here.Http.GetAsync("/v1/statistics/Default/me");
            MeReply m = (await me.Content.ReadFromJsonAsyncOk<MeReply>(me));
            seen.Add($"{p.Id}: {m.Rank} {m.Best}");
            HttpResponseMessage around = await here.Http.GetAsync("/v1/statistics/Default/around-me");
            seen.Add(around.StatusCode == HttpStatusCode.OK ? Show((await around.Content.ReadFromJsonAsyncOk<PageReply>(around))) : $"{p.Id}: {(int)around.StatusCode}");
        }
        return seen;
    }

    [RedisTheory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Every_read_from_redis_agrees_with_the_database(Database db)
    {
        await using TestRedis redis = await TestRedis.StartAsync();
        // Every process that records runs tells the copy; this one has no Redis, so once the one
        // with Redis runs it verifies no more (a run it takes is put off for the other to take).
        var handsOver = new HandingOverVerifier();
        await using var plain = new ServerHost(db, new() { ["Plummet:RetrySeconds"] = "0.2" }, handsOver);
        var players = new List<Player>();
        // Ties on score are ordered by the moment, then the account: many share a few scores.
        for (int i = 0; i < 12; i++)
        {
            Player p = await plain.NewPlayer("Early" + i);
            await p.Submit(Scoring(100 * (i % 4), i)).Ok<SubmitReply>();
            players.Add(p);
        }
        players.Add(await plain.NewPlayer("NoRunYet"));

        // The copy is built from the database when the server with Redis starts.
        Dictionary<string, string> settings = db == Database.Sqlite ? new() : [];
        settings["Plummet:Redis"] = redis.Address;
        await using var ranked = db == Database.Sqlite
            ? new ServerHost(db, settings, new TrustingVerifier(), reuseFolder: plain.Folder)
            : new ServerHost(db, settings, new TrustingVerifier(), shareWith: plain);
        handsOver.Stopped = true;
        await redis.WaitFor(async r => await r.KeyExistsAsync(Built), "a built board");
        Assert.Equal(12, await redis.Connection.GetDatabase().SortedSetLengthAsync(Board));
        Assert.Equal(await Reads(plain, players), await Reads(ranked, players));

        // New players and better runs, written through the server with Redis: the database first, the copy after.
        for (int i = 0; i < 12; i++)
        {
            Player p = await ranked.NewPlayer("Late" + i);
            await ranked.SignedIn(p).Submit(Scoring(50 * (i % 5), 100 + i)).Ok<SubmitReply>();
            players.Add(p);
        }
        SubmitReply raised = await ranked.SignedIn(players[3]).Submit(Scoring(5000, 999)).Ok<SubmitReply>();
        Assert.Equal(1, raised.Rank);
        await ranked.SignedIn(players[5]).Submit(Scoring(1, 998)).Ok<SubmitReply>();
        Assert.Equal(24, await redis.Connection.GetDatabase().SortedSetLengthAsync(Board));
        Assert.Equal(await Reads(plain, players), await Reads(ranked, players));

        // A removed account leaves the copy too.
        var admin = new ServerOptions { Redis = redis.Address, DataFolder = plain.Folder, Postgres = plain.PostgresConnection };
        Assert.Equal(0, await Operation.Admin.RunAsync(["remove-account", players[3].Id.ToString(System.Globalization.CultureInfo.InvariantCulture)], admin, TextWriter.Null, TextWriter.Null));
        players.RemoveAt(3);
        Assert.Equal(23, await redis.Connection.GetDatabase().SortedSetLengthAsync(Board));
        Assert.Equal(await Reads(plain, players), await Reads(ranked, players));

        // Those answers came from the copy: a place taken out of it behind the servers' backs is missing from them.
        IDatabase r = redis.Connection.GetDatabase();
        await r.SortedSetRemoveAsync(Board, (await r.SortedSetRangeByRankAsync(Board, 0, 0))[0]);
        Assert.Equal(23, (await plain.Client.GetAsync("/v1/statistics/Default/top?limit=100").Ok<PageReply>()).Entries.Count);
        Assert.Equal(22, (await ranked.Client.GetAsync("/v1/statistics/Default/top?limit=100").Ok<PageReply>()).Entries.Count);
    }

    [RedisTheory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_redis_outage_costs_no_answer_and_the_copy_is_rebuilt_after(Database db)
    {
        await using TestRedis redis = await TestRedis.StartAsync();
        await using var server = new ServerHost(db, new() { ["Plummet:Redis"] = redis.Address }, new TrustingVerifier());
        await redis.WaitFor(async r => await r.KeyExistsAsync(Built), "a built board");
        var players = new List<Player>();
        for (int i = 0; i < 6; i++)
        {
            Player p = await server.NewPlayer("Steady" + i);
            await p.Submit(Scoring(100 + i, i)).Ok<SubmitReply>();
            players.Add(p);
        }

        await redis.Kill();
        // While Redis is away the database answers every read, and takes a new best.
        SubmitReply during = await players[0].Submit(Scoring(900, 50)).Ok<SubmitReply>();
        Assert.Equal(1, during.Rank);
        for (int round = 0; round < 3; round++)
        {
            PageReply top = await server.Client.GetAsync("/v1/statistics/Default/top").Ok<PageReply>();
            Assert.Equal([900, 105, 104, 103, 102, 101], top.Entries.Select(e => e.Score));
            MeReply me = await players[2].Http.GetAsync("/v1/statistics/Default/me").Ok<MeReply>();
            Assert.Equal(5, me.Rank);
        }

        // Redis comes back empty: the copy is built again from the database, the best sent while it was away included.
        await redis.Restart();
        await redis.WaitFor(async r => await r.KeyExistsAsync(Built) && await r.SortedSetLengthAsync(Board) == 6, "the rebuilt board");
        string first = (string)(await redis.Connection.GetDatabase().SortedSetRangeByRankAsync(Board, 0, 0))[0]!;
        Assert.Equal((900, players[0].Id), (RankIndex.Parse(first).Score, RankIndex.Parse(first).AccountId));
        MeReply after = await players[0].Http.GetAsync("/v1/statistics/Default/me").Ok<MeReply>();
        Assert.Equal((1L, 900), (after.Rank!.Value, after.Best!.Value));
    }

    [Fact]
    public void A_member_sorts_by_its_bytes_in_the_board_order()
    {
        // Higher score first, then the earlier moment, then the lower account; negative and extreme values too.
        (int, long, long)[] inOrder = [(int.MaxValue, 5, 9), (7000, 1, 2), (7000, 2, 1), (7000, 2, 3), (0, 0, 0), (-1, 0, 0), (int.MinValue, 9_999_999_999_999, long.MaxValue)];
        string[] members = inOrder.Select(x => RankIndex.Member(x.Item1, x.Item2, x.Item3)).ToArray();
        Assert.All(members, m => Assert.Equal(RankIndex.MemberLength, m.Length));
        Assert.Equal(members, members.Order(StringComparer.Ordinal));
        Assert.Equal(inOrder, members.Select(RankIndex.Parse));
    }

    /// <summary>Trusts every run until stopped; then verifies none, as a server that cannot (the run is put off, and another server takes it).</summary>
    private sealed class HandingOverVerifier : IReplayVerifier
    {
        private readonly TrustingVerifier inner = new();
        public volatile bool Stopped;

        public Task<Verdict> VerifyAsync(byte[] replay, VerificationLimits limits, CancellationToken cancel) =>
            Stopped ? Task.FromResult(Verdict.Unverified("handed over")) : inner.VerifyAsync(replay, limits, cancel);
    }
}

internal static class ReadOk
{
    public static async Task<T> ReadFromJsonAsyncOk<T>(this HttpContent content, HttpResponseMessage r)
    {
        Assert.True(r.IsSuccessStatusCode, $"{(int)r.StatusCode}: {await content.ReadAsStringAsync()}");
        return (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<T>(content))!;
    }
}
