namespace Plummet.Game;

/// <summary>
/// A way to play: <paramref name="Name"/> as the command line says it, <paramref name="Recorded"/>
/// as a replay's start records it, the scene it plays in, and whether it counts levels.
/// </summary>
public sealed record PlayMode(string Name, string Recorded, int Scene, bool HasLevels);

/// <summary>The play modes, one row each: everything that tells modes apart reads this table.</summary>
public static class PlayModes
{
    public static readonly PlayMode Main = new("main", RunStart.LevelsMode, SceneIndex.Game, HasLevels: true);

    public static readonly PlayMode Endless = new("endless", RunStart.EndlessMode, SceneIndex.Endless, HasLevels: false);

    /// <summary>The day's seed in the game's scene, from a fresh profile (<see cref="DailyRun"/>).</summary>
    public static readonly PlayMode Daily = new("daily", RunStart.DailyMode, SceneIndex.Game, HasLevels: true);

    // The game's scene plays the main game unless the daily is on, so Main comes before Daily.
    public static IReadOnlyList<PlayMode> All { get; } = [Main, Endless, Daily];

    /// <summary>The mode the command line names, or null.</summary>
    public static PlayMode? Named(string? name) => All.FirstOrDefault(m => m.Name == name);

    /// <summary>The mode a replay's start records, or null for one this game does not have.</summary>
    public static PlayMode? OfRecorded(string? recorded) => All.FirstOrDefault(m => m.Recorded == recorded);

    /// <summary>The mode played in a scene (the game's scene: the main game), or null for a scene that is not play.</summary>
    public static PlayMode? OfScene(int buildIndex) => All.FirstOrDefault(m => m.Scene == buildIndex);
}
