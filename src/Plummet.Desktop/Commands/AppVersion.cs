using Plummet.Game;

namespace Plummet.Desktop;

/// <summary>The version the desktop shows: the game's own (Directory.Build.props), without the source revision.</summary>
internal static class AppVersion
{
    public static string Text => GameVersion.Text;
}
