using System.Runtime;
using Plummet.Game;

namespace Plummet.Desktop;

/// <summary>
/// The runtime's notes on what a start compiles, kept in the data folder: at the next start it
/// compiles those methods on other cores ahead of their first call (the native build compiles
/// nothing). Only a game that holds the data folder's lock writes the notes.
/// </summary>
internal static class JitProfile
{
    public const string Name = "startup.jitprofile";

    /// <summary>
    /// Starts the notes, only in a plain file of their own, or none yet; a link, a pipe or a
    /// folder under the name turns them off, and the reason is returned for the log.
    /// </summary>
    public static string? Start(string dataFolder)
    {
        string path = Path.Combine(dataFolder, Name);
        if (RegularFile.What(path) == RegularFile.Entry.Other)
        {
            RegularFile.RemoveStale(path);
        }
        if (RegularFile.What(path) == RegularFile.Entry.Other)
        {
            return $"{path} is not a plain file; the start-up profile is off for this run";
        }
        ProfileOptimization.SetProfileRoot(dataFolder);
        ProfileOptimization.StartProfile(Name);
        return null;
    }
}
