using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Plummet.Game;

/// <summary>
/// The game's version, set once in Directory.Build.props and stamped into every assembly by the
/// build: what the player sees, and the exact build that replays and crash reports name.
/// </summary>
public static class GameVersion
{
    /// <summary>The full stamp, with the source revision when the build knew it ("0.3.0+1a2b3c…").</summary>
    public static string Build { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { Length: > 0 } v ? v : "0.0.0";

    /// <summary>The version alone ("0.3.0"), as --version, the pause menu and settings.json show it.</summary>
    public static string Text { get; } = Build.Split('+')[0];

    /// <summary>
    /// What this build runs on: system, processor, whether its code is compiled as it runs or ahead
    /// of time, and the runtime ("linux-x64 jit .NET 10.0.1"). Replays name it; no figure depends on it.
    /// </summary>
    public static string Platform { get; } =
        $"{SystemName()}-{RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant()} {(RuntimeFeature.IsDynamicCodeSupported ? "jit" : "native")} .NET {Environment.Version}";

    private static string SystemName() =>
        OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : OperatingSystem.IsFreeBSD() ? "freebsd" : "other";
}
