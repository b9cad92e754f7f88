using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text.RegularExpressions;

namespace Plummet.Ranking.Tests;

/// <summary>
/// The server's durable queue as the wire contract has it, in front of the real server: a run
/// goes up and is answered 202 with its number at once; the real server's verdict is what
/// <c>GET /v1/runs/{id}</c> answers after <see cref="ChecksBefore"/> answers of "checking".
/// Every other call reaches the real server.
/// </summary>
internal sealed partial class CheckingServer(HttpMessageHandler server) : DelegatingHandler(server)
{
    private readonly ConcurrentDictionary<long, (int Polls, RunReply Verdict)> runs = new();
    private long next;

    /// <summary>How many times a run is said to be checking before its verdict is given.</summary>
    public int ChecksBefore { get; set; } = 2;

    /// <summary>While true the verdict is never given: every run stays checking.</summary>
    public volatile bool Stuck;

    /// <summary>Forgets every run it was checking (another database, a restore): it answers 404.</summary>
    public void Forget() => runs.Clear();

    public int Submitted;
    public int Polls;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string path = request.RequestUri!.AbsolutePath;
        if (request.Method == HttpMethod.Post && path.EndsWith("/runs", StringComparison.Ordinal))
        {
            Interlocked.Increment(ref Submitted);
            HttpResponseMessage real = await base.SendAsync(request, cancellationToken);
            long id = Interlocked.Increment(ref next);
            RunReply verdict = real.IsSuccessStatusCode
                ? (await real.Content.ReadFromJsonAsync<SubmitReply>(cancellationToken)) is SubmitReply r
                    ? new RunReply(id, RunStates.Accepted, null, r.Score, r.Rank, r.ReachedLevel)
                    : throw new InvalidOperationException("no answer")
                : new RunReply(id, RunStates.Refused, await Detail(real, cancellationToken));
            if ((int)real.StatusCode is 503 or 401)
            {
                // Refusals the server decides at once (and put-offs) stay what they are.
                return real;
            }
            runs[id] = (0, verdict);
            var queued = new HttpResponseMessage(HttpStatusCode.Accepted) { Content = JsonContent.Create(new RunCheckingReply(id, RunStates.Checking)) };
            queued.Headers.Location = new Uri("/v1/runs/" + id, UriKind.Relative);
            queued.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.FromSeconds(1));
            return queued;
        }
        if (request.Method == HttpMethod.Get && RunPath().Match(path) is { Success: true } m)
        {
            Interlocked.Increment(ref Polls);
            long id = long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            if (!runs.TryGetValue(id, out var run))
            {
                return new HttpResponseMessage(HttpStatusCode.NotFound) { Content = JsonContent.Create(new { detail = "no such run" }) };
            }
            runs[id] = run with { Polls = run.Polls + 1 };
            RunReply answer = Stuck || run.Polls < ChecksBefore ? new RunReply(id, RunStates.Checking) : run.Verdict;
            var reply = new HttpResponseMessage(HttpStatusCode.OK) { Content = JsonContent.Create(answer) };
            reply.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.FromSeconds(1));
            return reply;
        }
        return await base.SendAsync(request, cancellationToken);
    }

    private static async Task<string> Detail(HttpResponseMessage r, CancellationToken cancel)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(await r.Content.ReadAsStringAsync(cancel));
        return doc.RootElement.TryGetProperty("detail", out var d) ? d.GetString() ?? "" : "";
    }

    [GeneratedRegex("^/v1/runs/([0-9]+)$")]
    private static partial Regex RunPath();
}
