/*
 * Runs the daily drop end to end against an in-process server: seeds, tickets, ranking, replay
 * downloads, streaks, the closing of a day and the pruning of old boards. Most tests record a real
 * run with DailyDealt.Run, send it with a ticket and then read the boards back to see what was
 * kept. DailyDealt can make valid tickets and predict seeds because the servers under test share
 * its secret and Dealt's signing key; the secret-file test is the one that departs from this. Time
 * is moved by issuing tickets in the past or by shifting the server's clock, and some tests go
 * straight to DailyBoards.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Microsoft.Extensions.DependencyInjection;
using Plummet.Game;
using Plummet.Server.Daily;
using Plummet.Server.Data;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>The daily drop on the real server: the day's seed, its tickets, its board, played back by the game itself.</summary>
public class DailyTests
{
    [Theory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_daily_run_verifies_and_ranks_on_its_days_board_only(Database db)
    {
        await using var server = new ServerHost(db);
        Player p = await server.NewPlayer("Daily");
        Player other = await server.NewPlayer("Other");
        DateOnly today = DailyDealt.Today;

        DailyReply drop = await server.Client.GetAsync("/v1/daily").Ok<DailyReply>();
        // The seed travels as decimal text, so the expected number is formatted with the invariant
        // culture and parsed back the same way below.
        Assert.Equal((DailyDealt.Text(today), DailyDealt.SeedOf(today).ToString(CultureInfo.InvariantCulture)), (drop.Day, drop.Seed));
        // Two players of the day are dealt the same board, on tickets of their own.
        DailyTicketReply t = await p.DailyTicket();
        DailyTicketReply t2 = await other.DailyTicket();
        Assert.Equal((drop.Day, drop.Seed), (t.Day, t.Seed));
        Assert.Equal((drop.Day, drop.Seed), (t2.Day, t2.Seed));
        Assert.NotEqual(t.Ticket, t2.Ticket);

        // A short attempt on the server's own ticket, then a better one: attempts are unlimited and the best counts.
        ulong seed = ulong.Parse(t.Seed, CultureInfo.InvariantCulture);
        ReplayFile quick = DailyDealt.Run(seed, 200);
        DailySubmitReply first = await p.SubmitDaily(quick, t.Ticket).Ok<DailySubmitReply>();
        Assert.Equal((true, drop.Day, 1L), (first.Accepted, first.Day, first.Rank));
        ReplayFile better = DailyDealt.Run(seed, 2500);
        // Guards the premise of the next step: if the longer run did not score more, a replaced
        // best could not be told from a kept one.
        Assert.True(better.Outcome.Score > quick.Outcome.Score, $"{better.Outcome.Score} after {quick.Outcome.Score}");
        // The first ticket is spent, so the second attempt needs another. This one is issued two
        // minutes back, which leaves room for the longer run's game time.
        DailySubmitReply second = await p.SubmitDaily(better, DailyDealt.TicketFor(p.Id)).Ok<DailySubmitReply>();
        Assert.Equal((better.Outcome.Score, better.Outcome.Score), (second.Score, second.Best));

        DailyBoardReply board = await server.Client.Board("today");
        EntryReply entry = Assert.Single(board.Entries);
        Assert.Equal(("Daily", better.Outcome.Score, 1L), (entry.Name, entry.Score, entry.Rank));
        // The word "today" and the written date must lead to the same board, while yesterday's
        // board and the main game's stay empty.
        Assert.Equal(board.Entries, (await server.Client.Board(drop.Day)).Entries);
        Assert.Empty((await server.Client.Board("yesterday")).Entries);
        Assert.Empty((await server.Client.GetAsync("/v1/statistics/Default/top").Ok<PageReply>()).Entries);
        StreakReply streak = await server.Client.GetAsync($"/v1/daily/players/{p.Id}/streak").Ok<StreakReply>();
        Assert.Equal((1, 1, drop.Day), (streak.Days, streak.Longest, streak.LastDay));

        // The best's replay, for ghosts and watching, with what a cache needs to keep it.
        HttpResponseMessage download = await server.Client.GetAsync($"/v1/daily/today/players/{p.Id}/replay");
        // The bytes are those of the better run, so the second attempt replaced the first one's
        // replay as well as its score.
        Assert.Equal(better.Encode(), await download.Content.ReadAsByteArrayAsync());
        Assert.Equal("public, max-age=60", download.Headers.CacheControl?.ToString());
        EntityTagHeaderValue etag = download.Headers.ETag!;
        // Asks by date with the tag obtained through "today": the 304 shows that the tag belongs
        // to the replay and not to the address it was fetched from.
        var again = new HttpRequestMessage(HttpMethod.Get, $"/v1/daily/{drop.Day}/players/{p.Id}/replay");
        again.Headers.IfNoneMatch.Add(etag);
        Assert.Equal(HttpStatusCode.NotModified, (await server.Client.SendAsync(again)).StatusCode);
    }

    [Fact]
    public async Task Tomorrows_seed_and_board_cannot_be_asked_for()
    {
        await using var server = new ServerHost(Database.Sqlite);
        Player p = await server.NewPlayer();
        DateOnly today = DailyDealt.Today;
        string tomorrow = DailyDealt.Text(today.AddDays(1));

        Assert.Contains("has not come yet", await server.Client.GetAsync($"/v1/daily/{tomorrow}/top").Refused(HttpStatusCode.NotFound));
        Assert.Contains("has not come yet", await server.Client.GetAsync($"/v1/daily/{tomorrow}/players/{p.Id}/replay").Refused(HttpStatusCode.NotFound));
        // A ticket request names no day; the server picks the current one, so there is no way to
        // ask for tomorrow's here.
        Assert.Equal(DailyDealt.Text(today), (await p.DailyTicket()).Day);
        // Nor a board older than the days kept.
        await server.Client.GetAsync($"/v1/daily/{DailyDealt.Text(today.AddDays(-90))}/top").Refused(HttpStatusCode.NotFound);
        // Today counts as one of the 90 days kept, so the oldest board still served is today minus
        // 89, and today minus 90 is the first one refused.
        await server.Client.Board(DailyDealt.Text(today.AddDays(-89)));

        // A run played on tomorrow's board (had its seed leaked) does not rank today.
        ReplayFile early = DailyDealt.Run(DailyDealt.SeedOf(today.AddDays(1)), 200);
        // The ticket is a proper one for today and carries today's seed; the refusal comes from
        // the run, which starts from another day's board.
        Assert.Contains("does not start from its day's board", await p.SubmitDaily(early, DailyDealt.TicketFor(p.Id)).Refused(HttpStatusCode.UnprocessableEntity));
        // Without this the refusal above would prove nothing, since equal seeds would deal the
        // same board on both days.
        Assert.NotEqual(DailyDealt.SeedOf(today), DailyDealt.SeedOf(today.AddDays(1)));
    }

    [Theory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_main_game_ticket_never_ranks_on_the_daily_board_nor_the_reverse(Database db)
    {
        await using var server = new ServerHost(db);
        Player p = await server.NewPlayer();
        ulong seed = DailyDealt.SeedOf(DailyDealt.Today);
        ReplayFile daily = DailyDealt.Run(seed, 2500);

        // A main-game ticket dealing the day's very seed.
        Assert.Contains("main-game ticket", await p.SubmitDaily(daily, Dealt.TicketFor(p.Id, seed: seed)).Refused(HttpStatusCode.UnprocessableEntity));
        // Ticket and run agree on the seed here, so the mode recorded in the run is what keeps it
        // off the main board.
        Assert.Contains("mode \"daily\"", await p.Submit(daily, Dealt.TicketFor(p.Id, seed: seed)).Refused(HttpStatusCode.UnprocessableEntity));
        // A daily ticket on the main board, with either run.
        Assert.Contains("not issued by this leaderboard", await p.Submit(daily, DailyDealt.TicketFor(p.Id)).Refused(HttpStatusCode.UnprocessableEntity));
        // Dealt.Run is a genuine main-game run, so it is the daily ticket alone that gets it
        // refused.
        Assert.Contains("not issued by this leaderboard", await p.Submit(Dealt.Run, DailyDealt.TicketFor(p.Id)).Refused(HttpStatusCode.UnprocessableEntity));
        // A main-game run on the daily board.
        Assert.Contains("mode \"levels\"", await p.SubmitDaily(Dealt.Run, DailyDealt.TicketFor(p.Id, seed: Dealt.Seed)).Refused(HttpStatusCode.UnprocessableEntity));
        // With a null ticket SubmitDaily leaves the Plummet-Ticket header out, which is a
        // different case from sending a wrong one.
        Assert.Contains("no daily ticket", await p.SubmitDaily(daily, null).Refused(HttpStatusCode.UnprocessableEntity));

        // Checked before the accepted runs below, so that a row left behind by a refused
        // submission would show on either board.
        Assert.Empty((await server.Client.Board("today")).Entries);
        Assert.Empty((await server.Client.GetAsync("/v1/statistics/Default/top").Ok<PageReply>()).Entries);
        // Each still ranks on its own board.
        Assert.True((await p.SubmitDaily(daily, DailyDealt.TicketFor(p.Id)).Ok<DailySubmitReply>()).Accepted);
        Assert.True((await p.SubmitDealt().Ok<SubmitReply>()).Accepted);
    }

    [Fact]
    public async Task Another_players_run_of_the_day_cannot_be_passed_off_even_restamped()
    {
        await using var server = new ServerHost(Database.Sqlite);
        Player owner = await server.NewPlayer("Owner");
        ReplayFile run = DailyDealt.Run(DailyDealt.SeedOf(DailyDealt.Today), 2500);
        await owner.SubmitDaily(run, DailyDealt.TicketFor(owner.Id)).Ok<DailySubmitReply>();

        Player thief = await server.NewPlayer();
        // A day's replay can be downloaded by other accounts, since ghosts and watching need it,
        // so the server has to recognise a copy when it is sent back.
        byte[] best = await (await thief.Http.GetAsync($"/v1/daily/today/players/{owner.Id}/replay")).Content.ReadAsByteArrayAsync();
        // First the untouched bytes, sent with a ticket that is the thief's own: the ticket is in
        // order, and the conflict is about whose replay it is.
        Assert.Contains("another player", await thief.SubmitDaily(best, run.Outcome.Score, DailyDealt.TicketFor(thief.Id)).Refused(HttpStatusCode.Conflict));
        ReplayFile stolen = ReplayFile.Decode(best);
        ReplayFile restamped = stolen with { Start = stolen.Start with { StartedUtc = DateTime.UtcNow } };
        // The new start time makes the bytes differ from the owner's, so comparing files would
        // miss it; this refusal rests on the play being the same.
        Assert.Contains("plays exactly as another player's", await thief.SubmitDaily(restamped, DailyDealt.TicketFor(thief.Id)).Refused(HttpStatusCode.Conflict));
        Assert.Equal("Owner", Assert.Single((await server.Client.Board("today")).Entries).Name);
    }

    [Fact]
    public async Task A_board_entry_fetched_to_watch_plays_back_to_its_recorded_score()
    {
        await using var server = new ServerHost(Database.Sqlite);
        Player p = await server.NewPlayer("Watched");
        ReplayFile run = DailyDealt.Run(DailyDealt.SeedOf(DailyDealt.Today), 2500);
        await p.SubmitDaily(run, DailyDealt.TicketFor(p.Id)).Ok<DailySubmitReply>();

        EntryReply entry = Assert.Single((await server.Client.Board("today")).Entries);
        byte[] fetched = await (await server.Client.GetAsync($"/v1/daily/today/players/{entry.AccountId}/replay")).Content.ReadAsByteArrayAsync();
        // Playback runs the game inside this process, so it takes the lock on GlobalScript's type
        // to keep out other code using that lock. The download is finished beforehand because C#
        // allows no await inside a lock.
        lock (typeof(GlobalScript))
        {
            using var watched = new ReplayPlayback(ReplayFile.Decode(fetched));
            RunOutcome played = watched.PlayToEnd();
            // Null means that the playback found nothing differing from what the replay recorded;
            // the next check ties the result to the score shown on the board as well.
            Assert.Null(watched.Disagreement());
            Assert.Equal((entry.Score, run.Outcome.StateHash), (played.Score, played.StateHash));
        }
    }

    [Fact]
    public async Task A_run_reaching_the_server_after_its_days_board_closed_is_refused()
    {
        DateOnly today = DailyDealt.Today;
        // 23:50 UTC on the test's own day. Tickets issued at this moment belong to today, and the
        // server's clock is then placed at 100 and 40 minutes after it.
        DateTimeOffset lateEvening = new(today.ToDateTime(new TimeOnly(23, 50)), TimeSpan.Zero);
        // The server's clock at 01:30 the next day: past the hour's grace after midnight.
        var clock = new ShiftedClock { Offset = lateEvening.AddMinutes(100) - DateTimeOffset.UtcNow };
        await using var server = new ServerHost(Database.Sqlite, clock: clock);
        Player p = await server.NewPlayer();
        ReplayFile run = DailyDealt.Run(DailyDealt.SeedOf(today), 2500);
        // The run and its ticket match each other and the day, so lateness is the only thing
        // wrong: 23:50 plus 100 minutes is 01:30, half an hour past the grace.
        Assert.Contains("closed", await p.SubmitDaily(run, DailyDealt.TicketFor(p.Id, at: lateEvening)).Refused(HttpStatusCode.UnprocessableEntity));
        // Within the grace it ranks on its own day's board, not the new day's.
        clock.Offset = lateEvening.AddMinutes(40) - DateTimeOffset.UtcNow;
        // The clock now reads 00:30 the next day, inside the hour's grace, and the run refused a
        // moment ago is accepted.
        DailySubmitReply late = await p.SubmitDaily(run, DailyDealt.TicketFor(p.Id, at: lateEvening)).Ok<DailySubmitReply>();
        Assert.Equal(DailyDealt.Text(today), late.Day);
        // To the server it is already the next day, so the board it calls "yesterday" is the one
        // for the test's today.
        Assert.Single((await server.Client.Board("yesterday")).Entries);
    }

    [Fact]
    public async Task The_servers_own_daily_secret_is_made_once_owner_only_and_never_logged()
    {
        // The folder is shared by the hosts started below, one after another; it is what carries
        // the secret from one to the next.
        string folder = Directory.CreateDirectory(Plummet.Engine.ScratchFolders.Make("plummet-server-")).FullName;
        var logs = new LogCapture();
        string seed;
        // The block disposes of the first host before the second starts, so an equal seed later on
        // must come from the file and not from anything held in memory.
        await using (var first = new ServerHost(Database.Sqlite, new() { ["Plummet:Daily:Secret"] = "" }, reuseFolder: folder, logs: logs))
        {
            seed = (await first.Client.GetAsync("/v1/daily").Ok<DailyReply>()).Seed;
        }
        string path = Path.Combine(folder, DailySeeds.SecretFile);
        byte[] secret = File.ReadAllBytes(path);
        Assert.Equal(32, secret.Length);
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws, so the owner-only
        // check is made elsewhere.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        // A seed other than the one DailyDealt computes shows that this server was not dealing
        // from the secret the tests share.
        Assert.NotEqual(DailyDealt.SeedOf(DailyDealt.Today).ToString(CultureInfo.InvariantCulture), seed);
        await using (var again = new ServerHost(Database.Sqlite, new() { ["Plummet:Daily:Secret"] = "" }, reuseFolder: folder, logs: logs))
        {
            Assert.Equal(seed, (await again.Client.GetAsync("/v1/daily").Ok<DailyReply>()).Seed);
        }
        // Both hosts write to the same capture, so making the secret and reading it again are both
        // covered. It is looked for as Base64 and as hex, the hex in either letter case.
        Assert.DoesNotContain(logs.Lines, l => l.Contains(Convert.ToBase64String(secret), StringComparison.Ordinal)
            || l.Contains(Convert.ToHexString(secret), StringComparison.OrdinalIgnoreCase));

        // A file that is not a secret stops the start and is kept as it is.
        File.WriteAllText(path, "not a secret");
        // Creating the host and making a request both sit inside the lambda, so the test holds
        // whichever of the two fails, and with any type of exception.
        await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            await using var broken = new ServerHost(Database.Sqlite, new() { ["Plummet:Daily:Secret"] = "" }, reuseFolder: folder);
            await broken.Client.GetAsync("/v1/daily");
        });
        // Overwriting the file would change the day's seed for good, so a damaged one is left for
        // someone to look at.
        Assert.Equal("not a secret", File.ReadAllText(path));
    }

    /// <summary>
    /// Yesterday still counts as a running streak because today can yet be played. With [1, 2, 4,
    /// 5, 6, 7] the streak is 2 (days 1 and 2), day 3 breaks it, and days 4 to 7 make the longest,
    /// 4. With [2] the whole of yesterday went unplayed, so the streak is 0 while the longest stays
    /// 1.
    /// </summary>
    public static TheoryData<int[], int, int> Streaks() => new()
    {
        // Days played (days before today, newest first) -> the streak and the longest.
        { [], 0, 0 },
        { [0], 1, 1 },
        { [1], 1, 1 },
        { [2], 0, 1 },
        { [0, 1, 2, 5, 6], 3, 3 },
        { [1, 2, 4, 5, 6, 7], 2, 4 },
        { [3, 4, 5], 0, 3 },
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void A_streak_runs_on_until_a_whole_day_goes_unplayed(int[] daysAgo, int streak, int longest)
    {
        const int today = 739_000;
        // Turns days ago into day numbers, newest first: [0, 1, 2] becomes 739000, 738999, 738998.
        // Only the distances between them matter, so no clock is involved.
        Streak s = DailyBoards.StreakOf(daysAgo.Select(d => today - d).ToList(), today);
        Assert.Equal((streak, longest), (s.Days, s.Longest));
    }

    [Theory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Boards_older_than_the_days_kept_are_removed_and_the_streak_stays(Database db)
    {
        await using var server = new ServerHost(db);
        Player p = await server.NewPlayer();
        Store store = server.Services.GetRequiredService<Store>();
        DailyBoards boards = server.Services.GetRequiredService<DailyBoards>();
        DateOnly today = DailyDealt.Today;
        byte i = 0;
        // The four days straddle the edge of what is kept: one just outside it, one just inside
        // it, and the last two, which make the current streak.
        foreach (DateOnly day in (DateOnly[])[today.AddDays(-90), today.AddDays(-89), today.AddDays(-1), today])
        {
            // The counter goes into the nonce, the score and the byte arrays, so that no two of
            // the four records share any of them.
            var claims = new TicketClaims(p.Id, 1, [++i, 1, 2, 3], DateTimeOffset.UtcNow);
            await store.SeeTicketAsync(claims, DateTimeOffset.UtcNow, CancellationToken.None);
            Assert.Equal(DailyRecorded.Recorded, await boards.RecordAsync(new DailyRunRecord([i, 9], day, p.Id, 100 + i, [i, 8]), [i], claims.Nonce, CancellationToken.None));
        }
        // With 90 days kept the first kept day is today minus 89, so the oldest of the four boards
        // goes and the one after it stays, as the checks below confirm.
        Assert.True(await boards.PruneAsync(DailyPruning.FirstKept(today, 90), CancellationToken.None) > 0);

        Assert.Empty(await boards.TopAsync(today.AddDays(-90), 0, 10, CancellationToken.None));
        Assert.Null(await boards.ReplayAsync(today.AddDays(-90), p.Id, CancellationToken.None));
        Assert.Single(await boards.TopAsync(today.AddDays(-89), 0, 10, CancellationToken.None));
        // Yesterday and today give a streak of 2. The two oldest days also make a pair, so the
        // longest is 2 as well, and pruning one of them leaves the answer as it was.
        Assert.Equal(new Streak(2, 2, today), await boards.StreakAsync(p.Id, today, CancellationToken.None));
    }
}
