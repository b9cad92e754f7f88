namespace Plummet.Engine;

/// <summary>
/// How much every scene's lists hold before they grow: what a game reserves
/// (<see cref="GameEngine.Reserve"/>) so that nothing grows, and allocates, during play.
/// </summary>
public sealed record SceneCapacity
{
    /// <summary>Mesh renderers drawn at once.</summary>
    public int Renderers { get; init; } = 2048;

    /// <summary>UI elements alive at once.</summary>
    public int UiElements { get; init; } = 256;

    /// <summary>Delayed and repeating calls waiting at once.</summary>
    public int TimedCalls { get; init; } = 256;

    /// <summary>Objects and components removed in one frame.</summary>
    public int RemovalsPerFrame { get; init; } = 64;

    /// <summary>Components in each of the step, frame and late passes.</summary>
    public int PassMembers { get; init; } = 1024;
}
