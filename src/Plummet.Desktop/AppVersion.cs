using System.Reflection;

namespace Plummet.Desktop;

/// <summary>The game's version as the build stamped it (Directory.Build.props), without the source revision suffix.</summary>
internal static class AppVersion
{
    public static string Text { get; } = Read();

    private static string Read()
    {
        string? v = typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v))
        {
            return "0.0.0";
        }
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? v[..plus] : v;
    }
}
