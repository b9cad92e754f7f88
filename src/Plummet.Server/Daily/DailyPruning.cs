namespace Plummet.Server.Daily;

/// <summary>Removes the boards older than the days kept: at start and every hour after.</summary>
internal sealed class DailyPruning(DailyBoards boards, DailySeeds seeds, DailyOptions options, ILogger<DailyPruning> log) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromHours(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Every);
        do
        {
            try
            {
                int removed = await boards.PruneAsync(FirstKept(seeds.Today, options.KeptDays), stoppingToken).ConfigureAwait(false);
                if (removed > 0)
                {
                    DailyLog.Pruned(log, removed, options.KeptDays);
                }
            }
            catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
            {
                // The next hour tries again; the boards are only kept a little longer.
                DailyLog.PruneFailed(log, e);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
    }

    /// <summary>The oldest day whose board is kept, today being the newest of <paramref name="keptDays"/>.</summary>
    public static DateOnly FirstKept(DateOnly today, int keptDays) => today.AddDays(1 - Math.Max(1, keptDays));
}
