/*
 * Runs a throwaway redis-server for a test by calling the .ci/redis script with a verb and a
 * folder. StartAsync makes the folder name, reads the address the script prints and connects to
 * it; Restart, Kill and DisposeAsync then pass the same folder back, which is how the script is
 * told which instance is meant. WaitFor polls through the test's own connection and rides out the
 * outages that Kill and Restart cause.
 */
using System.Diagnostics;
using StackExchange.Redis;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>A Redis of the test's own on loopback (.ci/redis), which the test may kill and start again empty.</summary>
internal sealed class TestRedis : IAsyncDisposable
{
    private readonly string folder;

    private TestRedis(string folder, string address, IConnectionMultiplexer connection)
    {
        this.folder = folder;
        Address = address;
        Connection = connection;
    }

    public string Address { get; }

    /// <summary>The test's own look into Redis.</summary>
    public IConnectionMultiplexer Connection { get; }

    public static bool Available => File.Exists("/usr/bin/redis-server") || File.Exists("/usr/local/bin/redis-server");

    public static async Task<TestRedis> StartAsync()
    {
        // The fresh GUID gives each instance its own folder, so tests running side by side do not
        // act on one another's Redis.
        string folder = Path.Combine(Path.GetTempPath(), "plummet-test-redis-" + Guid.NewGuid().ToString("N"));
        string address = (await Script("start", folder)).Trim();
        // With abortConnect=false the multiplexer keeps trying to connect instead of throwing,
        // which it also needs to outlive Kill and Restart.
        return new TestRedis(folder, address, await ConnectionMultiplexer.ConnectAsync(address + ",abortConnect=false"));
    }

    /// <summary>Kills Redis and starts an empty one on the same port, as after a crash without persistence.</summary>
    public Task Restart() => Script("restart", folder);

    public Task Kill() => Script("kill", folder);

    public async Task WaitFor(Func<IDatabase, Task<bool>> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // A RedisException counts as "not yet", since Redis may be down at this moment. The
            // time is checked after a failed try, so the condition is asked at least once.
            try
            {
                if (await condition(Connection.GetDatabase()))
                {
                    return;
                }
            }
            catch (RedisException)
            {
            }
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "Redis never showed " + what);
            await Task.Delay(50);
        }
    }

    private static async Task<string> Script(string verb, string dir)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Plummet.slnx")))
        {
            root = root.Parent!;
        }
        var start = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(root.FullName, ".ci", "redis"));
        start.ArgumentList.Add(verb);
        start.ArgumentList.Add(dir);
        using Process p = Process.Start(start)!;
        // Reading of standard output begins before standard error is awaited: a script that filled
        // an unread pipe would block and never exit.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        string errors = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, $".ci/redis {verb}: {errors}");
        return await output;
    }

    public async ValueTask DisposeAsync()
    {
        // The connection goes first, so it does not try to reconnect to a server being stopped.
        await Connection.DisposeAsync();
        await Script("stop", folder);
    }
}

/// <summary>A theory that needs redis-server; skipped where it is not installed.</summary>
public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute()
    {
        if (!TestRedis.Available)
        {
            Skip = "redis-server is not installed (.ci/run installs it)";
        }
    }
}
