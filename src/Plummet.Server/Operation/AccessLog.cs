using System.Diagnostics;

namespace Plummet.Server.Operation;

/// <summary>
/// One line per request: method, route (its pattern, or the path when none matched), status,
/// time taken and the client's address. Never a header or the query: tokens, secrets and tickets
/// travel there.
/// </summary>
internal static class AccessLog
{
    public const string Category = "Plummet.Server.Access";

    public static IApplicationBuilder UseAccessLog(this IApplicationBuilder app)
    {
        ILogger log = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger(Category);
        return app.Use(async (http, next) =>
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                await next(http).ConfigureAwait(false);
            }
            finally
            {
                if (log.IsEnabled(LogLevel.Information))
                {
                    string route = (http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? http.Request.Path.Value ?? "/";
                    int status = http.RequestAborted.IsCancellationRequested && !http.Response.HasStarted ? 499 : http.Response.StatusCode;
                    Log.Access(log, http.Request.Method, route, status, Math.Round(Stopwatch.GetElapsedTime(start).TotalMilliseconds, 2),
                        http.Connection.RemoteIpAddress?.ToString() ?? "-");
                }
            }
        });
    }
}
