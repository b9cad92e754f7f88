/*
 * Registers the daily drop's singletons and its hosted pruning service with the container. Each
 * factory runs when its service is first resolved, so the order of the calls here is free, but the
 * store, token key, run tickets, submissions, queue and clock they ask for must be registered by
 * then.
 */
using Plummet.Game;
using Plummet.Server.Data;
using Plummet.Server.Verification;

namespace Plummet.Server.Daily;

/// <summary>Sets the daily drop up in the server: its settings, seeds, tickets, boards and the pruning of old boards.</summary>
internal static class DailyServices
{
    public static void AddDaily(this WebApplicationBuilder builder, ServerOptions server)
    {
        // Get returns null when the section is absent, and the defaults of DailyOptions then
        // apply.
        DailyOptions options = builder.Configuration.GetSection("Plummet:Daily").Get<DailyOptions>() ?? new DailyOptions();
        builder.Services.AddSingleton(options);
        // The secret is loaded inside the factory, on first use, with the database file's
        // directory as its folder.
        builder.Services.AddSingleton(sp => new DailySeeds(
            DailySeeds.LoadSecret(options, Path.GetDirectoryName(server.DatabaseFile())!), sp.GetRequiredService<TimeProvider>()));
        builder.Services.AddSingleton(sp => new DailyTickets(sp.GetRequiredService<TokenKeyHolder>().Key, sp.GetRequiredService<TimeProvider>()));
        builder.Services.AddSingleton(sp => new DailyBoards(sp.GetRequiredService<Store>()));
        // Limits come from Submissions and the queue is the shared one, so daily runs compete for
        // the same verifiers.
        builder.Services.AddSingleton(sp => new DailySubmissions(sp.GetRequiredService<Store>(), sp.GetRequiredService<DailyBoards>(),
            sp.GetRequiredService<DailyTickets>(), sp.GetRequiredService<RunTickets>(), sp.GetRequiredService<DailySeeds>(), options,
            sp.GetRequiredService<VerificationQueue>(), sp.GetRequiredService<Submissions>().Limits, sp.GetRequiredService<TimeProvider>(),
            RunStart.CurrentGameVersion, TimeSpan.FromSeconds(server.RetrySeconds), sp.GetRequiredService<ILogger<DailySubmissions>>()));
        builder.Services.AddHostedService(sp => new DailyPruning(sp.GetRequiredService<DailyBoards>(), sp.GetRequiredService<DailySeeds>(), options,
            sp.GetRequiredService<ILogger<DailyPruning>>()));
    }
}
