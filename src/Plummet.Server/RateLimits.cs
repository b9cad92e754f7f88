/*
 * Registers three named rate-limit policies that endpoints refer to by the constants below. Each
 * policy turns a request into a partition key, an account or an address, and every key gets a
 * token bucket of its own, kept in this process's memory. A request that finds its bucket empty is
 * answered with 429 at once.
 */
using System.Globalization;
using System.Threading.RateLimiting;

namespace Plummet.Server;

/// <summary>
/// Request budgets per minute: submissions per account (address when signed out), reads and
/// sign-ins per address. Each server counts its own; behind a balancer the budgets add up.
/// </summary>
internal static class RateLimits
{
    public const string Submit = "submit";
    public const string Read = "read";
    public const string SignIn = "sign-in";

    public static IServiceCollection AddRateLimits(this IServiceCollection services, ServerOptions o) => services.AddRateLimiter(r =>
    {
        r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        r.OnRejected = async (context, cancel) =>
        {
            // Rounded up, so that 0.2 s becomes 1 and not 0. The header is set before the body is
            // written, because headers are fixed once the response starts.
            if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan retry))
            {
                context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            }
            await Results.Problem(statusCode: 429, title: "Too many requests", detail: "slow down and try again later")
                .ExecuteAsync(context.HttpContext).ConfigureAwait(false);
        };
        r.AddPolicy(Submit, http => Window(PerAccount(http), o.SubmitsPerMinute));
        r.AddPolicy(Read, http => Window("a:" + Address(http), o.ReadsPerMinute));
        r.AddPolicy(SignIn, http => Window("a:" + Address(http), o.SignInsPerMinute));
    });

    /// <summary>
    /// A budget of 30 allows a burst of 30 and gives back 5 tokens every 10 s. The lower bound of 1
    /// matters because the limiter rejects options of zero.
    /// </summary>
    private static RateLimitPartition<string> Window(string key, int perMinute) => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
    {
        TokenLimit = Math.Max(1, perMinute),
        TokensPerPeriod = Math.Max(1, perMinute / 6),
        ReplenishmentPeriod = TimeSpan.FromSeconds(10),
        QueueLimit = 0,
        AutoReplenishment = true,
    });

    /// <summary>
    /// The prefixes keep account numbers and addresses from sharing a key.
    /// </summary>
    private static string PerAccount(HttpContext http)
    {
        long? account = http.RequestServices.GetRequiredService<Tokens>().FromRequest(http.Request);
        return account is long id ? "u:" + id.ToString(CultureInfo.InvariantCulture) : "a:" + Address(http);
    }

    /// <summary>
    /// Connections without a remote address share one bucket.
    /// </summary>
    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
