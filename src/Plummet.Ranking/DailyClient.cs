using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Plummet.Engine;

namespace Plummet.Ranking;

/// <summary>
/// The daily drop's calls to the leaderboard: today's seed, a ticket for each attempt, an
/// attempt's run, a day's board, a player's streak and a best's replay to race or watch. Every
/// call answers null (or a run to send again) when the server cannot be reached; none throws for it.
/// </summary>
public sealed class DailyClient(HttpClient http)
{
    /// <summary>The most a fetched replay may hold: the server's own limit for a run.</summary>
    public const int MaxReplayBytes = 256 * 1024;

    // Longer than any name the server accepts: a longer one is cut, not shown whole.
    private const int NameLength = 40;

    public async Task<DailyDrop?> TodayAsync(CancellationToken cancel)
    {
        DailyBody? b = await Get(new HttpRequestMessage(HttpMethod.Get, "v1/daily"), DailyJson.Default.DailyBody, cancel).ConfigureAwait(false);
        return b != null && ulong.TryParse(b.Seed, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed) ? new DailyDrop(b.Day, seed, b.ClosesAt) : null;
    }

    /// <summary>A ticket for one attempt at today's board, for the signed-in player with this token.</summary>
    public async Task<RunTicket?> TicketAsync(string token, CancellationToken cancel)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "v1/daily/tickets");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        DailyTicketBody? t = await Get(request, DailyJson.Default.DailyTicketBody, cancel).ConfigureAwait(false);
        return t != null && ulong.TryParse(t.Seed, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed) ? new RunTicket(t.Ticket, seed, t.ExpiresAt) : null;
    }

    /// <summary>Sends an attempt's run with its ticket; a refusal the rules made is final, any other is to be sent again.</summary>
    public async Task<DailySent> SendAsync(string token, byte[] replay, int score, RunTicket ticket, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/daily/runs?score=" + score.ToString(CultureInfo.InvariantCulture)) { Content = new ByteArrayContent(replay) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Headers.Add("Plummet-Ticket", ticket.Token);
        try
        {
            using HttpResponseMessage answer = await http.SendAsync(request, cancel).ConfigureAwait(false);
            if (answer.IsSuccessStatusCode)
            {
                DailySubmitBody? ok = await answer.Content.ReadFromJsonAsync(DailyJson.Default.DailySubmitBody, cancel).ConfigureAwait(false);
                return new DailySent(true, false, null, ok?.Rank, ok?.Best);
            }
            string? reason = null;
            try
            {
                reason = (await answer.Content.ReadFromJsonAsync(DailyJson.Default.ProblemBody, cancel).ConfigureAwait(false))?.Detail;
            }
            catch (System.Text.Json.JsonException)
            {
                // A proxy's own page: the status says enough.
            }
            // Only the rules' refusals are final; a busy, failing or unreachable server is asked again.
            bool final = answer.StatusCode is HttpStatusCode.UnprocessableEntity or HttpStatusCode.Conflict or HttpStatusCode.Forbidden
                or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.BadRequest;
            return new DailySent(false, !final, ServerText.Clean(reason ?? ((int)answer.StatusCode).ToString(CultureInfo.InvariantCulture), ServerText.LineLength), null, null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
        {
            return new DailySent(false, true, "the leaderboard could not be reached", null, null);
        }
    }

    /// <summary>A page of a day's board ("today", "yesterday" or yyyy-MM-dd), best first.</summary>
    public async Task<IReadOnlyList<DailyEntry>?> BoardAsync(string day, int limit, CancellationToken cancel)
    {
        string path = "v1/daily/" + Uri.EscapeDataString(day) + "/top?limit=" + limit.ToString(CultureInfo.InvariantCulture);
        DailyBoardBody? b = await Get(new HttpRequestMessage(HttpMethod.Get, path), DailyJson.Default.DailyBoardBody, cancel).ConfigureAwait(false);
        return b?.Entries.Select(e => e with { Name = ServerText.Clean(e.Name, NameLength) }).ToList();
    }

    /// <summary>The days in a row the player has played (null when the server cannot say).</summary>
    public async Task<int?> StreakAsync(long accountId, CancellationToken cancel)
    {
        string path = "v1/daily/players/" + accountId.ToString(CultureInfo.InvariantCulture) + "/streak";
        return (await Get(new HttpRequestMessage(HttpMethod.Get, path), DailyJson.Default.StreakBody, cancel).ConfigureAwait(false))?.Days;
    }

    /// <summary>A player's best of a day, to race as a ghost or to watch; null when there is none or it is larger than a run may be.</summary>
    public async Task<byte[]?> ReplayAsync(string day, long accountId, CancellationToken cancel)
    {
        string path = "v1/daily/" + Uri.EscapeDataString(day) + "/players/" + accountId.ToString(CultureInfo.InvariantCulture) + "/replay";
        try
        {
            using HttpResponseMessage answer = await http.GetAsync(path, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode || answer.Content.Headers.ContentLength > MaxReplayBytes)
            {
                return null;
            }
            await using Stream body = await answer.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            using var kept = new MemoryStream();
            byte[] chunk = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                if (kept.Length + n > MaxReplayBytes)
                {
                    return null;
                }
                kept.Write(chunk, 0, n);
            }
            return kept.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return null;
        }
    }

    private async Task<T?> Get<T>(HttpRequestMessage request, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, CancellationToken cancel) where T : class
    {
        using (request)
        {
            try
            {
                using HttpResponseMessage answer = await http.SendAsync(request, cancel).ConfigureAwait(false);
                return answer.IsSuccessStatusCode ? await answer.Content.ReadFromJsonAsync(type, cancel).ConfigureAwait(false) : null;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
            {
                return null;
            }
        }
    }
}
