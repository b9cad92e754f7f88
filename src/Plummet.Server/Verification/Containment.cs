using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Plummet.Server.Verification;

/// <summary>
/// How a verification process is held in: a clean environment (none of the server's settings or
/// secrets), a scratch folder of its own as its home, working and temporary folder, and on Linux,
/// through the util-linux launchers when they work here, no network (a network namespace of its
/// own, <c>unshare</c>), limits the kernel enforces on processor time and address space
/// (<c>prlimit</c>), and death with the server (<c>setpriv --pdeathsig</c>). Each process is
/// started from one long-lived thread, because the kernel sends the parent-death signal when
/// the thread that started a process ends, not only the process.
/// </summary>
internal sealed class Containment : IDisposable
{
    private readonly BlockingCollection<(ProcessStartInfo Start, TaskCompletionSource<Process> Started)> starts = new();

    public Containment(bool useLaunchers = true)
    {
        if (useLaunchers && OperatingSystem.IsLinux())
        {
            NoNetwork = Works("unshare", "-rn", "--", "true") ? ["unshare", "-rn", "--"]
                : Works("unshare", "-n", "--", "true") ? ["unshare", "-n", "--"] : null;
            Limits = Works("prlimit", "--cpu=1", "--", "true");
            DiesWithServer = Works("setpriv", "--pdeathsig", "KILL", "--", "true");
        }
        var thread = new Thread(StartAll) { IsBackground = true, Name = "verifier starter" };
        thread.Start();
    }

    /// <summary>The launcher that gives a process a network of its own with nothing in it, or null when none works here.</summary>
    public string[]? NoNetwork { get; }

    /// <summary>Whether the kernel's limits on processor time and memory can be set for the process.</summary>
    public bool Limits { get; }

    /// <summary>Whether the process is killed by the kernel when the server ends.</summary>
    public bool DiesWithServer { get; }

    public string Describe() =>
        $"network {(NoNetwork != null ? "cut" : "open (no unshare)")}, kernel limits {(Limits ? "on" : "off (no prlimit)")}, dies with the server {(DiesWithServer ? "yes" : "no (no setpriv)")}";

    /// <summary>The start of a contained process: the program and its arguments wrapped in the launchers, the environment cleared.</summary>
    public ProcessStartInfo Wrap(string program, IReadOnlyList<string> args, string scratch, TimeSpan cpu, int memoryMegabytes, IReadOnlyDictionary<string, string> environment)
    {
        var chain = new List<string>();
        if (NoNetwork != null)
        {
            chain.AddRange(NoNetwork);
        }
        if (Limits)
        {
            long seconds = (long)Math.Ceiling(cpu.TotalSeconds);
            // The runtime reserves address space well beyond its heap; the heap has its own limit below.
            long bytes = (memoryMegabytes + 1536L) * 1024 * 1024;
            chain.AddRange(["prlimit", Say($"--cpu={seconds}:{seconds + 1}"), Say($"--as={bytes}"), "--"]);
        }
        if (DiesWithServer)
        {
            chain.AddRange(["setpriv", "--pdeathsig", "KILL", "--"]);
        }
        chain.Add(program);
        chain.AddRange(args);
        var start = new ProcessStartInfo
        {
            FileName = chain[0],
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = scratch,
        };
        foreach (string a in chain.Skip(1))
        {
            start.ArgumentList.Add(a);
        }
        start.Environment.Clear();
        start.Environment["PATH"] = "/usr/local/bin:/usr/bin:/bin";
        start.Environment["HOME"] = scratch;
        start.Environment["TMPDIR"] = scratch;
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x" + ((long)memoryMegabytes * 1024 * 1024).ToString("X", CultureInfo.InvariantCulture);
        start.Environment["DOTNET_gcServer"] = "0";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        if (OperatingSystem.IsWindows())
        {
            // Windows' own folder, which the runtime cannot start without; nothing of the server's.
            foreach (string name in (string[])["SystemRoot", "windir"])
            {
                if (System.Environment.GetEnvironmentVariable(name) is string value)
                {
                    start.Environment[name] = value;
                }
            }
            start.Environment["PATH"] = Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.Windows), "System32");
            start.Environment["TEMP"] = scratch;
            start.Environment["TMP"] = scratch;
        }
        foreach ((string k, string v) in environment)
        {
            start.Environment[k] = v;
        }
        return start;
    }

    /// <summary>Starts the process from the starter thread.</summary>
    public Task<Process> StartAsync(ProcessStartInfo start)
    {
        var started = new TaskCompletionSource<Process>(TaskCreationOptions.RunContinuationsAsynchronously);
        starts.Add((start, started));
        return started.Task;
    }

    private void StartAll()
    {
        foreach ((ProcessStartInfo start, TaskCompletionSource<Process> started) in starts.GetConsumingEnumerable())
        {
            var p = new Process { StartInfo = start };
            try
            {
                p.Start();
                started.SetResult(p);
            }
            catch (Exception e)
            {
                p.Dispose();
                started.SetException(e);
            }
        }
    }

    private static bool Works(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in args)
            {
                start.ArgumentList.Add(a);
            }
            using Process p = Process.Start(start)!;
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return false;
            }
            return p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        starts.CompleteAdding();
    }

    private static string Say(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
