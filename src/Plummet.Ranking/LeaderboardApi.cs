using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Plummet.Contract;
using Plummet.Engine;

namespace Plummet.Ranking;

/// <summary>
/// The leaderboard server's calls, typed over the shared contract. A server that sends the client
/// elsewhere is answered as a failure: the account's secret and the replays go to the address the
/// player gave, and nowhere else. Every answer is read up to a few kilobytes.
/// </summary>
internal sealed class LeaderboardApi : IDisposable
{
    /// <summary>The largest answer read from the server.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    // Runs go up on a client of their own: the server may take as long as a verification (its
    // wall limit and its queue) to answer, far past what a sign-in or the list should wait.
    private static readonly TimeSpan UploadTimeout = TimeSpan.FromMinutes(3);

    private readonly SocketsHttpHandler? ownHandler;
    private readonly HttpClient http;
    private readonly HttpClient uploads;

    public LeaderboardApi(string address, HttpMessageHandler? handler)
    {
        ownHandler = handler == null ? new SocketsHttpHandler { AllowAutoRedirect = false } : null;
        http = new HttpClient(handler ?? ownHandler!, disposeHandler: false) { Timeout = TimeSpan.FromSeconds(10) };
        uploads = new HttpClient(handler ?? ownHandler!, disposeHandler: false) { Timeout = UploadTimeout };
        foreach (HttpClient client in new[] { http, uploads })
        {
            client.BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
            client.MaxResponseContentBufferSize = MaxAnswerBytes;
        }
    }

    /// <summary>A new account with its secret, or an exception when none was made.</summary>
    public async Task<NewAccountReply> CreateAccount(CancellationToken cancel)
    {
        using HttpResponseMessage created = await http.PostAsync(Routes.Path(Routes.Accounts), null, cancel).ConfigureAwait(false);
        created.EnsureSuccessStatusCode();
        NewAccountReply? n = await created.Content.ReadFromJsonAsync(RankingJson.Default.NewAccountReply, cancel).ConfigureAwait(false);
        if (n == null || !IsToken(n.Token) || !AccountSecret.IsSecret(n.Secret))
        {
            throw new HttpRequestException("the leaderboard's new account holds no usable token or secret");
        }
        return n;
    }

    /// <summary>A session for the secret, or the server's reason when it knows no account with it.</summary>
    public async Task<(SessionReply? Session, string? Refused)> SignIn(string secret, CancellationToken cancel)
    {
        using HttpResponseMessage answer = await http.PostAsJsonAsync(Routes.Path(Routes.Sessions), new SignInRequest(secret), RankingJson.Default.SignInRequest, cancel).ConfigureAwait(false);
        if (answer.StatusCode == HttpStatusCode.Unauthorized)
        {
            return (null, await ProblemDetail(answer, cancel).ConfigureAwait(false));
        }
        if (!answer.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"the leaderboard answered {(int)answer.StatusCode} to the sign-in", null, answer.StatusCode);
        }
        SessionReply? r = await answer.Content.ReadFromJsonAsync(RankingJson.Default.SessionReply, cancel).ConfigureAwait(false);
        if (r == null || !IsToken(r.Token))
        {
            throw new HttpRequestException("the leaderboard's sign-in answer holds no usable token");
        }
        return (r, null);
    }

    /// <summary>A run ticket, or null with the status when the server gave none.</summary>
    public async Task<(RunTicket? Ticket, HttpStatusCode Status)> Ticket(string token, CancellationToken cancel)
    {
        using HttpRequestMessage request = Signed(HttpMethod.Post, Routes.Path(Routes.Tickets), token);
        using HttpResponseMessage answer = await http.SendAsync(request, cancel).ConfigureAwait(false);
        if (!answer.IsSuccessStatusCode)
        {
            return (null, answer.StatusCode);
        }
        TicketReply? t = await answer.Content.ReadFromJsonAsync(RankingJson.Default.TicketReply, cancel).ConfigureAwait(false);
        return t != null && IsToken(t.Ticket) && ulong.TryParse(t.Seed, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed)
            ? (new RunTicket(t.Ticket, seed, t.ExpiresAt), answer.StatusCode)
            : (null, answer.StatusCode);
    }

    /// <summary>Sends a run with its ticket: ranked at once, taken for checking, or refused (for good or for now).</summary>
    public async Task<RunAnswer> SubmitRun(string token, string statistic, int score, byte[] replay, string? ticket, CancellationToken cancel)
    {
        using HttpRequestMessage request = Signed(HttpMethod.Post, Routes.RunsPath(statistic, score), token);
        request.Content = new ByteArrayContent(replay);
        if (ticket != null)
        {
            request.Headers.TryAddWithoutValidation(Headers.Ticket, ticket);
        }
        using HttpResponseMessage answer = await uploads.SendAsync(request, cancel).ConfigureAwait(false);
        if (answer.StatusCode == HttpStatusCode.Accepted)
        {
            RunCheckingReply? q = await answer.Content.ReadFromJsonAsync(RankingJson.Default.RunCheckingReply, cancel).ConfigureAwait(false);
            return q != null ? new RunAnswer(RunVerdict.Checking, q.Run, RetryAfter: answer.Headers.RetryAfter?.Delta) : throw new HttpRequestException("the leaderboard took the run for checking without its number");
        }
        return answer.IsSuccessStatusCode ? new RunAnswer(RunVerdict.Accepted) : await Refusal(answer, cancel).ConfigureAwait(false);
    }

    /// <summary>Where a run taken for checking stands.</summary>
    public async Task<RunAnswer> RunState(string token, long run, CancellationToken cancel)
    {
        using HttpRequestMessage request = Signed(HttpMethod.Get, Routes.RunPath(run), token);
        using HttpResponseMessage answer = await http.SendAsync(request, cancel).ConfigureAwait(false);
        if (answer.StatusCode == HttpStatusCode.NotFound)
        {
            return new RunAnswer(RunVerdict.Unknown, run);
        }
        if (!answer.IsSuccessStatusCode)
        {
            RunAnswer r = await Refusal(answer, cancel).ConfigureAwait(false);
            // A question about a run is never its refusal: only the run's own state says that.
            return r.Verdict == RunVerdict.Refused ? r with { Verdict = RunVerdict.PutOff } : r;
        }
        RunReply? s = await answer.Content.ReadFromJsonAsync(RankingJson.Default.RunReply, cancel).ConfigureAwait(false);
        return s?.State switch
        {
            RunStates.Accepted => new RunAnswer(RunVerdict.Accepted, run),
            RunStates.Refused => new RunAnswer(RunVerdict.Refused, run, ServerText.Clean(s.Reason, ServerText.LineLength) is { Length: > 0 } why ? why : "the leaderboard refused the run"),
            RunStates.Checking => new RunAnswer(RunVerdict.Checking, run, RetryAfter: answer.Headers.RetryAfter?.Delta),
            _ => throw new HttpRequestException("the leaderboard's answer about the run has no state the game knows"),
        };
    }

    public Task<PageReply?> Top(string statistic, int limit, CancellationToken cancel) =>
        http.GetFromJsonAsync(Routes.TopPath(statistic, limit), RankingJson.Default.PageReply, cancel);

    /// <summary>The signed-in player's place, or null when the server says nothing of it.</summary>
    public async Task<MeReply?> MyRank(string token, string statistic, CancellationToken cancel)
    {
        using HttpRequestMessage request = Signed(HttpMethod.Get, Routes.MyRankPath(statistic), token);
        using HttpResponseMessage answer = await http.SendAsync(request, cancel).ConfigureAwait(false);
        return answer.IsSuccessStatusCode ? await answer.Content.ReadFromJsonAsync(RankingJson.Default.MeReply, cancel).ConfigureAwait(false) : null;
    }

    /// <summary>Null once the server has the profile, or its status and reason for refusing it.</summary>
    public async Task<(HttpStatusCode Status, string Reason)?> PutProfile(string token, string name, int picture, CancellationToken cancel)
    {
        using HttpRequestMessage request = Signed(HttpMethod.Put, Routes.Path(Routes.Profile), token);
        request.Content = JsonContent.Create(new ProfileRequest(name, picture), RankingJson.Default.ProfileRequest);
        using HttpResponseMessage answer = await http.SendAsync(request, cancel).ConfigureAwait(false);
        return answer.IsSuccessStatusCode ? null : (answer.StatusCode, await ProblemDetail(answer, cancel).ConfigureAwait(false));
    }

    private static async Task<RunAnswer> Refusal(HttpResponseMessage answer, CancellationToken cancel)
    {
        TimeSpan? retry = answer.Headers.RetryAfter?.Delta;
        return Refusals.Of((int)answer.StatusCode) switch
        {
            RefusalKind.SignIn => new RunAnswer(RunVerdict.SignIn),
            RefusalKind.Transient => new RunAnswer(RunVerdict.PutOff, RetryAfter: retry),
            _ => new RunAnswer(RunVerdict.Refused, Reason: await ProblemDetail(answer, cancel).ConfigureAwait(false)),
        };
    }

    private static HttpRequestMessage Signed(HttpMethod method, string path, string token)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    // A refusal's reason as the server wrote it in its problem details, cleaned for the log and the screen.
    private static async Task<string> ProblemDetail(HttpResponseMessage answer, CancellationToken cancel)
    {
        try
        {
            using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync(cancel).ConfigureAwait(false));
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("detail", out JsonElement d) && d.ValueKind == JsonValueKind.String
                && ServerText.Clean(d.GetString(), ServerText.LineLength) is { Length: > 0 } detail)
            {
                return detail;
            }
        }
        catch (Exception e) when (e is JsonException or HttpRequestException or InvalidOperationException or IOException)
        {
            // No problem details (or too long, or not text): the status says what there is to say.
        }
        return $"the leaderboard answered {(int)answer.StatusCode}";
    }

    // The server's tokens are base64url text around a dot; anything with other characters would break the header.
    public static bool IsToken(string? token) => token is { Length: > 0 and <= 512 }
        && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '+' or '/' or '=');

    /// <summary>A failure that means the server could not be reached or answered nonsense: the call waits and goes again.</summary>
    public static bool IsOffline(Exception e) => e is HttpRequestException or TaskCanceledException or TimeoutException or IOException
        or JsonException or NotSupportedException;

    public void Dispose()
    {
        http.Dispose();
        uploads.Dispose();
        ownHandler?.Dispose();
    }
}
