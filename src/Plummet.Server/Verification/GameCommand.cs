/*
 * Works out which executable plays replays and prepares the start of one such process. The path is
 * settled once, at construction; each call to StartInfo then returns a fresh object that the
 * caller may start or change.
 */
using System.Diagnostics;

namespace Plummet.Server.Verification;

/// <summary>How to start the game's executable: the built game next to the server unless configured.</summary>
internal sealed class GameCommand(string? configuredPath)
{
    public string GamePath { get; } = configuredPath is { Length: > 0 } ? configuredPath : BuiltGame();

    public ProcessStartInfo StartInfo(params string[] args)
    {
        // Redirected streams and a changed environment both require the shell to be left out.
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // An assembly cannot be started by itself, so the dotnet host runs it and takes its path
        // as first argument, ahead of the game's own.
        if (GamePath.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            start.FileName = DotnetHost();
            start.ArgumentList.Add(GamePath);
        }
        else
        {
            start.FileName = GamePath;
        }
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        // Quick start for a short-lived process.
        start.Environment["DOTNET_TieredPGO"] = "0";
        start.Environment["DOTNET_TC_QuickJitForLoops"] = "1";
        return start;
    }

    // The build copies the game's app host and assembly next to the server's.
    private static string BuiltGame()
    {
        string host = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "plummet.exe" : "plummet");
        return File.Exists(host) ? host : Path.Combine(AppContext.BaseDirectory, "plummet.dll");
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }
        // A server started through dotnet reuses that same host; one started from its app host has
        // another process name and relies on the search path.
        string? self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
