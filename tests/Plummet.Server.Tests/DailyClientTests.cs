/*
 * Drives the game's DailyClient over HTTP and checks what it makes of each answer. The first test
 * follows one player through a day in an order that matters: the server issues the ticket, the
 * first send spends it, and the board, streak and replay reads then see that single run. The
 * second test points the client at a port nobody listens on, where lookups give null and a send
 * comes back as one to retry.
 */
using System.Net.Sockets;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Ranking;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>The game's client of the daily drop against the real server: what the ranking screen and the DAILY button will ask.</summary>
public class DailyClientTests
{
    [Fact]
    public async Task The_client_gets_the_day_a_ticket_an_attempts_rank_the_board_the_streak_and_the_best()
    {
        await using var server = new ServerHost(Database.Sqlite);
        Player p = await server.NewPlayer("Client");
        // The new HttpClient below carries no Authorization header, so the token is lifted from
        // the player's own client and handed to each call that needs it.
        string token = p.Http.DefaultRequestHeaders.Authorization!.Parameter!;
        using var http = new HttpClient(server.Handler()) { BaseAddress = new Uri("http://localhost/") };
        var daily = new DailyClient(http);
        CancellationToken none = CancellationToken.None;

        DailyDrop drop = (await daily.TodayAsync(none))!;
        Assert.Equal((DailyDealt.Text(DailyDealt.Today), DailyDealt.SeedOf(DailyDealt.Today)), (drop.Day, drop.Seed));
        RunTicket ticket = (await daily.TicketAsync(token, none))!;
        Assert.Equal(drop.Seed, ticket.Seed);

        ReplayFile run = DailyDealt.Run(ticket.Seed, 200);
        DailySent sent = await daily.SendAsync(token, run.Encode(), run.Outcome.Score, ticket, none);
        // The board was empty, so even this 200-frame run ranks first and its score is also the
        // best.
        Assert.Equal((true, 1L, run.Outcome.Score), (sent.Accepted, sent.Rank, sent.Best));
        // The ticket is spent: a run played again on it is refused for good, with the reason.
        ReplayFile again = run with { Start = run.Start with { StartedUtc = run.Start.StartedUtc.AddSeconds(1) } };
        // Moving the start by one second changes the encoded bytes but not the play, so this is a
        // new run on a spent ticket and not a resend of the stored one.
        DailySent refused = await daily.SendAsync(token, again.Encode(), again.Outcome.Score, ticket, none);
        Assert.Equal((false, false), (refused.Accepted, refused.Retry));
        Assert.Contains("used by an earlier run", refused.Reason);
        // Without a sign-in it is only not sent yet.
        Assert.True((await daily.SendAsync("not-a-token", again.Encode(), again.Outcome.Score, ticket, none)).Retry);

        DailyEntry entry = Assert.Single((await daily.BoardAsync("today", 10, none))!);
        Assert.Equal(("Client", p.Id, run.Outcome.Score), (entry.Name, entry.AccountId, entry.Score));
        Assert.Equal(1, await daily.StreakAsync(p.Id, none));
        // The server gives back the very bytes that were sent, so the replay can be checked by
        // plain equality.
        Assert.Equal(run.Encode(), await daily.ReplayAsync("today", p.Id, none));
        Assert.Null(await daily.ReplayAsync("today", p.Id + 1000, none));
    }

    [Fact]
    public async Task An_unreachable_server_answers_nothing_and_keeps_the_run_to_send_again()
    {
        int port;
        using (var probe = new TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            // Port 0 lets the system pick a free port; leaving the using block closes the
            // listener, so connections to that port are then refused.
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(5) };
        var daily = new DailyClient(http);
        Assert.Null(await daily.TodayAsync(CancellationToken.None));
        Assert.Null(await daily.TicketAsync("t", CancellationToken.None));
        Assert.Null(await daily.BoardAsync("today", 10, CancellationToken.None));
        DailySent sent = await daily.SendAsync("t", [1, 2, 3], 0, new RunTicket("x", 1, DateTimeOffset.MaxValue), CancellationToken.None);
        // Unlike the spent ticket above, a failed connection says nothing about the run itself, so
        // Retry stays true.
        Assert.Equal((false, true), (sent.Accepted, sent.Retry));
    }
}
