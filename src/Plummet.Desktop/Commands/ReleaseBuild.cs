using System.Reflection;

namespace Plummet.Desktop;

/// <summary>
/// Whether this is a downloaded release (scripts/release marks its builds) or the repository's
/// own build, so that what the game tells a player to type is a command they have.
/// </summary>
internal static class ReleaseBuild
{
    public static bool IsRelease { get; } =
        typeof(ReleaseBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Any(a => a.Key == "PlummetRelease" && a.Value == "true");

    /// <summary>The command that starts this game from its own folder (arguments follow it).</summary>
    public static string Command => IsRelease
        ? (OperatingSystem.IsWindows() ? "plummet.exe" : "./plummet")
        : "dotnet run --project src/Plummet.Desktop --";
}
