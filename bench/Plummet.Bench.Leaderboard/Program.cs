/*
 * Records bot replays to disk, then drives a leaderboard server over HTTP with them and reports
 * latencies, rates and losses. Replays must be recorded before a load or kill run, which takes its
 * submissions from that directory. Load starts one task per player; the tasks share one HttpClient
 * and gather latencies, accepted runs and counters in concurrent collections and interlocked
 * fields. Once they have all ended, it prints the figures and sends each accepted run again to
 * prove the server still has it. Reads is independent of this: it needs no account and no replays,
 * and only watches whether the public board answers.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Plummet.Game;

namespace Plummet.Bench.Leaderboard;

/// <summary>
/// Load and fault runs against a leaderboard server on this machine (loopback only, bounded):
///   replays DIR N        records N honest runs of the bot (distinct seeds) into DIR
///   load URL DIR P S     P players submit DIR's runs and read the board for S seconds
///   kill URL DIR P S     as load, while the caller kills and restarts the server; then checks
///                        that every run answered as accepted is still recorded
///   reads URL S          readers only, one line per second of answers and errors
/// </summary>
public static class Program
{
    /// <summary>
    /// The exit code is 2 for a missing or unknown command, 1 when the check after a load finds
    /// something missing, otherwise 0.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: replays DIR N | load URL DIR PLAYERS SECONDS | kill URL DIR PLAYERS SECONDS | reads URL SECONDS");
            return 2;
        }
        switch (args[0])
        {
            case "replays":
                Record(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
                return 0;
            case "load":
            // Both commands take the same path; the flag only adds a wait for the server's health
            // before the final check.
            case "kill":
                return await Load(new Uri(args[1]), args[2], int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture), args[0] == "kill");
            case "reads":
                return await Reads(new Uri(args[1]), int.Parse(args[2], CultureInfo.InvariantCulture));
            default:
                Console.Error.WriteLine("unknown command " + args[0]);
                return 2;
        }
    }

    private static void Record(string dir, int count)
    {
        Directory.CreateDirectory(dir);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            string path = Path.Combine(dir, $"run-{i:D4}{ReplayFile.Extension}");
            // A file already there is kept, so an interrupted recording resumes and a larger N
            // adds only the new runs. Name, seed and length depend on the index alone: index 13 is
            // run-0013, seed 1013, 900 frames.
            if (File.Exists(path))
            {
                continue;
            }
            // One headless session may record several runs; the callback keeps the first and
            // ignores the rest.
            ReplayFile? first = null;
            // Runs of 600 to 1500 frames: several levels each, a fraction of a second to verify.
            // As a player's run on a dealt board: a session's first run starts where a ticket of its seed deals.
            HeadlessGame.Run(new HeadlessOptions { Seed = (ulong)(1000 + i), Frames = 600 + i % 10 * 100, MarkedAsBot = false, RunRecorded = r => first ??= r });
            File.WriteAllBytes(path, first!.Encode());
        }
        Console.WriteLine($"{count} replays in {dir} ({clock.Elapsed.TotalSeconds:F1} s)");
    }

    /// <summary>
    /// The token authorises requests during the load; the secret is kept so that the check can open
    /// a new session later.
    /// </summary>
    private sealed record Account(long AccountId, string Secret, string Token);

    /// <summary>
    /// Holds the exact bytes that were sent, since the check must send the same replay to be told
    /// it is a duplicate.
    /// </summary>
    private sealed record Accepted(Account Player, byte[] Replay, int Score);

    private static async Task<int> Load(Uri url, string dir, int players, int seconds, bool checkAfterRestart)
    {
        string[] files = Directory.GetFiles(dir, "*" + ReplayFile.Extension);
        // GetFiles promises no order, and a player's share is chosen by index, so sorting makes
        // the shares the same from one invocation to the next.
        Array.Sort(files, StringComparer.Ordinal);
        byte[][] replays = files.Select(File.ReadAllBytes).ToArray();
        // Each submission states its score in the query, so the scores are decoded once here,
        // before the clock starts.
        int[] scores = replays.Select(r => ReplayFile.Decode(r).Outcome.Score).ToArray();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(60) };

        var latencies = new ConcurrentDictionary<string, ConcurrentBag<double>>();
        var accepted = new ConcurrentBag<Accepted>();
        long errors = 0;
        long refused = 0;
        long lastSubmitEnd = 0;
        var reasons = new ConcurrentDictionary<string, int>();
        // The token is only tested between requests, which themselves run uncancelled. A
        // submission under way at the deadline is still answered and counted, so the measured time
        // can exceed the seconds asked for.
        using var end = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var wall = Stopwatch.StartNew();
        Task[] tasks = Enumerable.Range(0, players).Select(p => Task.Run(async () =>
        {
            Account? me = null;
            // Player p sends runs p, p + players, p + 2 * players and so on: of 4 players, player
            // 1 sends 1, 5, 9. The shares never overlap, so no run is sent twice during the load.
            int next = p;
            // Seeded by player number, so each player's sequence of choices repeats between
            // invocations.
            var rng = new Random(p);
            while (!end.IsCancellationRequested)
            {
                try
                {
                    // The account is created on the first pass that succeeds and kept from then
                    // on. A refusal gives null and the loop tries again.
                    me ??= await Timed(latencies, "account", () => http.PostAsync("v1/accounts", null, CancellationToken.None), async r =>
                    {
                        var a = (await r.Content.ReadFromJsonAsync<JsonElement>());
                        return new Account(a.GetProperty("accountId").GetInt64(), a.GetProperty("secret").GetString()!, a.GetProperty("token").GetString()!);
                    });
                    if (me == null)
                    {
                        continue;
                    }
                    // Each player sends its own share of the runs, one in ten of its requests.
                    if (rng.Next(10) == 0 && next < replays.Length)
                    {
                        int i = next;
                        // Advanced before sending, so a run whose request fails is skipped, not
                        // sent again.
                        next += players;
                        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/statistics/Default/runs?score={scores[i]}") { Content = new ByteArrayContent(replays[i]) };
                        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", me.Token);
                        // The ticket carries both the sending account and the replay's own seed,
                        // so it is dealt here, once both are known.
                        request.Headers.Add("Plummet-Ticket", BenchTickets.Deal(me.AccountId, ReplayFile.Decode(replays[i]).Start.Seed));
                        var t = Stopwatch.StartNew();
                        using HttpResponseMessage r = await http.SendAsync(request, CancellationToken.None);
                        latencies.GetOrAdd("submit", _ => new()).Add(t.Elapsed.TotalMilliseconds);
                        // Refused submissions move this time too; it marks the last answer of
                        // either kind.
                        InterlockedMax(ref lastSubmitEnd, wall.ElapsedTicks);
                        if (r.IsSuccessStatusCode)
                        {
                            accepted.Add(new Accepted(me, replays[i], scores[i]));
                        }
                        else
                        {
                            Interlocked.Increment(ref refused);
                            // The dictionary serves as a set: each distinct status and body is
                            // kept once, however often it occurs.
                            reasons.TryAdd((int)r.StatusCode + " " + await r.Content.ReadAsStringAsync(), 0);
                        }
                    }
                    else
                    {
                        string path = rng.Next(3) switch
                        {
                            0 => $"v1/statistics/Default/top?offset={rng.Next(50)}&limit=10",
                            1 => "v1/statistics/Default/me",
                            _ => "v1/statistics/Default/around-me",
                        };
                        using var request = new HttpRequestMessage(HttpMethod.Get, path);
                        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", me.Token);
                        var t = Stopwatch.StartNew();
                        using HttpResponseMessage r = await http.SendAsync(request, CancellationToken.None);
                        await r.Content.ReadAsByteArrayAsync();
                        latencies.GetOrAdd("read", _ => new()).Add(t.Elapsed.TotalMilliseconds);
                        // Not found is a normal answer for a player who has no run yet, so it is
                        // not an error.
                        if (!r.IsSuccessStatusCode && r.StatusCode != System.Net.HttpStatusCode.NotFound)
                        {
                            Interlocked.Increment(ref errors);
                        }
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    // While the server is down, calls end here; the pause keeps players from
                    // spinning, and they carry on with the same account afterwards.
                    Interlocked.Increment(ref errors);
                    await Task.Delay(100);
                }
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        double elapsed = wall.Elapsed.TotalSeconds;
        Console.WriteLine($"players {players}, {elapsed:F1} s, {Environment.ProcessorCount} cores");
        foreach ((string kind, ConcurrentBag<double> bag) in latencies.OrderBy(k => k.Key))
        {
            double[] ms = bag.Order().ToArray();
            Console.WriteLine($"{kind,-8} {ms.Length,7} calls  {ms.Length / elapsed,8:F1}/s  p50 {Pct(ms, 0.5),7:F1} ms  p99 {Pct(ms, 0.99),7:F1} ms");
        }
        // Submissions can run out before the readers stop, so the rate is taken up to the last
        // answer: 160 accepted by 8.0 s is 20.0/s, or 5.00 per core on 4 cores. The floor avoids
        // dividing by zero when nothing was submitted.
        double busy = Math.Max(1e-3, (double)lastSubmitEnd / Stopwatch.Frequency);
        Console.WriteLine($"accepted {accepted.Count}, refused {refused}, errors {errors}; {accepted.Count / busy:F1} verified/s until the last answer at {busy:F1} s ({accepted.Count / busy / Environment.ProcessorCount:F2}/s per core)");

        foreach (string reason in reasons.Keys.Take(5))
        {
            Console.WriteLine("refused: " + reason);
        }
        if (checkAfterRestart)
        {
            Console.WriteLine("waiting for the server to answer again");
            while (!await Healthy(http))
            {
                await Task.Delay(200);
            }
        }
        // Every run answered as accepted is on the board: the same replay again is a duplicate, and
        // each player's best is the best of its accepted runs.
        int missing = 0;
        foreach (IGrouping<long, Accepted> player in accepted.GroupBy(a => a.Player.AccountId))
        {
            // Signing in with the stored secret also tests that the account itself survived; if it
            // is refused, SignIn throws and the bench stops.
            Account fresh = await SignIn(http, player.First().Player.Secret);
            foreach (Accepted a in player)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/statistics/Default/runs?score={a.Score}") { Content = new ByteArrayContent(a.Replay) };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", fresh.Token);
                using HttpResponseMessage r = await http.SendAsync(request);
                JsonElement body = await r.Content.ReadFromJsonAsync<JsonElement>();
                if (!r.IsSuccessStatusCode || !body.GetProperty("duplicate").GetBoolean())
                {
                    missing++;
                }
            }
            using var me = new HttpRequestMessage(HttpMethod.Get, "v1/statistics/Default/me");
            me.Headers.Authorization = new AuthenticationHeaderValue("Bearer", fresh.Token);
            using HttpResponseMessage mine = await http.SendAsync(me);
            JsonElement m = await mine.Content.ReadFromJsonAsync<JsonElement>();
            // Accepted scores of 120, 340 and 200 require a best of 340. A mismatch adds one to
            // the same counter as the lost runs.
            if (m.GetProperty("best").GetInt32() != player.Max(a => a.Score))
            {
                missing++;
            }
        }
        Console.WriteLine($"check: {accepted.Count} accepted runs of {accepted.Select(a => a.Player.AccountId).Distinct().Count()} players, {missing} missing");
        return missing == 0 ? 0 : 1;
    }

    private static async Task<Account> SignIn(HttpClient http, string secret)
    {
        using HttpResponseMessage r = await http.PostAsJsonAsync("v1/sessions", new { secret });
        r.EnsureSuccessStatusCode();
        JsonElement a = await r.Content.ReadFromJsonAsync<JsonElement>();
        return new Account(a.GetProperty("accountId").GetInt64(), secret, a.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// A refused connection or a timeout means not yet healthy, so the caller can simply poll.
    /// </summary>
    private static async Task<bool> Healthy(HttpClient http)
    {
        try
        {
            using HttpResponseMessage r = await http.GetAsync("health");
            return r.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    private static async Task<int> Reads(Uri url, int seconds)
    {
        using var http = new HttpClient { BaseAddress = url, Timeout = TimeSpan.FromSeconds(5) };
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            int ok = 0;
            var failures = new Dictionary<string, int>();
            var second = Stopwatch.StartNew();
            // Calls go one after another and the time is checked between them, so a call that
            // hangs can stretch this window until the client's five-second timeout.
            while (second.ElapsedMilliseconds < 1000)
            {
                try
                {
                    using HttpResponseMessage r = await http.GetAsync("v1/statistics/Default/top?limit=10");
                    if (r.IsSuccessStatusCode)
                    {
                        ok++;
                    }
                    else
                    {
                        string k = ((int)r.StatusCode).ToString(CultureInfo.InvariantCulture);
                        failures[k] = failures.GetValueOrDefault(k) + 1;
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // Failures without a status are grouped by exception type, beside the status
                    // codes.
                    failures[e.GetType().Name] = failures.GetValueOrDefault(e.GetType().Name) + 1;
                }
            }
            Console.WriteLine($"t={wall.Elapsed.TotalSeconds,5:F1}s ok {ok,5}  errors {string.Join(", ", failures.Select(f => f.Key + " x" + f.Value))}");
        }
        return 0;
    }

    /// <summary>
    /// The time is noted before the status is looked at, so refusals count in the latencies; a call
    /// that throws leaves no entry. Null means a non-success status.
    /// </summary>
    private static async Task<T?> Timed<T>(ConcurrentDictionary<string, ConcurrentBag<double>> latencies, string kind, Func<Task<HttpResponseMessage>> call, Func<HttpResponseMessage, Task<T>> read)
        where T : class
    {
        var t = Stopwatch.StartNew();
        using HttpResponseMessage r = await call();
        latencies.GetOrAdd(kind, _ => new()).Add(t.Elapsed.TotalMilliseconds);
        return r.IsSuccessStatusCode ? await read(r) : null;
    }

    private static void InterlockedMax(ref long target, long value)
    {
        long seen;
        // Retries only while the value is still larger. With 50 stored and 80 offered, another
        // thread writing 70 first makes the exchange fail, and the next pass replaces 70; had it
        // written 90, the loop would end.
        while ((seen = Interlocked.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }

    /// <summary>
    /// Nearest rank over an ascending array: for 5 values, q 0.5 gives ceil(2.5) - 1 = index 2, the
    /// middle one. The clamp keeps q 0 in range, and an empty array gives 0.
    /// </summary>
    private static double Pct(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}
