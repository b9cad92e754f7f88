/*
 * Puts bash scripts in the place of the verification program and watches how the server starts,
 * limits, retries and ends it. The first script writes what it can see to files and then answers
 * with a refusal. The second kills itself, after which a new server on the same data folder must
 * finish the stored run. The third sleeps while its server, here a separate process, is killed.
 * Script writes these programs, and Eventually waits for things that give no signal when they are
 * ready.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Plummet.Engine;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>
/// The verification process as the server starts it: stand-in programs take the headless game's
/// place in its `--verify` mode and report what they find from inside, or crash, or hang. Linux
/// only (the launchers and the scripts are).
/// </summary>
public class ContainedVerifierTests
{
    /// <summary>
    /// The file name is fixed, so a folder holds one script at a time; the returned path is what
    /// the server gets as its game path.
    /// </summary>
    private static string Script(string folder, string body)
    {
        string path = Path.Combine(folder, "game.sh");
        File.WriteAllText(path, "#!/bin/bash\n" + body + "\n");
        if (!OperatingSystem.IsWindows())
        {
            // Without the execute bit the file could not be started as a program. The call is not
            // supported on Windows, hence the guard.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return path;
    }

    private static string Scratch() => Directory.CreateDirectory(ScratchFolders.Make("plummet-contained-")).FullName;

    [LinuxFact]
    public async Task The_verifier_sees_no_secret_no_network_and_runs_under_kernel_limits()
    {
        string folder = Scratch();
        // Port 0 lets the system pick a free port. Nothing accepts connections here, so one that
        // got through would stay queued and show up in Pending later.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // With two dollar signs only double braces are filled in, so the JSON keeps its single
        // ones. Paths are absolute because the script is run from another working directory. Bash
        // opens /dev/tcp itself, so the network check needs no other program. The last line is the
        // answer the server reads.
        string game = Script(folder, $$"""
            out={{folder}}
            env > $out/env.txt
            pwd > $out/pwd.txt
            cat /proc/net/dev > $out/netdev.txt
            if (exec 3<>/dev/tcp/127.0.0.1/{{port}}) 2>/dev/null; then echo reached; else echo unreachable; fi > $out/reach.txt
            ulimit -t > $out/cpu.txt
            ulimit -v > $out/memory.txt
            echo '{"code":1,"error":"looked around","cpuMs":1}'
            
            """);
        // A secret in the server's own environment, as a database password would be.
        Environment.SetEnvironmentVariable("PLUMMET_TEST_DB_PASSWORD", "hunter2");
        // The variable belongs to the whole test process, so it is removed even when an assertion
        // fails; otherwise later tests would inherit it.
        try
        {
            await using var server = new ServerHost(Database.Sqlite, new() { ["Plummet:GamePath"] = game });
            Player p = await server.NewPlayer();
            // Finding the script's own words in the refusal proves that it ran to its last line,
            // so the files read below have been written.
            Assert.Contains("looked around", await p.SubmitDealt().Refused(HttpStatusCode.UnprocessableEntity));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PLUMMET_TEST_DB_PASSWORD", null);
        }
        string env = File.ReadAllText(Path.Combine(folder, "env.txt"));
        Assert.DoesNotContain("hunter2", env);
        // Keeps the part before the equals sign, so the next check is about names. It ignores case
        // and therefore also catches settings spelled Plummet__.
        string[] names = env.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')[0]).ToArray();
        Assert.DoesNotContain(names, n => n.Contains("PLUMMET", StringComparison.OrdinalIgnoreCase) || n.StartsWith("ASPNETCORE", StringComparison.Ordinal));
        // Shows that the environment was cut down and not simply lost, in which case the checks
        // above would prove little.
        Assert.Contains("HOME", names);
        Assert.Contains("plummet-verify", File.ReadAllText(Path.Combine(folder, "pwd.txt")));
        Assert.Equal("unreachable", File.ReadAllText(Path.Combine(folder, "reach.txt")).Trim());
        // The same finding from the other side: no connection is waiting at the listener.
        Assert.False(listener.Pending());
        // Only the loopback of a network of its own, and it down.
        string[] devices = File.ReadAllLines(Path.Combine(folder, "netdev.txt")).Skip(2).Select(l => l.Split(':')[0].Trim()).ToArray();
        // The first two lines of /proc/net/dev are headings; after them each line starts with a
        // device name and a colon.
        Assert.Equal(["lo"], devices);
        // The ulimit command prints this word when no limit is set, so any number passes and the
        // test does not depend on the configured values.
        Assert.NotEqual("unlimited", File.ReadAllText(Path.Combine(folder, "cpu.txt")).Trim());
        Assert.NotEqual("unlimited", File.ReadAllText(Path.Combine(folder, "memory.txt")).Trim());
    }

    [LinuxFact]
    public async Task A_verifier_crash_loses_nothing_and_the_mended_server_verifies_the_run()
    {
        string folder = Scratch();
        // In bash $$ is the script's own process id, so it dies of a segmentation fault without
        // giving an answer.
        string crashing = Script(folder, "kill -SEGV $$");
        string data = Scratch();
        // Short intervals let retries happen within the three seconds waited below.
        Dictionary<string, string> quick = new() { ["Plummet:RetrySeconds"] = "1", ["Plummet:ClaimSeconds"] = "2" };
        Player p;
        HttpResponseMessage stored;
        // The settings are copied before the game path is added, so the shared dictionary never
        // holds the crashing script and the second server runs its default game.
        await using (var broken = new ServerHost(Database.Sqlite, new(quick) { ["Plummet:GamePath"] = crashing }, reuseFolder: data))
        {
            p = await broken.NewPlayer();
            // The reply is kept beyond this server's life, because the second server is asked
            // about the same run through it.
            stored = await p.Post(Dealt.Run.Encode(), Dealt.Run.Outcome.Score, Dealt.TicketFor(p.Id));
            Assert.Equal(HttpStatusCode.Accepted, stored.StatusCode);
            // The crash is the server's fault: the run is tried again and again, never refused for it.
            RunReply waiting = await p.Verdict(stored, TimeSpan.FromSeconds(3));
            // Still being checked, with no reason given, is the expected state after three seconds
            // of crashes: a refusal here would blame the player.
            Assert.Equal("checking", waiting.State);
            Assert.Null(waiting.Reason);
        }
        // The same server mended: the stored run is verified without being sent again, its ticket unspent by the crashes.
        await using var mended = new ServerHost(Database.Sqlite, quick, reuseFolder: data);
        // The player is tied to the new server's client first. The wait is longer because a real
        // verification has to finish.
        RunReply verdict = await mended.SignedIn(p).Verdict(stored, TimeSpan.FromSeconds(60));
        Assert.Equal("accepted", verdict.State);
        Assert.Equal(Dealt.Run.Outcome.Score, verdict.Score);
        Assert.Equal(1, verdict.Rank);
    }

    /// <summary>
    /// The server runs as a process of its own, since one hosted inside the test process could not
    /// be killed without ending the tests too.
    /// </summary>
    [LinuxFact]
    public async Task A_killed_server_leaves_no_verification_process_behind()
    {
        string folder = Scratch();
        // The script writes its id to a temporary file and then renames it. A rename is atomic, so
        // the test finds either no file or the complete number, never half of it.
        string pidFile = Path.Combine(folder, "pid");
        // exec: the stand-in is the process the server started, not a child of it.
        string game = Script(folder, $"echo $$ > {pidFile}.tmp && mv {pidFile}.tmp {pidFile}\nexec sleep 120");
        int port;
        // Binding to port 0 finds a free port, which is released again before the server is told
        // to listen on it.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Plummet.Server.dll"));
        // A double underscore in an environment variable stands for the colon in .NET
        // configuration names, so Plummet__GamePath sets Plummet:GamePath.
        start.Environment["ASPNETCORE_URLS"] = $"http://127.0.0.1:{port}";
        start.Environment["Plummet__DataFolder"] = Scratch();
        start.Environment["Plummet__GamePath"] = game;
        start.Environment["Plummet__TokenKey"] = Dealt.KeyText;
        using Process server = Process.Start(start)!;
        // The output is read and thrown away, because a server writing to a full pipe would block.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        int verifier = 0;
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(5) };
            // The server needs time to start listening, so refused connections are retried.
            NewAccountReply account = await Eventually(async () => await http.PostAsync("/v1/accounts", null).Ok<NewAccountReply>());
            var player = new Player(account.AccountId, account.Secret, http);
            http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", account.Token);
            _ = player.SubmitDealt();
            verifier = await Eventually(() => Task.FromResult(int.Parse(File.ReadAllText(pidFile), CultureInfo.InvariantCulture)));
            // Without this check, a verifier that had already ended would let the loop below pass
            // at once and prove nothing.
            Assert.True(Directory.Exists($"/proc/{verifier}"));
        }
        finally
        {
            // The server is this test's own process, known by its id.
            server.Kill();
            // Kill without arguments ends the server alone and not its children, and it leaves the
            // server no chance to clean up, so the verifier's end must come about without the
            // server's help.
            await server.WaitForExitAsync();
        }
        var clock = Stopwatch.StartNew();
        // A process that has died but has not been collected by its parent keeps its /proc entry
        // in state Z. The state follows the name in parentheses, hence the search text, and such a
        // process counts as gone.
        while (Directory.Exists($"/proc/{verifier}") && !File.ReadAllText($"/proc/{verifier}/stat").Contains(") Z ", StringComparison.Ordinal))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"verification process {verifier} outlived the killed server");
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// Repeats the attempt after any exception until 20 seconds have gone by. Then the filter no
    /// longer matches, and the last exception reaches the caller with its real cause. The clock is
    /// read only after a failure, so a slow attempt is not cut short.
    /// </summary>
    private static async Task<T> Eventually<T>(Func<Task<T>> attempt)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // The await must stay inside the try: returning the task itself would let its
                // failure pass the catch.
                return await attempt();
            }
            catch (Exception) when (clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                await Task.Delay(100);
            }
        }
    }
}

/// <summary>A fact about the Linux launchers; skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reads Skip from the attribute and reports the test as skipped with this reason,
    /// without running it.
    /// </summary>
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "the verifier's launchers and these stand-in scripts are Linux's";
        }
    }
}
