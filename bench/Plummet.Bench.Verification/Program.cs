/*
 * Measures what checking submitted replays costs, in one of four commands picked by the first
 * argument. The two processor-time commands make their replays in memory through Runs: Cpu
 * compares two ways of playing them inside this process, while Throughput feeds them to child
 * processes with Start, Wait and ChildrenCpu, in that order, because a child's time is only
 * visible once it has been waited for. The load test takes two invocations: Record fills a folder
 * with replay files, and Burst later posts that folder's files to a running server and polls it
 * for verdicts. The class keeps no state between calls, so the folder is the only link between
 * those two.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Text.Json;
using Plummet.Bench.Leaderboard;
using Plummet.Game;
using Plummet.Headless;

namespace Plummet.Bench.Verification;

/// <summary>
/// The leaderboard's verification, measured (bench/verification.sh runs it):
///   cpu [RUNS]                      a verification's processor time against the run's simulation alone, in this process
///   throughput GAME [RUNS]          runs per core-minute: a warm verifier (GAME --verify) against a fresh process per run
///   record DIR N                    N honest runs of the bot (distinct seeds) into DIR
///   burst URL DIR                   every replay in DIR sent at once by an account of its own: each answer's time,
///                                   then every stored run's verdict (run while a verifier is killed)
/// </summary>
public static partial class Program
{
    /// <summary>
    /// Returns the process's exit code: 0 for a finished measurement, 2 for a missing or unknown
    /// command, and for burst whatever verdict Burst reaches. Required arguments are read by index
    /// without a check, so leaving one out ends in an IndexOutOfRangeException and not in the usage
    /// line.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "cpu":
                Cpu(Count(args, 1, 12));
                return 0;
            case "throughput":
                Throughput(args[1], Count(args, 2, 12));
                return 0;
            case "record":
                Record(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
                return 0;
            case "burst":
                return await Burst(new Uri(args[1]), args[2]);
            default:
                Console.Error.WriteLine("usage: cpu [RUNS] | throughput GAME [RUNS] | record DIR N | burst URL DIR");
                return 2;
        }
    }

    /// <summary>
    /// Optional trailing number: the default applies only when the argument is absent. Text that is
    /// not an integer throws a FormatException.
    /// </summary>
    private static int Count(string[] args, int at, int otherwise) => args.Length > at ? int.Parse(args[at], CultureInfo.InvariantCulture) : otherwise;

    // Runs of the bot across modes, a minute or so of play each: what players send.
    private static List<byte[]> Runs(int count)
    {
        var runs = new List<byte[]>();
        // The loop ends on the number of recorded runs, not on i, because one game may hand over
        // several runs, or none before its frames are used up. A seed that yields nothing simply
        // leads to the next one.
        for (int i = 0; runs.Count < count; i++)
        {
            // Every third game is an endless one: i = 2, 5, 8 and so on. Seeds depend on i alone,
            // so a given count asks for the same games each time.
            int scene = i % 3 == 2 ? SceneIndex.Endless : SceneIndex.Game;
            HeadlessGame.Run(new HeadlessOptions { Seed = (ulong)(500 + i), Frames = 3000, Scene = scene, MarkedAsBot = false, RunRecorded = r => runs.Add(r.Encode()) });
        }
        // The last game may have pushed the list past count, so the surplus is cut off here.
        return runs.Take(count).ToList();
    }

    /// <summary>
    /// Plays the same replays both ways and divides the two sums. Processor time is read for the
    /// whole process, so work on background threads counts too, and nothing else should be running
    /// in it meanwhile.
    /// </summary>
    private static void Cpu(int count)
    {
        List<byte[]> runs = Runs(count);
        // Counts each replay's frames once; the measured rounds play them three times over.
        long frames = runs.Sum(r => (long)ReplayFile.Decode(r).Outcome.Frames);
        // Both paths once first, so that neither pays for compiling the code they share.
        for (int round = 0; round < 2; round++)
        {
            foreach (byte[] r in runs)
            {
                Simulate(r);
                VerifyLoop.Play(r, RankedPlay.MaxFrames, TimeSpan.Zero);
            }
        }
        TimeSpan simulation = TimeSpan.Zero, verification = TimeSpan.Zero;
        for (int round = 0; round < 3; round++)
        {
            foreach (byte[] r in runs)
            {
                // Collecting before each measurement keeps garbage left by one way of playing from
                // being charged to the other.
                GC.Collect();
                simulation += Simulate(r);
                GC.Collect();
                TimeSpan before = Environment.CpuUsage.TotalTime;
                VerifyLoop.Play(r, RankedPlay.MaxFrames, TimeSpan.Zero);
                verification += Environment.CpuUsage.TotalTime - before;
            }
        }
        // The 3 must match the number of measured rounds above, or both per-run averages shift.
        // The ratio would not show it, since it divides the raw sums.
        int played = runs.Count * 3;
        Console.WriteLine($"cpu: {runs.Count} runs ({frames} frames), 3 rounds; per run: simulation alone {Ms(simulation / played)} ms, " +
            $"verification {Ms(verification / played)} ms; ratio {(verification / simulation).ToString("0.00", CultureInfo.InvariantCulture)}");
    }

    // The run's frames alone, played in an engine of its own: what any verification must cost at least.
    private static TimeSpan Simulate(byte[] replay)
    {
        // Decoding and setting up the playback happen before the clock is read, so only PlayToEnd
        // is counted. The verification side starts from the encoded bytes and therefore pays for
        // whatever it does with them.
        using var playback = new ReplayPlayback(ReplayFile.Decode(replay));
        TimeSpan before = Environment.CpuUsage.TotalTime;
        playback.PlayToEnd();
        return Environment.CpuUsage.TotalTime - before;
    }

    /// <summary>
    /// Runs the same replays through child processes twice and compares processor time, not wall
    /// time. The children run strictly one after another, so the difference between two ChildrenCpu
    /// readings belongs to the batch between them.
    /// </summary>
    private static void Throughput(string game, int count)
    {
        List<byte[]> runs = Runs(count);
        string folder = Directory.CreateTempSubdirectory("plummet-bench-verify-").FullName;
        try
        {
            // The replay files are written before the first reading, so preparing them is in
            // neither figure.
            var files = new List<string>();
            foreach ((byte[] r, int i) in runs.Select((r, i) => (r, i)))
            {
                string path = Path.Combine(folder, $"run-{i}{ReplayFile.Extension}");
                File.WriteAllBytes(path, r);
                files.Add(path);
            }
            // Fresh: one process per run, as the server started them before.
            TimeSpan before = ChildrenCpu();
            var wall = Stopwatch.StartNew();
            foreach (string f in files)
            {
                Wait(Start(game, ["--replay", f]), null);
            }
            TimeSpan fresh = ChildrenCpu() - before;
            double freshWall = wall.Elapsed.TotalSeconds;
            // Warm: one process, every run five times, back to back.
            using var input = new MemoryStream();
            // Repeating the runs spreads the single process's start-up cost: with the default 12
            // runs it is shared by 60 verifications.
            const int rounds = 5;
            for (int round = 0; round < rounds; round++)
            {
                foreach (byte[] r in runs)
                {
                    // Each request is a 12-byte header followed by the replay: the replay's length
                    // in bytes at offset 0 and the frame limit at offset 4, both little-endian,
                    // with the last four bytes left zero. The reader needs the length to find
                    // where the next header begins.
                    var header = new byte[12];
                    BinaryPrimitives.WriteInt32LittleEndian(header, r.Length);
                    BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), RankedPlay.MaxFrames);
                    input.Write(header);
                    input.Write(r);
                }
            }
            before = ChildrenCpu();
            wall.Restart();
            Wait(Start(game, ["--verify"]), input.ToArray());
            TimeSpan warm = ChildrenCpu() - before;
            double warmWall = wall.Elapsed.TotalSeconds;
            // Runs divided by minutes of processor time. For example, 60 runs that used 30 s of
            // CPU come to 60 / 0.5 = 120 runs per core-minute, however long the wall clock ran.
            double freshRate = runs.Count / fresh.TotalMinutes, warmRate = runs.Count * rounds / warm.TotalMinutes;
            Console.WriteLine($"throughput ({game}): fresh processes {Ms(fresh / runs.Count)} ms of CPU a run, {freshRate:0} runs per core-minute ({freshWall:0.0} s wall); " +
                $"warm {Ms(warm / (runs.Count * rounds))} ms a run, {warmRate:0} runs per core-minute ({warmWall:0.0} s wall); warm/fresh {warmRate / freshRate:0.0}x");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A .dll cannot be executed directly, so it becomes the first argument of dotnet; another path
    /// is started as it is. Standard input, output and error are all redirected, so the caller must
    /// pass the process to Wait, which drains and closes them.
    /// </summary>
    private static Process Start(string game, string[] args)
    {
        var start = new ProcessStartInfo(game.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : game)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (game.EndsWith(".dll", StringComparison.Ordinal))
        {
            start.ArgumentList.Add(game);
        }
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        return Process.Start(start)!;
    }

    /// <summary>
    /// Feeds the child, waits for its end and disposes it. A failed child throws, because a rate
    /// that counted runs which were not played would mean nothing.
    /// </summary>
    private static void Wait(Process p, byte[]? input)
    {
        using (p)
        {
            // Both readers start before anything is written. Otherwise a child that filled its
            // output pipe would stop reading its input, and the two processes would wait on each
            // other for good.
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            Task<string> errors = p.StandardError.ReadToEndAsync();
            if (input != null)
            {
                p.StandardInput.BaseStream.Write(input);
            }
            // Closing the input gives the child its end of file, so a child that reads requests
            // until the input ends can exit. It is closed even when there was nothing to send.
            p.StandardInput.Close();
            p.WaitForExit();
            if (p.ExitCode != 0 || output.Result.Contains("\"code\":1", StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"the game exited with {p.ExitCode}: {errors.Result}");
            }
        }
    }

    /// <summary>
    /// Writes one replay per seed. The four-digit number in the name keeps ordinal file order equal
    /// to seed order up to 9999, which is the order Burst loads them in.
    /// </summary>
    private static void Record(string dir, int count)
    {
        Directory.CreateDirectory(dir);
        for (int i = 0; i < count; i++)
        {
            // Only the first run a game records is kept, so each file has a seed of its own. The
            // game must record at least one run, as the value is used without a null check.
            ReplayFile? first = null;
            // Short runs (12 to 30 s of play), so that a burst of them is verified within a minute or two.
            HeadlessGame.Run(new HeadlessOptions { Seed = (ulong)(20_000 + i), Frames = 600 + i % 10 * 100, MarkedAsBot = false, RunRecorded = r => first ??= r });
            File.WriteAllBytes(Path.Combine(dir, $"run-{i:D4}{ReplayFile.Extension}"), first!.Encode());
        }
        Console.WriteLine($"{count} replays in {dir}");
    }

    /// <summary>
    /// One answered request. Run is 0 when the server did not accept the replay, and Http is the
    /// client carrying that account's token, so later questions about the run come from the account
    /// that sent it.
    /// </summary>
    private sealed record Sent(HttpClient Http, long Run, int Status, double Seconds);

    /// <summary>
    /// Works in three phases: make the accounts, send all replays together, then poll the stored
    /// runs. Arrays indexed by replay number tie the phases together, and since each task writes
    /// only its own slot they need no lock.
    /// </summary>
    private static async Task<int> Burst(Uri url, string dir)
    {
        byte[][] replays = Directory.GetFiles(dir, "*" + ReplayFile.Extension).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
        // The high connection limit keeps requests from queuing inside this client, where the wait
        // would be counted as the server's answer time. The handler is shared by all the accounts'
        // clients, which is why they are told not to dispose it.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 2000 };
        // An account for each run, made before the burst.
        var players = new HttpClient[replays.Length];
        var ids = new long[replays.Length];
        await Parallel.ForEachAsync(Enumerable.Range(0, replays.Length), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, cancel) =>
        {
            var http = new HttpClient(handler, disposeHandler: false) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
            using JsonDocument a = JsonDocument.Parse(await (await http.PostAsync("v1/accounts", null, cancel)).Content.ReadAsStringAsync(cancel));
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", a.RootElement.GetProperty("token").GetString());
            ids[i] = a.RootElement.GetProperty("accountId").GetInt64();
            players[i] = http;
        });
        Console.WriteLine($"burst: {replays.Length} accounts made; sending every run at once");
        var sent = new Sent[replays.Length];
        var refusals = new ConcurrentDictionary<string, byte>();
        var burst = Stopwatch.StartNew();
        // Each task runs up to its first real wait while the sequence is being enumerated, so
        // requests go out one after another without waiting for earlier answers.
        await Task.WhenAll(Enumerable.Range(0, replays.Length).Select(async i =>
        {
            ReplayFile f = ReplayFile.Decode(replays[i]);
            using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/statistics/Default/runs?score={f.Outcome.Score}") { Content = new ByteArrayContent(replays[i]) };
            // The ticket is dealt for this account and the seed the replay was recorded with, so
            // the two must come from the same index.
            request.Headers.Add("Plummet-Ticket", BenchTickets.Deal(ids[i], f.Start.Seed));
            // Started after decoding and ticket making, so the time covers only the request and
            // its answer. SendAsync returns once the body has been received as well.
            var clock = Stopwatch.StartNew();
            using HttpResponseMessage r = await players[i].SendAsync(request);
            double seconds = clock.Elapsed.TotalSeconds;
            long run = 0;
            string body = await r.Content.ReadAsStringAsync();
            if (r.StatusCode == HttpStatusCode.Accepted)
            {
                using JsonDocument d = JsonDocument.Parse(body);
                run = d.RootElement.GetProperty("run").GetInt64();
            }
            else
            {
                // The dictionary serves as a concurrent set: identical refusals collapse into one
                // entry, so the few printed below are distinct reasons.
                refusals.TryAdd((int)r.StatusCode + " " + body, 0);
            }
            sent[i] = new Sent(players[i], run, (int)r.StatusCode, seconds);
        }));
        // Percentiles are picked by index from the sorted times: with 200 answers, p50 is index
        // 100 and p99 is index 198. The folder must hold at least one replay, since an empty array
        // has no such element.
        double[] times = sent.Select(s => s.Seconds).Order().ToArray();
        Console.WriteLine($"burst: all {replays.Length} answered in {burst.Elapsed.TotalSeconds:0.00} s; per answer p50 {times[times.Length / 2] * 1000:0} ms, " +
            $"p99 {times[(int)(times.Length * 0.99)] * 1000:0} ms, max {times[^1] * 1000:0} ms; " +
            string.Join(", ", sent.GroupBy(s => s.Status).OrderBy(g => g.Key).Select(g => $"{g.Count()} x {g.Key}")));
        foreach (string why in refusals.Keys.Take(3))
        {
            Console.WriteLine("burst: refused: " + why);
        }
        // An empty marker file: its appearance shows that every request has been answered and that
        // polling is about to begin.
        File.WriteAllText(Path.Combine(dir, "burst-answered"), "");
        // Every stored run, asked after until it is no longer being checked.
        var states = new ConcurrentDictionary<int, string>();
        var verify = Stopwatch.StartNew();
        // The ten minutes are shared by all runs, not granted to each. At 16 at a time, a run
        // whose turn comes after the deadline is marked lost without being asked about.
        await Parallel.ForEachAsync(Enumerable.Range(0, sent.Length).Where(i => sent[i].Run > 0), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, cancel) =>
        {
            while (verify.Elapsed < TimeSpan.FromMinutes(10))
            {
                try
                {
                    using JsonDocument d = JsonDocument.Parse(await sent[i].Http.GetStringAsync($"v1/runs/{sent[i].Run}", cancel));
                    string state = d.RootElement.GetProperty("state").GetString()!;
                    if (state != "checking")
                    {
                        states[i] = state;
                        return;
                    }
                }
                catch (HttpRequestException)
                {
                    // The api restarting: asked again.
                }
                await Task.Delay(500, cancel);
            }
            states[i] = "lost";
        });
        // The last figure subtracts only accepted and refused runs, so lost ones and those in some
        // other state both count as not verified.
        int stored = sent.Count(s => s.Run > 0);
        Console.WriteLine($"burst: {stored} stored runs verified in {verify.Elapsed.TotalSeconds:0.0} s: " +
            string.Join(", ", states.Values.GroupBy(s => s).OrderBy(g => g.Key).Select(g => $"{g.Count()} {g.Key}")) +
            $"; {stored - states.Count(s => s.Value is "accepted" or "refused")} not verified");
        // Success needs every replay stored and every stored run accepted. The second test also
        // covers the case where nothing was stored, for which All on an empty set is true.
        return states.Values.All(s => s == "accepted") && stored == replays.Length ? 0 : 1;
    }

    private static string Ms(TimeSpan t) => t.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture);

    // The processor time of every child this process has waited for.
    private static TimeSpan ChildrenCpu()
    {
        // The -1 asks for the children's total, which includes a child only after it has ended and
        // been waited for. The total only grows, so callers subtract an earlier reading.
        if (getrusage(-1, out Usage u) != 0)
        {
            throw new InvalidOperationException("getrusage failed");
        }
        // Adds user and system time in microseconds: 2 s + 500000 µs of user time and 250000 µs of
        // system time give 2.75 s.
        return TimeSpan.FromMicroseconds(u.UserSeconds * 1e6 + u.UserMicros + u.SystemSeconds * 1e6 + u.SystemMicros);
    }

    /// <summary>
    /// Mirrors the C struct on 64-bit Linux field by field, so order and sizes must stay: 4 + 14
    /// longs, 144 bytes. Without the trailing block the kernel would write past the end of the
    /// variable.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Usage
    {
        public long UserSeconds;
        public long UserMicros;
        public long SystemSeconds;
        public long SystemMicros;
        // The rest of struct rusage: fourteen longs the kernel fills and this bench never reads.
        public Rest14 Rest;
    }

    /// <summary>
    /// Repeats its single field 14 times in place, giving 112 bytes inside the struct with no array
    /// on the heap.
    /// </summary>
    [System.Runtime.CompilerServices.InlineArray(14)]
    private struct Rest14
    {
        private long first;
    }

    /// <summary>
    /// The marshalling code is generated at build time into the other half of this method, which is
    /// why the class has to be partial.
    /// </summary>
    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrusage(int who, out Usage usage);
}
