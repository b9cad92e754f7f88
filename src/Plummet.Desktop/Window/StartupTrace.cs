using System.Globalization;

namespace Plummet.Desktop;

/// <summary>
/// Where a start's time goes: with PLUMMET_STARTUP_TRACE set to the launch time in nanoseconds
/// since 1970 (bash: PLUMMET_STARTUP_TRACE=$(date +%s%N) plummet ...), each mark prints the
/// milliseconds since the launch and since the mark before to standard error. Off, a mark is one test.
/// </summary>
internal static class StartupTrace
{
    private static readonly long LaunchTicks = ReadLaunch();
    private static long last = LaunchTicks;

    public static bool On => LaunchTicks != 0;

    public static void Mark(string what)
    {
        if (LaunchTicks == 0)
        {
            return;
        }
        long now = DateTime.UtcNow.Ticks;
        long before = Interlocked.Exchange(ref last, now);
        Console.Error.WriteLine($"startup {(now - LaunchTicks) / 1e4,7:0.0} ms (+{(now - before) / 1e4,5:0.0}) [{Environment.CurrentManagedThreadId}] {what}");
    }

    private static long ReadLaunch()
    {
        string? v = Environment.GetEnvironmentVariable("PLUMMET_STARTUP_TRACE");
        if (v == null || !long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long ns))
        {
            return 0;
        }
        return DateTime.UnixEpoch.Ticks + ns / 100;
    }
}
