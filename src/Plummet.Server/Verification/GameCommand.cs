namespace Plummet.Server.Verification;

/// <summary>How to start the game's headless executable: the one built next to the server unless configured.</summary>
internal sealed class GameCommand(string? configuredPath)
{
    // Whole: the verifier starts in its own scratch folder, where a relative path would name nothing.
    public string GamePath { get; } = configuredPath is { Length: > 0 } ? Path.GetFullPath(configuredPath) : BuiltGame();

    /// <summary>The program, its arguments and the few variables it needs to find its runtime.</summary>
    public (string Program, List<string> Args, Dictionary<string, string> Environment) Command(params string[] args)
    {
        var list = new List<string>();
        string program;
        if (GamePath.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            program = DotnetHost();
            list.Add(GamePath);
        }
        else
        {
            program = GamePath;
        }
        list.AddRange(args);
        var environment = new Dictionary<string, string>
        {
            // Quick start for a short-lived process.
            ["DOTNET_TieredPGO"] = "0",
            ["DOTNET_TC_QuickJitForLoops"] = "1",
        };
        string? root = System.Environment.GetEnvironmentVariable("DOTNET_ROOT");
        string host = DotnetHost();
        if (string.IsNullOrEmpty(root) && Path.IsPathRooted(host))
        {
            // The host is often a link into the runtime's folder.
            root = Path.GetDirectoryName(new FileInfo(host).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? host);
        }
        if (!string.IsNullOrEmpty(root))
        {
            environment["DOTNET_ROOT"] = root;
        }
        return (program, list, environment);
    }

    // The build copies the headless game's app host and assembly next to the server's.
    private static string BuiltGame()
    {
        string host = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "plummet-headless.exe" : "plummet-headless");
        return File.Exists(host) ? host : Path.Combine(AppContext.BaseDirectory, "plummet-headless.dll");
    }

    private static string DotnetHost()
    {
        string? host = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }
        string? self = System.Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }
        // The verifier's search path is a plain one: the host is found here, once, by its full name.
        foreach (string folder in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(folder, "dotnet");
            if (folder.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }
        return "dotnet";
    }
}
