using System.Runtime.InteropServices;

namespace Plummet.Headless;

/// <summary>
/// The kernel's limit on this process's processor time (RLIMIT_CPU), moved before each run a
/// verifier plays so that the run may take only its own allowance: the soft limit becomes the
/// time used so far plus that allowance, below the hard limit the server set when it started the
/// process. Past it the kernel ends the process. Linux only; elsewhere the server's own watch is all.
/// </summary>
internal static partial class CpuLimit
{
    private const int RlimitCpu = 0;

    public static void Allow(TimeSpan run)
    {
        if (!OperatingSystem.IsLinux() || getrlimit(RlimitCpu, out Limit limit) != 0)
        {
            return;
        }
        ulong used = (ulong)Math.Ceiling(Environment.CpuUsage.TotalTime.TotalSeconds);
        ulong soft = used + (ulong)Math.Ceiling(Math.Max(1, run.TotalSeconds));
        limit.Current = Math.Min(soft, limit.Max);
        _ = setrlimit(RlimitCpu, in limit);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Limit
    {
        public ulong Current;
        public ulong Max;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrlimit(int resource, out Limit limit);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setrlimit(int resource, in Limit limit);
}
