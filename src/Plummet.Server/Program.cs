/*
 * Starts the server, or runs an admin command and exits with its code. Services are registered
 * first, mostly as factories that run when something asks for them. After the build the database
 * is prepared and migrated, stored names are rekeyed, the signing key is loaded and the run queue
 * starts, in that order, since each step reads what the earlier ones set up. Then the middleware
 * is added, where order decides what each layer sees, and the endpoints are mapped according to
 * the configured role.
 */
using System.Data.Common;
using Microsoft.AspNetCore.Http.Features;
using OpenTelemetry.Metrics;
using Plummet.Game;
using Plummet.Server;
using Plummet.Server.Daily;
using Plummet.Server.Data;
using Plummet.Server.Operation;
using Plummet.Server.Pages;
using Plummet.Server.Verification;

WebApplicationBuilder builder = WebApplication.CreateBuilder(args);
// Drops the default log providers, so the console carries only the JSON lines set up next.
builder.Logging.ClearProviders();
builder.Logging.AddJsonConsole(o =>
{
    o.IncludeScopes = true;
    o.UseUtcTimestamp = true;
    o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
});

// Without a "Plummet" section the binder returns null, and the defaults in ServerOptions apply.
ServerOptions options = builder.Configuration.GetSection("Plummet").Get<ServerOptions>() ?? new ServerOptions();
// Taken before any service is registered, so a command neither migrates the database nor opens a
// port.
if (args is ["admin", .. string[] command])
{
    // Settings given as --Plummet:Name=value are the configuration's, not the command's.
    return await Admin.RunAsync([.. command.Where(a => !a.StartsWith("--", StringComparison.Ordinal))], options, Console.Out, Console.Error).ConfigureAwait(false);
}
builder.Services.AddSingleton(options);
builder.WebHost.ConfigureKestrel(k =>
{
    // The body may be larger than the replay by 4096 bytes, to leave room for the multipart
    // framing around it: 262144 + 4096 = 266240 with the default setting.
    k.Limits.MaxRequestBodySize = options.MaxReplayBytes + 4096;
    k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
    k.AddServerHeader = false;
});
// Limits each multipart section to the replay size itself, inside the larger limit on the whole
// body.
builder.Services.Configure<FormOptions>(f => f.MultipartBodyLengthLimit = options.MaxReplayBytes);

(Dialect dialect, string connection) = options.Database();
builder.Services.AddSingleton(dialect);
builder.Services.AddSingleton(_ => dialect.CreateDataSource(connection));
builder.Services.AddSingleton(sp => new Store(sp.GetRequiredService<DbDataSource>(), dialect));
// RankIndex and RankKeeper exist only when Redis is configured, so code that uses them must cope
// with their absence.
if (options.Redis is { Length: > 0 } redis)
{
    builder.Services.AddSingleton<StackExchange.Redis.IConnectionMultiplexer>(_ => RedisConnection.Open(redis));
    builder.Services.AddSingleton(sp => new RankIndex(sp.GetRequiredService<StackExchange.Redis.IConnectionMultiplexer>(), Statistics.Default));
    builder.Services.AddSingleton<RankKeeper>();
    // The host is given the registered singleton, so the background work and the code that injects
    // RankKeeper share one instance.
    builder.Services.AddHostedService(sp => sp.GetRequiredService<RankKeeper>());
}
builder.Services.AddSingleton<GameCommand>(_ => new GameCommand(options.GamePath));
builder.Services.AddSingleton(_ => new Containment(options.ContainVerifier));
builder.Services.AddSingleton<VerifierPool>();
// Resolves to the same pool as the line above; a separate registration by type would create a
// second pool with processes of its own.
builder.Services.AddSingleton<IReplayVerifier>(sp => sp.GetRequiredService<VerifierPool>());
var limits = new VerificationLimits(options.MaxReplayBytes, options.MaxFrames, TimeSpan.FromSeconds(options.MaxCpuSeconds), TimeSpan.FromSeconds(options.StartSeconds));
// Daily runs are still verified while their sender waits, in a line held in memory (and so short).
builder.Services.AddSingleton(sp => new VerificationQueue(sp.GetRequiredService<IReplayVerifier>(),
    options.Verifiers > 0 ? options.Verifiers : Environment.ProcessorCount, Math.Min(options.QueueLength, 64), options.QueuedPerAccount,
    TimeSpan.FromMinutes(options.VerificationMinutesPerHour), sp.GetRequiredService<TimeProvider>())
{ Metrics = sp.GetRequiredService<ServerMetrics>() });
builder.Services.AddSingleton(sp => new QueueStore(sp.GetRequiredService<DbDataSource>(), dialect));
builder.Services.AddSingleton<RunVerdicts>();
// The verifier is passed as a function, not an instance, so building the queue does not by itself
// create the verifier pool. The settings are converted on the way: 10 minutes an hour become
// 600,000 ms, and a claim of 30 seconds becomes 30,000 ms.
builder.Services.AddSingleton(sp => new RunQueue(sp.GetRequiredService<QueueStore>(), sp.GetRequiredService<RunVerdicts>(),
    sp.GetRequiredService<IReplayVerifier>, limits,
    new QueueSettings(options.QueueLength, Math.Max(1, options.QueuedPerAccount), (long)(options.VerificationMinutesPerHour * 60_000),
        (long)(options.ClaimSeconds * 1000), TimeSpan.FromSeconds(options.PollSeconds), TimeSpan.FromSeconds(options.RetrySeconds)),
    sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ILogger<RunQueue>>())
{ Metrics = sp.GetRequiredService<ServerMetrics>() });
builder.Services.AddSingleton(sp => new Submissions(sp.GetRequiredService<Store>(), sp.GetRequiredService<QueueStore>(), sp.GetRequiredService<RunQueue>(),
    limits, sp.GetRequiredService<RunTickets>(), sp.GetRequiredService<TimeProvider>(), RunStart.CurrentGameVersion));
builder.Services.AddSingleton(TimeProvider.System);
// One holder gives Tokens and RunTickets the same key. The load is given the Store, so the key
// must not be resolved before the migrations have run.
builder.Services.AddSingleton(sp => new TokenKeyHolder(TokenKey.Load(options, sp.GetRequiredService<Store>())));
builder.Services.AddSingleton(sp => new Tokens(sp.GetRequiredService<TokenKeyHolder>().Key,
    sp.GetRequiredService<TimeProvider>(), TimeSpan.FromMinutes(options.TokenMinutes), TimeSpan.FromDays(options.SignInDays)));
builder.Services.AddSingleton(sp => new RunTickets(sp.GetRequiredService<TokenKeyHolder>().Key,
    sp.GetRequiredService<TimeProvider>(), TimeSpan.FromHours(options.TicketHours)));
builder.Services.AddProblemDetails();
// The data disk: the SQLite file's folder, and the one where verifications unpack their replays.
builder.Services.AddSingleton(sp => new Readiness(sp.GetRequiredService<DbDataSource>(), dialect,
    dialect == Dialect.Sqlite ? [Path.GetDirectoryName(options.DatabaseFile())!, Path.GetTempPath()] : [Path.GetTempPath()],
    options.MinFreeDiskMegabytes * 1024L * 1024));
builder.Services.AddSingleton<ServerMetrics>();
// Only meters named here are exported, so a new meter of the server's own needs its name added to
// the list.
builder.Services.AddOpenTelemetry().WithMetrics(m => m
    .AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.RateLimiting")
    .AddPrometheusExporter());
builder.Services.AddRateLimits(options);
builder.AddDaily(options);

WebApplication app = builder.Build();

// SQLite creates a missing file but not a missing folder, so the folder comes first.
if (dialect == Dialect.Sqlite)
{
    Directory.CreateDirectory(Path.GetDirectoryName(options.DatabaseFile())!);
    await SqliteSetup.PrepareAsync(connection).ConfigureAwait(false);
}
// Brings the schema up to date before the steps below, which read and write its tables.
await Migrations.ApplyAsync(app.Services.GetRequiredService<DbDataSource>(), dialect, app.Logger).ConfigureAwait(false);
// Names set under older rules take the current ones' keys.
await app.Services.GetRequiredService<Store>().RekeyNamesAsync(NameKey.Rules, CancellationToken.None).ConfigureAwait(false);
// The signing key is read once, before the first request can wait for it.
app.Services.GetRequiredService<Tokens>();
// The comparison is exact and case-sensitive. Without it a role such as "API" would make both
// Answers and Verifies false, and the process would run without serving players or verifying
// anything.
if (options.Role is not ("both" or "api" or "verifier"))
{
    throw new InvalidOperationException($"Plummet:Role is \"{options.Role}\"; it is one of \"api\", \"verifier\" or \"both\"");
}
RunQueue queue = app.Services.GetRequiredService<RunQueue>();
// An api process starts the queue with 0 workers. Otherwise the count is the Verifiers setting, or
// one per core when that is 0: on 8 cores, 8 workers.
queue.Start(options.Verifies ? options.Verifiers > 0 ? options.Verifiers : Environment.ProcessorCount : 0);
Log.Started(app.Logger, dialect.Name, options.Role, queue.Workers, app.Services.GetRequiredService<GameCommand>().GamePath,
    options.Verifies ? app.Services.GetRequiredService<Containment>().Describe() : "none here");

VerificationQueue daily = app.Services.GetRequiredService<VerificationQueue>();
// The gauge reads 0 until this is set, then adds the runs waiting in both queues.
app.Services.GetRequiredService<ServerMetrics>().ObserveQueue(() => queue.Waiting + daily.Waiting);

// Must come before the access log and the rate limiter, which would otherwise see the proxy's
// address in place of the client's.
app.UseForwardedClients(options);
app.UseAccessLog();
// Sits inside the access log, so the status it chooses is the one logged. Failures of the database
// and a busy board become 503, which tells clients to try later; a bad request keeps its own code
// and anything else is 500.
app.UseExceptionHandler(new ExceptionHandlerOptions
{
    StatusCodeSelector = e => e switch
    {
        BadHttpRequestException b => b.StatusCode,
        DbException or TimeoutException or BoardBusyException or InvalidOperationException { InnerException: DbException } => StatusCodes.Status503ServiceUnavailable,
        _ => StatusCodes.Status500InternalServerError,
    },
});
// Gives error responses without a body one of their own.
app.UseStatusCodePages();
// Comes after the access log, so requests turned away by the limits are logged too.
app.UseRateLimiter();
// Mapped for every role, because an orchestrator and a metrics collector need to reach verifiers
// as well.
app.MapHealth();
app.MapPrometheusScrapingEndpoint("/metrics");
// A verifier alone answers only its health and metrics; the players' calls are the api's.
if (options.Answers)
{
    app.MapLeaderboard();
    app.MapDaily();
    app.MapBoardPages();
}

// Returns only when the host shuts down.
await app.RunAsync().ConfigureAwait(false);
return 0;

/// <summary>The server's entry point, named so that tests can start it in their own process.</summary>
public partial class Program;
