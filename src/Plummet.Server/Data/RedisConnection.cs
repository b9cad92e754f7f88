using StackExchange.Redis;

namespace Plummet.Server.Data;

internal static class RedisConnection
{
    /// <summary>
    /// A connection that starts without Redis and keeps trying, with short time-outs: while Redis
    /// is away the database answers, so waiting on Redis only delays the answer.
    /// </summary>
    public static IConnectionMultiplexer Open(string configuration)
    {
        ConfigurationOptions o = ConfigurationOptions.Parse(configuration);
        o.AbortOnConnectFail = false;
        o.ConnectTimeout = 2000;
        o.SyncTimeout = 1000;
        o.AsyncTimeout = 1000;
        o.ConnectRetry = 1;
        o.ReconnectRetryPolicy = new LinearRetry(500);
        return ConnectionMultiplexer.Connect(o);
    }
}
