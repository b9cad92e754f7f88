using Xunit;

namespace Plummet.Tests.Game;

/// <summary>Tests that touch the game's static state run one at a time, each from launch values.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "game state";
}
