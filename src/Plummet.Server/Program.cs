using System.Data.Common;
using Microsoft.AspNetCore.Http.Features;
using Plummet.Game;
using Plummet.Server;
using Plummet.Server.Data;
using Plummet.Server.Verification;

WebApplicationBuilder builder = WebApplication.CreateBuilder(args);
builder.Logging.ClearProviders();
builder.Logging.AddJsonConsole(o => o.IncludeScopes = true);

ServerOptions options = builder.Configuration.GetSection("Plummet").Get<ServerOptions>() ?? new ServerOptions();
builder.Services.AddSingleton(options);
builder.WebHost.ConfigureKestrel(k =>
{
    k.Limits.MaxRequestBodySize = options.MaxReplayBytes + 4096;
    k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
    k.AddServerHeader = false;
});
builder.Services.Configure<FormOptions>(f => f.MultipartBodyLengthLimit = options.MaxReplayBytes);

(Dialect dialect, string connection) = options.Postgres is { Length: > 0 } pg
    ? (Dialect.Postgres, pg)
    : (Dialect.Sqlite, "Data Source=" + options.DatabaseFile());
builder.Services.AddSingleton(dialect);
builder.Services.AddSingleton(_ => dialect.CreateDataSource(connection));
builder.Services.AddSingleton(sp => new Store(sp.GetRequiredService<DbDataSource>(), dialect));
builder.Services.AddSingleton<GameCommand>(_ => new GameCommand(options.GamePath));
builder.Services.AddSingleton(_ => new Containment(options.ContainVerifier));
builder.Services.AddSingleton<VerifierPool>();
builder.Services.AddSingleton<IReplayVerifier>(sp => sp.GetRequiredService<VerifierPool>());
var limits = new VerificationLimits(options.MaxReplayBytes, options.MaxFrames, TimeSpan.FromSeconds(options.MaxCpuSeconds), TimeSpan.FromSeconds(options.StartSeconds));
builder.Services.AddSingleton(sp => new QueueStore(sp.GetRequiredService<DbDataSource>(), dialect));
builder.Services.AddSingleton<RunVerdicts>();
builder.Services.AddSingleton(sp => new VerificationQueue(sp.GetRequiredService<QueueStore>(), sp.GetRequiredService<RunVerdicts>(),
    sp.GetRequiredService<IReplayVerifier>, limits,
    new QueueSettings(options.QueueLength, Math.Max(1, options.QueuedPerAccount), (long)(options.VerificationMinutesPerHour * 60_000),
        (long)(options.ClaimSeconds * 1000), TimeSpan.FromSeconds(options.PollSeconds), TimeSpan.FromSeconds(options.RetrySeconds)),
    sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ILogger<VerificationQueue>>()));
builder.Services.AddSingleton(sp => new Submissions(sp.GetRequiredService<Store>(), sp.GetRequiredService<QueueStore>(), sp.GetRequiredService<VerificationQueue>(),
    limits, sp.GetRequiredService<RunTickets>(), sp.GetRequiredService<TimeProvider>(), RunStart.CurrentGameVersion));
builder.Services.AddSingleton(TimeProvider.System);
builder.Services.AddSingleton(sp => new TokenKeyHolder(TokenKey.Load(options, sp.GetRequiredService<Store>())));
builder.Services.AddSingleton(sp => new Tokens(sp.GetRequiredService<TokenKeyHolder>().Key,
    sp.GetRequiredService<TimeProvider>(), TimeSpan.FromMinutes(options.TokenMinutes), TimeSpan.FromDays(options.SignInDays)));
builder.Services.AddSingleton(sp => new RunTickets(sp.GetRequiredService<TokenKeyHolder>().Key,
    sp.GetRequiredService<TimeProvider>(), TimeSpan.FromHours(options.TicketHours)));
builder.Services.AddProblemDetails();
builder.Services.AddRateLimits(options);

WebApplication app = builder.Build();

if (dialect == Dialect.Sqlite)
{
    Directory.CreateDirectory(Path.GetDirectoryName(options.DatabaseFile())!);
    await SqliteSetup.PrepareAsync(connection).ConfigureAwait(false);
}
await Migrations.ApplyAsync(app.Services.GetRequiredService<DbDataSource>(), dialect, app.Logger).ConfigureAwait(false);
// Names set under older rules take the current ones' keys.
await app.Services.GetRequiredService<Store>().RekeyNamesAsync(NameKey.Rules, CancellationToken.None).ConfigureAwait(false);
// The signing key is read once, before the first request can wait for it.
app.Services.GetRequiredService<Tokens>();
if (options.Role is not ("both" or "api" or "verifier"))
{
    throw new InvalidOperationException($"Plummet:Role is \"{options.Role}\"; it is one of \"api\", \"verifier\" or \"both\"");
}
VerificationQueue queue = app.Services.GetRequiredService<VerificationQueue>();
if (options.Verifies)
{
    queue.Start(options.Verifiers > 0 ? options.Verifiers : Environment.ProcessorCount);
}
Log.Started(app.Logger, dialect.Name, options.Role, queue.Workers, app.Services.GetRequiredService<GameCommand>().GamePath,
    options.Verifies ? app.Services.GetRequiredService<Containment>().Describe() : "none here");

app.UseExceptionHandler(new ExceptionHandlerOptions
{
    StatusCodeSelector = e => e switch
    {
        BadHttpRequestException b => b.StatusCode,
        DbException or TimeoutException or InvalidOperationException { InnerException: DbException } => StatusCodes.Status503ServiceUnavailable,
        _ => StatusCodes.Status500InternalServerError,
    },
});
app.UseStatusCodePages();
app.UseRateLimiter();
// A verifier alone answers only its health; the players' calls are the api's.
app.MapLeaderboard(options.Answers);

await app.RunAsync().ConfigureAwait(false);

/// <summary>The server's entry point, named so that tests can start it in their own process.</summary>
public partial class Program;
