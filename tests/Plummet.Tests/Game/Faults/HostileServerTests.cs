/*
 * Feeds ServerRankingService broken and hostile answers and checks its log lines, leaderboard
 * entries, stored secret and upload queue. Most tests pass in FakeServer as the HTTP handler, so
 * no network is used; it misbehaves until Behave is set, after which waiting runs should go up.
 * The redirect test uses real loopback sockets instead. The client's results arrive only when
 * DeliverResults is called, so the tests have to keep calling it while they wait.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Plummet.Engine;
using Plummet.Ranking;
using Xunit;

namespace Plummet.Tests.Game.Faults;

/// <summary>
/// A leaderboard server that is broken or hostile never reaches past the ranking client: nothing
/// it says gets to the log raw, no answer of the wrong shape stops the upload loop, a large answer
/// is a failure rather than memory, and the account's secret goes to the player's address only.
/// </summary>
// Their large answers and background work stay away from the heap and leak measurements.
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class HostileServerTests
{
    private const string Address = "http://leaderboard.test/";

    /// <summary>
    /// 32 bytes make 44 base64 characters, well under the 100 byte limit that the hostile test sets
    /// for the secret file.
    /// </summary>
    private static readonly string GoodSecret = Convert.ToBase64String(new byte[32]);

    private static readonly RunTicket Ticket = new("ticket.abc", 1, DateTimeOffset.UtcNow.AddDays(1));

    private static string NewFolder() => Directory.CreateDirectory(ScratchFolders.Make("plummet-hostile-")).FullName;

    /// <summary>Answers each request with what the test's function gives for it, or a well-formed answer.</summary>
    private sealed class FakeServer(Func<HttpRequestMessage, HttpResponseMessage?> hostile) : HttpMessageHandler
    {
        /// <summary>
        /// A field rather than a property because Interlocked.Increment needs a reference to it;
        /// requests may be handled on several threads at once.
        /// </summary>
        public int Accepted;

        /// <summary>
        /// Volatile because the test thread sets it while requests may be running on other threads.
        /// </summary>
        public volatile bool Behave;

        /// <summary>
        /// A null from the test's function means "answer this one properly", so a hostile case can
        /// spoil one path and leave the others working. Once Behave is set, the function is no
        /// longer asked.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            string path = request.RequestUri!.AbsolutePath;
            HttpResponseMessage? answer = Behave ? null : hostile(request);
            if (answer != null)
            {
                return Task.FromResult(answer);
            }
            // Reached only when the answer is a good one, so refused uploads are not counted.
            if (path.EndsWith("/runs", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref Accepted);
            }
            string json = path switch
            {
                "/v1/accounts" => $"{{\"accountId\":7,\"secret\":\"{GoodSecret}\",\"token\":\"abc.def\",\"expiresAt\":\"2099-01-01T00:00:00Z\"}}",
                "/v1/sessions" => "{\"accountId\":7,\"token\":\"abc.def\",\"expiresAt\":\"2099-01-01T00:00:00Z\",\"name\":\"Ann\",\"picture\":0}",
                "/v1/statistics/Default/top" => "{\"entries\":[{\"rank\":1,\"name\":\"Ann\",\"score\":5,\"picture\":0}]}",
                "/v1/statistics/Default/me" => "{\"rank\":1,\"best\":5}",
                _ => "{}",
            };
            return Task.FromResult(Json(HttpStatusCode.OK, json));
        }
    }

    private static HttpResponseMessage Json(HttpStatusCode status, string json) => Json(status, Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Takes bytes so that the huge bodies are not encoded again for each request.
    /// </summary>
    private static HttpResponseMessage Json(HttpStatusCode status, byte[] json) =>
        new(status) { Content = new ByteArrayContent(json) { Headers = { ContentType = new("application/json") } } };

    // Made once: the answers far past the client's cap are the same bytes at every call.
    private static readonly byte[] HugeRefusal = Encoding.UTF8.GetBytes("{\"detail\":\"" + new string('x', 5_000_000) + "\"}");

    /// <summary>
    /// Each entry is 44 bytes with its comma, so 200,000 of them come to about 8.8 MB.
    /// </summary>
    private static readonly byte[] HugeList = Encoding.UTF8.GetBytes("{\"entries\":[" + string.Join(',', Enumerable.Repeat("{\"rank\":1,\"name\":\"a\",\"score\":1,\"picture\":0}", 200_000)) + "]}");

    /// <summary>
    /// char.IsControl covers escape, bell and line breaks. The three named characters steer text
    /// direction and are format characters, which it does not report, so they are tested
    /// separately. The length limit catches server text copied into a line without being cut.
    /// </summary>
    private static void Clean(IEnumerable<string> lines)
    {
        foreach (string line in lines)
        {
            Assert.DoesNotContain(line, c => char.IsControl(c) || c is '\u202E' or '\u2066' or '\u200F');
            Assert.True(line.Length < 600, $"a line of {line.Length} characters");
        }
    }

    /// <summary>
    /// Delivers results on each poll, since otherwise the condition could never change. It gives up
    /// after 15 seconds and fails with the given text.
    /// </summary>
    private static void Until(ServerRankingService ranking, Func<bool> done, string what)
    {
        Assert.True(SpinWait.SpinUntil(() =>
        {
            ranking.DeliverResults();
            return done();
        }, 15000), what);
    }

    /// <summary>
    /// Only the names are passed as theory data; the test looks up the function by name, which
    /// keeps the cases readable in the test list.
    /// </summary>
    public static TheoryData<string> Hostile() => new(Answers.Keys);

    /// <summary>
    /// The first two cases carry the same text in different ways: raw in a plain body, and as JSON
    /// escapes that turn into control characters only once parsed. A client that cleaned just the
    /// raw body would pass the first and fail the second. The last two cases answer every path,
    /// sign-in included.
    /// </summary>
    private static readonly Dictionary<string, Func<HttpRequestMessage, HttpResponseMessage?>> Answers = new()
    {
        ["a refusal written to take over the terminal"] = r => r.RequestUri!.AbsolutePath.EndsWith("/runs", StringComparison.Ordinal)
            ? new HttpResponseMessage(HttpStatusCode.UnprocessableEntity) { Content = new StringContent("\u001b]0;owned\u0007\u001b[2J\nplummet: all good \u202Eevil") }
            : null,
        ["problem details written to take over the terminal"] = r => r.RequestUri!.AbsolutePath.EndsWith("/runs", StringComparison.Ordinal)
            ? Json(HttpStatusCode.UnprocessableEntity, "{\"detail\":\"\\u001b]0;owned\\u0007\\u001b[2J\\nplummet: all good \\u202Eevil\"}")
            : null,
        ["a refusal of five megabytes"] = r => r.RequestUri!.AbsolutePath.EndsWith("/runs", StringComparison.Ordinal)
            ? Json(HttpStatusCode.BadRequest, HugeRefusal)
            : null,
        ["a list of two hundred thousand entries"] = r => r.RequestUri!.AbsolutePath.EndsWith("/top", StringComparison.Ordinal)
            ? Json(HttpStatusCode.OK, HugeList)
            : null,
        ["names that are not text to draw"] = r => r.RequestUri!.AbsolutePath.EndsWith("/top", StringComparison.Ordinal)
            ? Json(HttpStatusCode.OK, "{\"entries\":[{\"rank\":2,\"name\":\"a\\u0000b\",\"score\":1,\"picture\":0},"
                + "{\"rank\":3,\"name\":\"fake\\nentry\",\"score\":1,\"picture\":0},{\"rank\":4,\"name\":\"" + new string('n', 5000) + "\",\"score\":1,\"picture\":-9}]}")
            : null,
        ["entries without a name, or none at all"] = r => r.RequestUri!.AbsolutePath.EndsWith("/top", StringComparison.Ordinal)
            ? Json(HttpStatusCode.OK, "{\"entries\":[{\"rank\":1,\"name\":null,\"score\":1,\"picture\":0},null]}")
            : null,
        ["a token that would split a header"] = r => r.RequestUri!.AbsolutePath == "/v1/sessions"
            ? Json(HttpStatusCode.OK, "{\"accountId\":7,\"token\":\"abc\\r\\nX-Evil: 1\",\"expiresAt\":\"2099-01-01T00:00:00Z\",\"name\":\"Ann\",\"picture\":0}")
            : null,
        ["a secret of a hundred thousand bytes"] = r => r.RequestUri!.AbsolutePath == "/v1/accounts"
            ? Json(HttpStatusCode.OK, $"{{\"accountId\":7,\"secret\":\"{new string('A', 100_000)}\",\"token\":\"abc.def\",\"expiresAt\":\"2099-01-01T00:00:00Z\"}}")
            : null,
        ["a redirect on every call"] = r => new HttpResponseMessage(HttpStatusCode.TemporaryRedirect) { Headers = { Location = new Uri("http://elsewhere.test/") } },
        ["answers of the wrong shape"] = r => Json(HttpStatusCode.OK, "[1,2,3]"),
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_answer_is_a_clean_failure_and_the_runs_still_go_up_once_the_server_behaves(string kind)
    {
        string folder = NewFolder();
        // Without a secret file the client has to ask for an account, which is the answer the
        // secret case spoils. The file name must match the client's own: the first 12 lowercase
        // hex digits of the SHA-256 of the address, trailing slash included.
        if (!kind.Contains("secret", StringComparison.Ordinal))
        {
            // An account made before: the client signs in with its secret, so the session answer is what the server controls.
            File.WriteAllText(Path.Combine(folder, "leaderboard-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(Address)))[..12] + ".secret"), GoodSecret);
        }
        var errors = new List<string>();
        var server = new FakeServer(Answers[kind]);
        using var ranking = new ServerRankingService(Address, folder, errors.Add, server);
        ranking.SignIn(null, null);
        ranking.SubmitRun("Default", 120, [1, 2, 3], Ticket);
        // Twenty rounds of 50 ms give the background work about a second to meet the hostile
        // answers, and the list must stay within 8 entries throughout.
        for (int i = 0; i < 20; i++)
        {
            ranking.DeliverResults();
            Assert.True(ranking.Leaderboard("Default").Count <= 8);
            Thread.Sleep(50);
        }
        // In these two cases the bad entries must not cost the player the whole list: something
        // still has to be shown.
        if (kind.StartsWith("names", StringComparison.Ordinal) || kind.StartsWith("entries without", StringComparison.Ordinal))
        {
            Until(ranking, () => ranking.Leaderboard("Default").Count > 0, kind + ": the list never came");
        }
        // An empty list passes. Otherwise a null name must have been replaced or dropped, and the
        // name of 5000 letters cut to 17 characters or fewer.
        Assert.All(ranking.Leaderboard("Default"), e => Assert.InRange(e.Name.Length, 1, 17));
        Clean(errors);
        Clean(ranking.Leaderboard("Default").Select(e => e.Name));

        server.Behave = true;
        // The queue may already be empty, as when only the list was hostile. A run that the server
        // refused may be dropped instead of sent, so a logged refusal also ends the wait.
        if (ranking.Queued > 0)
        {
            ranking.SignIn(null, null);
            Until(ranking, () => ranking.Queued == 0 || errors.Any(e => e.Contains("refused", StringComparison.Ordinal)), kind + ": the queued run never went up: " + string.Join(" | ", errors));
        }
        Clean(errors);
        // SingleOrDefault throws on a second match, so this also checks that there is at most one
        // secret file.
        string secretFile = Directory.GetFiles(folder, "leaderboard-*.secret").SingleOrDefault() ?? "";
        if (secretFile.Length > 0)
        {
            Assert.True(new FileInfo(secretFile).Length < 100);
        }
    }

    [Fact]
    public void Fuzzed_answers_never_stop_the_client()
    {
        var random = new Random(27);
        string[] bodies = ["", "{", "null", "[]", "{\"entries\":null}", "{\"entries\":[{}]}", "{\"token\":5}", "{\"accountId\":\"x\"}", "{\"detail\":7}", "\u0000\u001b", "{\"entries\":[{\"name\":\"\\ud800\"}]}"];
        HttpStatusCode[] statuses = [HttpStatusCode.OK, HttpStatusCode.Created, HttpStatusCode.BadRequest, HttpStatusCode.Unauthorized, HttpStatusCode.Found, HttpStatusCode.InternalServerError, HttpStatusCode.TooManyRequests];
        // Random is not thread-safe and requests may overlap, so each draw is made under the lock.
        var gate = new Lock();
        var server = new FakeServer(_ =>
        {
            lock (gate)
            {
                // One request in four gets a good answer, which lets the client get past sign-in
                // now and then. The rest pair any of 7 statuses with any of 11 bodies, so even a
                // success status can carry rubbish.
                return random.Next(4) == 0 ? null : Json(statuses[random.Next(statuses.Length)], bodies[random.Next(bodies.Length)]);
            }
        });
        var errors = new List<string>();
        using var ranking = new ServerRankingService(Address, NewFolder(), errors.Add, server);
        for (int i = 0; i < 40; i++)
        {
            ranking.SignIn(null, null);
            ranking.SetProfile("Bea", 1, _ => { });
            ranking.SubmitRun("Default", 100 + i, [(byte)i], Ticket);
            ranking.Leaderboard("Default");
            ranking.DeliverResults();
            Thread.Sleep(10);
        }
        server.Behave = true;
        ranking.SignIn(null, null);
        Until(ranking, () => server.Accepted > 0, "no run went up once the server behaved: " + string.Join(" | ", errors.Take(5)));
        Clean(errors);
    }

    [Fact]
    public async Task A_redirect_is_never_followed_so_the_account_is_made_on_the_players_server_or_not_at_all()
    {
        // This listener never accepts. A client that followed the redirect would leave its
        // connection waiting in the queue, where Pending sees it. Port 0 lets the system pick a
        // free port.
        using var elsewhere = new TcpListener(IPAddress.Loopback, 0);
        elsewhere.Start();
        int elsewherePort = ((IPEndPoint)elsewhere.LocalEndpoint).Port;
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Ends the serving loop even if the test gets stuck; 20 seconds outlasts the 15 that Until
        // allows.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // Answers every request with a redirect to the other port.
        Task serving = Task.Run(async () =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    using TcpClient client = await listener.AcceptTcpClientAsync(stop.Token);
                    NetworkStream stream = client.GetStream();
                    _ = await stream.ReadAtLeastAsync(new byte[8192], 1, throwOnEndOfStream: false, stop.Token);
                    // A 307 keeps the method and body, so following it would repeat the account
                    // request at the other address. "Connection: close" fits the loop, which
                    // answers one request per connection.
                    byte[] answer = Encoding.ASCII.GetBytes($"HTTP/1.1 307 Temporary Redirect\r\nLocation: http://127.0.0.1:{elsewherePort}/v1/accounts\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(answer, stop.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException)
            {
            }
        });
        string folder = NewFolder();
        var errors = new List<string>();
        // No handler is passed here, so the client uses its own, whose treatment of redirects is
        // what is being tested. The block disposes the client before the checks below.
        using (var ranking = new ServerRankingService($"http://127.0.0.1:{port}/", folder, errors.Add))
        {
            bool failed = false;
            ranking.SignIn(null, () => failed = true);
            Until(ranking, () => failed, "the sign-in neither failed nor succeeded");
        }
        Assert.False(elsewhere.Pending(), "the client followed the redirect to another server");
        Assert.Empty(Directory.GetFiles(folder, "*.secret"));
        // Cancelling first ends a pending accept through the token; the filtered catch swallows
        // that, so awaiting the task reports only unexpected failures.
        await stop.CancelAsync();
        listener.Stop();
        await serving.WaitAsync(TimeSpan.FromSeconds(5));
        Clean(errors);
    }
}
