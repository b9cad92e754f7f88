using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;

namespace Plummet.Bench.Ranks;

/// <summary>
/// Reads of a big board against a leaderboard server on this machine (loopback only, bounded in
/// time), as bench/leaderboard.sh ranks runs them:
///   paced URL KIND RATE SECONDS PLAYERS      KIND at RATE requests a second: latency as players see it
///   flood URL KIND CONCURRENCY SECONDS PLAYERS   as fast as CONCURRENCY callers go: reads a second
///   watch URL KIND CONCURRENCY SECONDS PLAYERS   as flood, one line a second of answers and failures
/// KIND: me (a player's rank), around (the players around one), deep (a page 10,000 deep by
/// offset), after (the page after a place 10,000 deep), top (the first page), mix (the first four
/// in turn), live (the liveness check: what the HTTP stack alone costs). Players are signed in with tokens the bench signs with the server's key
/// (PLUMMET_BENCH_TOKEN_KEY), picked at random among accounts 1 to PLAYERS.
/// </summary>
public static class Program
{
    private static readonly string[] Mix = ["me", "around", "deep", "after"];

    public static async Task<int> Main(string[] args)
    {
        if (args.Length != 6)
        {
            Console.Error.WriteLine("usage: paced|flood|watch URL KIND RATE|CONCURRENCY SECONDS PLAYERS");
            return 2;
        }
        var url = new Uri(args[1]);
        string kind = args[2];
        int n = int.Parse(args[3], CultureInfo.InvariantCulture);
        int seconds = int.Parse(args[4], CultureInfo.InvariantCulture);
        long players = long.Parse(args[5], CultureInfo.InvariantCulture);
        byte[] key = Convert.FromBase64String(Environment.GetEnvironmentVariable("PLUMMET_BENCH_TOKEN_KEY") ?? throw new InvalidOperationException("PLUMMET_BENCH_TOKEN_KEY is not set"));
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Math.Max(64, n), PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        { BaseAddress = url, Timeout = TimeSpan.FromSeconds(10) };
        string cursor = await DeepCursor(http);
        var calls = new Calls(http, key, players, kind, cursor);
        return args[0] switch
        {
            "paced" => await Paced(calls, n, seconds),
            "flood" => await Flood(calls, n, seconds, watch: false),
            "watch" => await Flood(calls, n, seconds, watch: true),
            _ => 2,
        };
    }

    // The place 10,000 deep, as a player paging down would have been handed it.
    private static async Task<string> DeepCursor(HttpClient http)
    {
        using JsonDocument page = JsonDocument.Parse(await http.GetStringAsync("v1/statistics/Default/top?offset=9999&limit=1"));
        return page.RootElement.GetProperty("next").GetString() ?? throw new InvalidOperationException("the board is not 10,000 deep");
    }

    private sealed class Calls(HttpClient http, byte[] key, long players, string kind, string cursor)
    {
        private long turn;

        public string Kind => kind;

        /// <summary>One read; true when answered 200 (or 404 for a player without a run).</summary>
        public async Task<bool> One()
        {
            long i = Interlocked.Increment(ref turn);
            string k = kind == "mix" ? Mix[i % Mix.Length] : kind;
            long account = 1 + (long)(Random.Shared.NextDouble() * players) % players;
            string path = k switch
            {
                "me" => "v1/statistics/Default/me",
                "around" => "v1/statistics/Default/around-me",
                "deep" => "v1/statistics/Default/top?offset=10000&limit=10",
                "after" => "v1/statistics/Default/top?limit=10&after=" + cursor,
                "top" => "v1/statistics/Default/top?limit=10",
                "live" => "health/live",
                _ => throw new ArgumentException("unknown kind " + k),
            };
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            if (k is "me" or "around")
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token(key, account));
            }
            try
            {
                using HttpResponseMessage r = await http.SendAsync(request);
                await r.Content.LoadIntoBufferAsync();
                return r.IsSuccessStatusCode || r.StatusCode == System.Net.HttpStatusCode.NotFound;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                return false;
            }
        }
    }

    private static async Task<int> Paced(Calls calls, int rate, int seconds)
    {
        var latencies = new List<double>[Environment.ProcessorCount * 4];
        for (int i = 0; i < latencies.Length; i++)
        {
            latencies[i] = [];
        }
        long failed = 0;
        var clock = Stopwatch.StartNew();
        var pending = new List<Task>();
        long total = (long)rate * seconds;
        for (long i = 0; i < total; i++)
        {
            // Each call is timed from when it was due, so a stall of the server counts in full.
            double due = (double)i / rate;
            double wait = due - clock.Elapsed.TotalSeconds;
            if (wait > 0.001)
            {
                await Task.Delay(TimeSpan.FromSeconds(wait));
            }
            int slot = (int)(i % latencies.Length);
            pending.Add(Task.Run(async () =>
            {
                bool ok = await calls.One();
                double ms = (clock.Elapsed.TotalSeconds - due) * 1000;
                lock (latencies[slot])
                {
                    latencies[slot].Add(ms);
                }
                if (!ok)
                {
                    Interlocked.Increment(ref failed);
                }
            }));
        }
        await Task.WhenAll(pending);
        double[] all = latencies.SelectMany(l => l).Order().ToArray();
        Console.WriteLine(Say($"paced {calls.Kind,-6} {rate,6}/s for {seconds} s: {all.Length} calls, failed {failed}, p50 {Pct(all, 0.5):F2} ms  p99 {Pct(all, 0.99):F2} ms  p99.9 {Pct(all, 0.999):F2} ms  max {all[^1]:F1} ms"));
        return 0;
    }

    private static async Task<int> Flood(Calls calls, int concurrency, int seconds, bool watch)
    {
        long ok = 0;
        long failed = 0;
        var times = new List<double>[concurrency];
        var clock = Stopwatch.StartNew();
        using var end = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        Task[] callers = Enumerable.Range(0, concurrency).Select(c => Task.Run(async () =>
        {
            var mine = times[c] = new List<double>(100_000);
            while (!end.IsCancellationRequested)
            {
                long start = Stopwatch.GetTimestamp();
                bool good = await calls.One();
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                Interlocked.Increment(ref good ? ref ok : ref failed);
            }
        })).ToArray();
        if (watch)
        {
            long lastOk = 0;
            long lastFailed = 0;
            while (!end.IsCancellationRequested)
            {
                await Task.Delay(1000);
                long o = Interlocked.Read(ref ok);
                long f = Interlocked.Read(ref failed);
                Console.WriteLine(Say($"t={clock.Elapsed.TotalSeconds,5:F1}s  answered {o - lastOk,6}  failed {f - lastFailed,6}"));
                (lastOk, lastFailed) = (o, f);
            }
        }
        await Task.WhenAll(callers);
        double elapsed = clock.Elapsed.TotalSeconds;
        double[] all = times.SelectMany(t => t).Order().ToArray();
        Console.WriteLine(Say($"flood {calls.Kind,-6} {concurrency,4} callers for {elapsed:F1} s: {ok / elapsed,8:F0} reads/s, failed {failed}, p50 {Pct(all, 0.5):F2} ms  p99 {Pct(all, 0.99):F2} ms"));
        return 0;
    }

    // A sign-in token as the server signs them (see the server's Tokens): the bench holds its key.
    private static string Token(byte[] key, long account)
    {
        byte[] body = new byte[25];
        body[0] = 3;
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        BinaryPrimitives.WriteInt64BigEndian(body.AsSpan(1), account);
        BinaryPrimitives.WriteInt64BigEndian(body.AsSpan(9), now + 3600);
        BinaryPrimitives.WriteInt64BigEndian(body.AsSpan(17), now);
        return Url(body) + "." + Url(HMACSHA256.HashData(key, body));
    }

    private static string Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static double Pct(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static string Say(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
