using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Plummet.Engine;
using Plummet.Ranking;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>The bot in the real window (under a virtual display), on a machine whose player has a leaderboard account.</summary>
public class BotSessionTests
{
    [WindowFact]
    public async Task A_bot_session_sends_nothing_and_leaves_the_players_saves_untouched()
    {
        string home = Directory.CreateDirectory(ScratchFolders.Make("plummet-bot-home-")).FullName;
        string player = Path.Combine(home, "data", "Plummet");
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        string address = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        int connections = 0;
        _ = Task.Run(async () =>
        {
            while (true)
            {
                using TcpClient c = await listener.AcceptTcpClientAsync();
                Interlocked.Increment(ref connections);
            }
        });

        // The player's own profile: saves from a session of play, the leaderboard and an account on it.
        Assert.Equal(0, await Game("--headless", "--seed", "3", "--frames", "3000", "--data-dir", player));
        await File.WriteAllTextAsync(Path.Combine(player, "leaderboard-server.txt"), address);
        new AccountSecret(player, address).Write(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        Dictionary<string, string> before = Snapshot(player);

        int rc = await Run("xvfb-run", home, "-a", "-s", "-screen 0 800x1000x24", "dotnet", GameDll(), "--autoplay", "--frames", "400");
        Assert.Equal(0, rc);
        Assert.Equal(before, Snapshot(player));
        Assert.Equal(0, Volatile.Read(ref connections));
    }

    [WindowFact]
    public async Task A_closed_window_leaves_the_leaderboard_file_alone()
    {
        string home = Directory.CreateDirectory(ScratchFolders.Make("plummet-close-home-")).FullName;
        string data = Path.Combine(home, "player");
        Assert.Equal(0, await Run("xvfb-run", home, "-a", "-s", "-screen 0 800x1000x24", "dotnet", GameDll(), "--frames", "120", "--data-dir", data));
        Assert.Equal([ClientStore.FileName], Directory.GetFiles(data, ClientStore.FileName + "*").Select(Path.GetFileName));
    }

    private static string GameDll() => Path.Combine(AppContext.BaseDirectory, "plummet.dll");

    private static Task<int> Game(params string[] args) => Run("dotnet", null, [GameDll(), .. args]);

    // A program of this test's own, waited for; the home folder, when given, is the player's.
    private static async Task<int> Run(string program, string? home, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        if (home != null)
        {
            start.Environment["HOME"] = home;
            start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            start.Environment.Remove("PLUMMET_LEADERBOARD");
        }
        using Process p = Process.Start(start)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(timeout.Token);
        await Task.WhenAll(output, errors);
        return p.ExitCode;
    }

    // Every file's name and contents' hash, the lock file aside (each start takes it).
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).Contains("lock", StringComparison.OrdinalIgnoreCase))
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));
}

/// <summary>A fact that opens the game's window under a virtual display; skipped where xvfb-run is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/xvfb-run"))
        {
            Skip = "needs xvfb-run (apt-get install xvfb xauth)";
        }
    }
}
