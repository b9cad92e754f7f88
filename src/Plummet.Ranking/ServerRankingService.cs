using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Ranking;

/// <summary>
/// The online leaderboard: an account on the server at <see cref="TitleId"/>, the runs this
/// machine plays sent with their replays, and the list of the best. Every call to the server runs
/// in the background; what it brings back is applied on the game thread in
/// <see cref="DeliverResults"/>, so a server that is slow or down never holds up a frame. Once
/// the machine has an account, a run ticket is fetched ahead in the background, so the next run
/// starts from it at once; a run without one is kept on disk but never sent. Runs wait in the
/// leaderboard file until the server has verified them: a run the server refuses (a rule it broke)
/// is dropped from the queue, its replay kept in the "refused" folder with the reason; one it could
/// not verify yet (busy, a fault of its own) waits and goes again when the server says.
/// </summary>
public sealed class ServerRankingService : IRankingService, IDisposable
{
    private const int ListLength = 8;

    /// <summary>The largest answer read from the server.</summary>
    public const int MaxAnswerBytes = 64 * 1024;
    private static readonly TimeSpan ListRefresh = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromMinutes(5);

    /// <summary>A ticket with less than this left is not handed to a run: the run might not reach the server in time.</summary>
    private static readonly TimeSpan TicketMargin = TimeSpan.FromHours(2);

    /// <summary>The folder in the data folder that keeps the replays of runs the server refused.</summary>
    public const string RefusedFolder = "refused";

    private const string TicketHeader = "Plummet-Ticket";

    private readonly SocketsHttpHandler? ownHandler;
    private readonly HttpClient http;
    // Runs go up on a client of their own: the server may take as long as a verification (its
    // wall limit and its queue) to answer, far past what a sign-in or the list should wait.
    private readonly HttpClient uploads;
    private static readonly TimeSpan UploadTimeout = TimeSpan.FromMinutes(3);
    private readonly ClientStore store;
    private readonly AccountSecret secret;
    private readonly string dataFolder;
    private readonly Action<string> logError;
    private readonly ConcurrentQueue<Action> results = new();
    private readonly SemaphoreSlim sessionGate = new(1, 1);
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task sender;

    // Game thread only.
    private IReadOnlyList<(string Name, int Value)> top = [];
    private IReadOnlyList<string> topPictures = [];
    private long? myRank;
    /// <summary>
    /// The minimum date makes the first call to Leaderboard ask the server at once.
    /// </summary>
    private DateTime listFetched = DateTime.MinValue;

    // Background only, under sessionGate.
    private Session? session;

    // Why the server no longer knows this machine's account (its secret refused), or null. While
    // set nothing is sent or fetched: the runs wait on disk until the player signs in again.
    private volatile string? accountRefused;

    // The ticket held for the next run, and its row in the leaderboard file, change together under ticketGate.
    private readonly Lock ticketGate = new();
    private RunTicket? ticket;
    private int refreshing;
    private int refreshAsked;
    private int signingIn;

    public ServerRankingService(string address, string dataFolder, Action<string> logError, HttpMessageHandler? handler = null)
    {
        TitleId = address;
        this.dataFolder = dataFolder;
        this.logError = logError;
        // A server that sends the client elsewhere is answered as a failure: the account's secret
        // and the replays go to the address the player gave, and nowhere else.
        ownHandler = handler == null ? new SocketsHttpHandler { AllowAutoRedirect = false } : null;
        http = new HttpClient(handler ?? ownHandler!, disposeHandler: false);
        uploads = new HttpClient(handler ?? ownHandler!, disposeHandler: false);
        foreach (HttpClient client in new[] { http, uploads })
        {
            client.BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
            // Every answer the game expects is a few kilobytes; a larger one is a failure, not memory.
            client.MaxResponseContentBufferSize = MaxAnswerBytes;
        }
        http.Timeout = TimeSpan.FromSeconds(10);
        uploads.Timeout = UploadTimeout;
        store = ClientStore.Open(dataFolder, logError);
        secret = new AccountSecret(dataFolder, address);
        try
        {
            store.AllDue();
            // The ticket the last launch held: the first run of this one need not wait for the network.
            ticket = store.Held();
        }
        catch (Exception e) when (ClientStore.IsStoreFault(e))
        {
            logError("could not read the runs waiting for the leaderboard: " + ServerText.Clean(e.Message, ServerText.LineLength));
        }
        sender = Task.Run(SendQueuedRuns);
    }

    public string TitleId { get; }

    public bool IsSignedInSocial { get; private set; }

    public bool IsSignedInBackend { get; private set; }

    public string UserName { get; private set; } = "";

    public string? UserPicture { get; private set; }

    public int Version { get; private set; }

    /// <summary>Why the service signed the player out on its own, or null.</summary>
    public string? SignedOutReason { get; private set; }

    /// <summary>The line the ranking screen shows once the server no longer knows the account.</summary>
    public const string AccountGoneLine = "signed out: the leaderboard no longer knows this account";

    /// <summary>Runs still waiting for the server (read in the background; for tests and the log).</summary>
    internal int Queued => store.Queued();

    /// <summary>Rounds of the send loop so far (for tests: a round that sent nothing has passed).</summary>
    internal int Rounds => Volatile.Read(ref rounds);

    private int rounds;

    public void SignIn(Action? onSuccess, Action? onFailure)
    {
        if (Interlocked.Exchange(ref signingIn, 1) == 1)
        {
            return;
        }
        Task.Run(async () =>
        {
            try
            {
                Session s = await EnsureSession(createAccount: true).ConfigureAwait(false);
                results.Enqueue(() =>
                {
                    IsSignedInSocial = true;
                    SignedOutReason = null;
                    onSuccess?.Invoke();
                });
                string name = await EnsureName(s).ConfigureAwait(false);
                string picture = ProfilePictures.Sprite(s.Picture);
                results.Enqueue(() =>
                {
                    UserName = name;
                    UserPicture = picture;
                    IsSignedInBackend = true;
                });
                wake.Release();
                await RefreshList().ConfigureAwait(false);
            }
            catch (Exception e) when (IsOffline(e))
            {
                results.Enqueue(() =>
                {
                    logError("could not sign in to the leaderboard: " + e.Message);
                    onFailure?.Invoke();
                });
            }
            finally
            {
                Volatile.Write(ref signingIn, 0);
            }
        });
    }

    /// <summary>
    /// Clears only what is shown. The session and the stored secret stay, so the sender can go on
    /// posting runs and a later SignIn can come back to the same account.
    /// </summary>
    public void SignOut()
    {
        IsSignedInSocial = false;
        IsSignedInBackend = false;
        UserName = "";
        UserPicture = null;
    }

    /// <summary>
    /// The server ranks only runs it dealt and can play back, and every such run goes up as it
    /// ends: a value alone ranks nothing. The list is asked for again; the menu never waits.
    /// </summary>
    public void UpdateStatistic(string statistic, int value, Action? done)
    {
        Task.Run(async () =>
        {
            wake.Release();
            await RefreshList().ConfigureAwait(false);
            results.Enqueue(() => done?.Invoke());
        });
    }

    /// <summary>
    /// The held ticket, spent on disk before the run starts from it: a launch after a crash never
    /// offers it again, so no ticket goes up with two runs. One that cannot be struck off the file
    /// is not used (the run plays unranked, the ticket stays for a later run).
    /// </summary>
    public RunTicket? TakeTicket()
    {
        RunTicket? t;
        lock (ticketGate)
        {
            t = ticket;
            ticket = null;
            if (t != null)
            {
                try
                {
                    store.Hold(null);
                }
                catch (Exception e) when (ClientStore.IsStoreFault(e))
                {
                    results.Enqueue(() => logError("could not strike the run ticket off the leaderboard file; this run is not ranked: " + ServerText.Clean(e.Message, ServerText.LineLength)));
                    t = null;
                }
            }
        }
        // The background fetches the next one.
        wake.Release();
        return Usable(t) ? t : null;
    }

    // A ticket held too long to be handed to a run is replaced in the background.
    private static bool Usable([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] RunTicket? t) => t != null && t.Expires - DateTimeOffset.UtcNow > TicketMargin;

    /// <summary>Queues a run in the leaderboard file; the sender takes it from there. Writes to disk: the host calls it off the game thread.</summary>
    public void SubmitRun(string statistic, int score, byte[] replay, RunTicket? ticket)
    {
        ArgumentNullException.ThrowIfNull(replay);
        // A run that scored nothing earns no rank and opens no level; one without a ticket is never ranked.
        if (score > 0 && ticket != null)
        {
            Queue(statistic, score, replay, ticket.Token);
        }
    }

    public IReadOnlyList<(string Name, int Value)> Leaderboard(string statistic)
    {
        if (DateTime.UtcNow - listFetched > ListRefresh)
        {
            // Stamped when the fetch is asked for, not when it succeeds, so the calls of the
            // following frames start no further fetches and a failing server is asked again only
            // after ListRefresh. This call still returns the older list.
            listFetched = DateTime.UtcNow;
            Task.Run(RefreshList);
        }
        return top;
    }

    public long? MyRank(string statistic) => myRank;

    public IReadOnlyList<string> LeaderboardPictures(string statistic) => topPictures;

    public void SetProfile(string name, int picture, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Task.Run(async () =>
        {
            string? problem;
            try
            {
                Session s = await EnsureSession(createAccount: true).ConfigureAwait(false);
                problem = await PutProfile(s, name, picture).ConfigureAwait(false);
            }
            catch (Exception e) when (IsOffline(e))
            {
                problem = "the leaderboard cannot be reached: " + e.Message;
            }
            // The new name and picture are set before done is called, so the callback already sees
            // them. It receives null on success, otherwise the reason.
            results.Enqueue(() =>
            {
                if (problem == null)
                {
                    UserName = name;
                    UserPicture = ProfilePictures.Sprite(picture);
                }
                done(problem);
            });
            if (problem == null)
            {
                await RefreshList().ConfigureAwait(false);
            }
        });
    }

    public void DeliverResults()
    {
        // Closures run in the order they were queued, including those added while this loop is
        // draining. Until this is called, nothing the background work found becomes visible.
        while (results.TryDequeue(out Action? a))
        {
            a();
        }
    }

    private void Queue(string statistic, int score, byte[] replay, string ticketToken)
    {
        try
        {
            store.Enqueue(SHA256.HashData(replay), statistic, score, replay, ticketToken);
            wake.Release();
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            results.Enqueue(() => logError("could not queue the run for the leaderboard: " + e.Message));
        }
    }

    // One run at a time, oldest first; a run the server refuses is dropped with its reason (its
    // replay kept), one it could not take now (offline, busy, throttled, not verified yet) waits as
    // long as the server asks, or longer each time, up to five minutes. A ticket is fetched first
    // whenever none is held.
    private async Task SendQueuedRuns()
    {
        while (!stop.IsCancellationRequested)
        {
            Interlocked.Increment(ref rounds);
            QueuedRun? run = null;
            try
            {
                bool hasAccount = accountRefused == null && secret.Read() != null;
                if (hasAccount && !Usable(Volatile.Read(ref ticket)))
                {
                    await FetchTicket().ConfigureAwait(false);
                }
                run = hasAccount ? store.NextDue(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) : null;
                if (run == null)
                {
                    await wake.WaitAsync(TimeSpan.FromSeconds(5), stop.Token).ConfigureAwait(false);
                    continue;
                }
                Session s = await EnsureSession(createAccount: false).ConfigureAwait(false);
                using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/statistics/{Uri.EscapeDataString(run.Statistic)}/runs?score={run.Score}")
                {
                    Content = new ByteArrayContent(run.Replay),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", s.Token);
                if (run.Ticket != null)
                {
                    request.Headers.TryAddWithoutValidation(TicketHeader, run.Ticket);
                }
                using HttpResponseMessage answer = await uploads.SendAsync(request, stop.Token).ConfigureAwait(false);
                if (answer.StatusCode == HttpStatusCode.Accepted)
                {
                    // Stored for checking, not yet verified: kept, and sent again shortly, which the server answers with the verdict.
                    await Task.Delay(TimeSpan.FromSeconds(1), stop.Token).ConfigureAwait(false);
                }
                else if (answer.IsSuccessStatusCode)
                {
                    store.Remove(run.Hash);
                    await RefreshList().ConfigureAwait(false);
                }
                else if (answer.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable or HttpStatusCode.Unauthorized
                    || (int)answer.StatusCode >= 500)
                {
                    if (answer.StatusCode == HttpStatusCode.Unauthorized)
                    {
                        // A token past its time, or an account the server no longer has: the secret tells
                        // (a refused one stops the sending), and a fresh token sends the run again soon.
                        await ForgetSession().ConfigureAwait(false);
                        await EnsureSession(createAccount: false).ConfigureAwait(false);
                        Postpone(run, TimeSpan.FromSeconds(1));
                    }
                    else
                    {
                        Postpone(run, answer.Headers.RetryAfter?.Delta);
                    }
                }
                else
                {
                    string why = await ProblemDetail(answer).ConfigureAwait(false);
                    KeepRefused(run, why);
                    store.Remove(run.Hash);
                    results.Enqueue(() => logError($"the leaderboard refused a run of score {run.Score}: {why}"));
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                // Offline, a full disk, or an answer of the wrong shape: this run waits and the loop goes on.
                if (!IsOffline(e))
                {
                    results.Enqueue(() => logError("the leaderboard upload failed: " + ServerText.Clean(e.Message, ServerText.LineLength)));
                }
                try
                {
                    if (run != null)
                    {
                        Postpone(run);
                    }
                    else
                    {
                        await Task.Delay(TimeSpan.FromSeconds(1), stop.Token).ConfigureAwait(false);
                    }
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception again) when (ClientStore.IsStoreFault(again))
                {
                    await Task.Delay(TimeSpan.FromSeconds(5), stop.Token).ConfigureAwait(false);
                }
            }
        }
    }

    private void Postpone(QueuedRun run, TimeSpan? asked = null)
    {
        double seconds = asked is TimeSpan a && a > TimeSpan.Zero
            ? Math.Min(a.TotalSeconds, TimeSpan.FromHours(1).TotalSeconds)
            : Math.Min(MaxBackoff.TotalSeconds, Math.Pow(2, Math.Min(run.Attempts, 16)));
        store.Postpone(run.Hash, DateTimeOffset.UtcNow.AddSeconds(seconds).ToUnixTimeMilliseconds());
    }

    // A refused run stays watchable: its replay goes to the refused folder with the reason beside it.
    private void KeepRefused(QueuedRun run, string why)
    {
        try
        {
            RefusedRuns.Keep(Path.Combine(dataFolder, RefusedFolder), run.Replay, run.Score, why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            results.Enqueue(() => logError("could not keep the refused run's replay: " + e.Message));
        }
    }

    private async Task FetchTicket()
    {
        try
        {
            Session s = await EnsureSession(createAccount: false).ConfigureAwait(false);
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/tickets");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", s.Token);
            using HttpResponseMessage answer = await http.SendAsync(request, stop.Token).ConfigureAwait(false);
            if (answer.StatusCode == HttpStatusCode.Unauthorized)
            {
                await ForgetSession().ConfigureAwait(false);
                return;
            }
            if (!answer.IsSuccessStatusCode)
            {
                return;
            }
            TicketBody? t = await answer.Content.ReadFromJsonAsync(RankingJson.Default.TicketBody, stop.Token).ConfigureAwait(false);
            if (t != null && IsToken(t.Ticket) && ulong.TryParse(t.Seed, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out ulong seed))
            {
                var fetched = new RunTicket(t.Ticket, seed, t.ExpiresAt);
                lock (ticketGate)
                {
                    if (!Usable(ticket))
                    {
                        try
                        {
                            store.Hold(fetched);
                        }
                        catch (Exception e) when (ClientStore.IsStoreFault(e))
                        {
                            // Held in memory only: a crash loses it, which costs a ticket and never uses one twice.
                        }
                        ticket = fetched;
                    }
                }
            }
        }
        catch (Exception e) when (IsOffline(e))
        {
            // No ticket for now: the next run plays unranked unless one arrives before it starts.
        }
    }

    // A refresh asked for while one is on its way runs again after it, so a list fetched just
    // before a run was accepted never stands in for the one after.
    private async Task RefreshList()
    {
        Volatile.Write(ref refreshAsked, 1);
        // The outer check closes a gap. A request can arrive after the inner loop last found
        // refreshAsked at 0 but before refreshing is cleared; its caller sees refreshing at 1 and
        // leaves, so the task that was fetching must look again. A caller that finds a fetch
        // running returns without waiting for it.
        while (Volatile.Read(ref refreshAsked) == 1 && Interlocked.Exchange(ref refreshing, 1) == 0)
        {
            try
            {
                while (Interlocked.Exchange(ref refreshAsked, 0) == 1)
                {
                    await FetchList().ConfigureAwait(false);
                }
            }
            finally
            {
                Volatile.Write(ref refreshing, 0);
            }
        }
    }

    private async Task FetchList()
    {
        try
        {
            var page = await http.GetFromJsonAsync($"v1/statistics/Default/top?limit={ListLength}", RankingJson.Default.Page, stop.Token).ConfigureAwait(false);
            long? rank = null;
            if (session is Session s)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "v1/statistics/Default/me");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", s.Token);
                using HttpResponseMessage answer = await http.SendAsync(request, stop.Token).ConfigureAwait(false);
                if (answer.IsSuccessStatusCode)
                {
                    rank = (await answer.Content.ReadFromJsonAsync(RankingJson.Default.Me, stop.Token).ConfigureAwait(false))?.Rank;
                }
            }
            // Only the first entries are shown, each name cleaned of anything that is not text to draw.
            List<Entry> entries = (page?.Entries ?? []).Where(e => e != null).Take(ListLength).ToList();
            var list = entries.Select(e => (ShownName(e.Name), e.Score)).ToList();
            var pictures = entries.Select(e => ProfilePictures.Sprite(e.Picture)).ToList();
            results.Enqueue(() =>
            {
                top = list;
                topPictures = pictures;
                myRank = rank;
                Version++;
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Offline, closing, or an answer of the wrong shape: the list shown stays as it was; the next look at it asks again.
        }
    }

    private async Task<Session> EnsureSession(bool createAccount)
    {
        await sessionGate.WaitAsync(stop.Token).ConfigureAwait(false);
        try
        {
            if (session is Session s && s.Expires - DateTimeOffset.UtcNow > TimeSpan.FromMinutes(2))
            {
                return s;
            }
            string? known = secret.Read();
            if (known != null)
            {
                using HttpResponseMessage answer = await http.PostAsJsonAsync("v1/sessions", new SecretBody(known), RankingJson.Default.SecretBody, stop.Token).ConfigureAwait(false);
                if (answer.IsSuccessStatusCode)
                {
                    Reply r = Checked(await answer.Content.ReadFromJsonAsync(RankingJson.Default.Reply, stop.Token).ConfigureAwait(false), needSecret: false);
                    return (session = new Session(r.AccountId, r.Token, r.ExpiresAt, r.Name == null ? null : ShownName(r.Name), r.Picture));
                }
                if (answer.StatusCode != HttpStatusCode.Unauthorized)
                {
                    throw new HttpRequestException($"the leaderboard answered {(int)answer.StatusCode} to the sign-in", null, answer.StatusCode);
                }
                if (!createAccount)
                {
                    AccountRefused(await ProblemDetail(answer).ConfigureAwait(false));
                    throw new HttpRequestException("the leaderboard no longer knows this account", null, answer.StatusCode);
                }
                // The player signs in again: a new account, the refused secret kept aside beside it.
                Plummet.Game.RegularFile.SetAside(secret.Path, RefusedSecretSuffix);
            }
            if (!createAccount)
            {
                throw new HttpRequestException("no leaderboard account yet");
            }
            using HttpResponseMessage created = await http.PostAsync("v1/accounts", null, stop.Token).ConfigureAwait(false);
            created.EnsureSuccessStatusCode();
            Reply n = Checked(await created.Content.ReadFromJsonAsync(RankingJson.Default.Reply, stop.Token).ConfigureAwait(false), needSecret: true);
            secret.Write(n.Secret!);
            accountRefused = null;
            return (session = new Session(n.AccountId, n.Token, n.ExpiresAt, n.Name == null ? null : ShownName(n.Name), ProfilePictures.Default));
        }
        finally
        {
            sessionGate.Release();
        }
    }

    /// <summary>Where the secret of an account the server no longer knows is kept when the player signs in for a new one.</summary>
    public const string RefusedSecretSuffix = ".refused";

    // The secret itself was refused: sending stops (the runs stay queued on disk), the ticket of
    // the account goes, and the player is shown signed out with the reason. Under sessionGate.
    private void AccountRefused(string why)
    {
        if (accountRefused != null)
        {
            return;
        }
        accountRefused = why;
        session = null;
        lock (ticketGate)
        {
            ticket = null;
            try
            {
                store.Hold(null);
            }
            catch (Exception e) when (ClientStore.IsStoreFault(e))
            {
                // Its row is refused with its account when next sent.
            }
        }
        results.Enqueue(() =>
        {
            SignOut();
            SignedOutReason = AccountGoneLine;
            logError($"{AccountGoneLine} ({why}); its runs wait on this machine until you sign in again");
        });
    }

    private async Task ForgetSession()
    {
        await sessionGate.WaitAsync(stop.Token).ConfigureAwait(false);
        session = null;
        sessionGate.Release();
    }

    // A new account has a neutral name from the server; one from before that gets one here. The
    // player can change it on the ranking screen. Nothing of the computer's is ever published.
    private async Task<string> EnsureName(Session s)
    {
        if (s.Name is { Length: > 0 } name)
        {
            return name;
        }
        for (int i = 0; i < 3; i++)
        {
            string candidate = Names.Neutral();
            if (await PutProfile(s, candidate, ProfilePictures.Default).ConfigureAwait(false) == null)
            {
                return candidate;
            }
        }
        return "player";
    }

    /// <summary>Null once the server has the profile, or the reason it gave for refusing it.</summary>
    private async Task<string?> PutProfile(Session s, string name, int picture)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, "v1/me/profile") { Content = JsonContent.Create(new ProfileBody(name, picture), RankingJson.Default.ProfileBody) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", s.Token);
        using HttpResponseMessage answer = await http.SendAsync(request, stop.Token).ConfigureAwait(false);
        if (answer.IsSuccessStatusCode)
        {
            await sessionGate.WaitAsync(stop.Token).ConfigureAwait(false);
            // The session may have been forgotten or replaced by another account's while the
            // request was under way, and the new name must not be written into that one.
            if (session?.AccountId == s.AccountId)
            {
                // Makes a new record, so code still holding the earlier Session goes on seeing the
                // old name and picture.
                session = session with { Name = name, Picture = picture };
            }
            sessionGate.Release();
            return null;
        }
        if (answer.StatusCode == HttpStatusCode.Unauthorized)
        {
            await ForgetSession().ConfigureAwait(false);
        }
        return await ProblemDetail(answer).ConfigureAwait(false);
    }

    // A refusal's reason as the server wrote it in its problem details, cleaned for the log and the screen.
    private async Task<string> ProblemDetail(HttpResponseMessage answer)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync(stop.Token).ConfigureAwait(false));
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("detail", out System.Text.Json.JsonElement d) && d.ValueKind == System.Text.Json.JsonValueKind.String
                && ServerText.Clean(d.GetString(), ServerText.LineLength) is { Length: > 0 } detail)
            {
                return detail;
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or HttpRequestException or InvalidOperationException or IOException)
        {
            // No problem details (or too long, or not text): the status says what there is to say.
        }
        return $"the leaderboard answered {(int)answer.StatusCode}";
    }

    /// <summary>A name from the server as the list may draw it: text only, at most a profile name's length.</summary>
    internal static string ShownName(string? name) =>
        ServerText.Clean(name, ProfileEditor.MaxNameLength) is { Length: > 0 } shown && !string.IsNullOrWhiteSpace(shown) ? shown : "player";

    // The one shape of a sign-in answer the client takes: a token that can go in a header as it
    // is, and for a new account a secret of the server's form. Anything else is a failed sign-in.
    private static Reply Checked(Reply? r, bool needSecret)
    {
        if (r == null || !IsToken(r.Token))
        {
            throw new HttpRequestException("the leaderboard's sign-in answer holds no usable token");
        }
        if (needSecret && !AccountSecret.IsSecret(r.Secret))
        {
            throw new HttpRequestException("the leaderboard's new account holds no usable secret");
        }
        return r;
    }

    // The server's tokens are base64url text around a dot; anything with other characters would break the header.
    private static bool IsToken(string? token) => token is { Length: > 0 and <= 512 }
        && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '+' or '/' or '=');

    /// <summary>
    /// An answer that is not the expected JSON, such as a web page from a proxy, counts as no
    /// answer at all. Exceptions not listed here pass through the catches that use this filter.
    /// </summary>
    private static bool IsOffline(Exception e) => e is HttpRequestException or TaskCanceledException or TimeoutException or IOException
        or System.Text.Json.JsonException or NotSupportedException;

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            sender.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        http.Dispose();
        uploads.Dispose();
        ownHandler?.Dispose();
        store.Dispose();
        stop.Dispose();
        wake.Dispose();
        sessionGate.Dispose();
    }

    private sealed record Session(long AccountId, string Token, DateTimeOffset Expires, string? Name, int Picture);
}
