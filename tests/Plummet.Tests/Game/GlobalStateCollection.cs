using System.Reflection;
using Plummet.Tests.Shared;
using Xunit;
using Xunit.Sdk;

namespace Plummet.Tests.Game;

/// <summary>
/// Tests that touch the game's static state run one at a time (this collection), each holding the
/// <see cref="GameStateScope"/> from after its class is made until it ends, when the launch values
/// are put back however it ended (<see cref="ResetsGameStateAttribute"/>).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "game state";
}

/// <summary>Each test of the class holds the game's state and gives it back at launch values, pass or fail.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ResetsGameStateAttribute : BeforeAfterTestAttribute
{
    private GameStateScope? scope;

    public override void Before(MethodInfo methodUnderTest) => scope = GameStateScope.Hold();

    public override void After(MethodInfo methodUnderTest)
    {
        scope?.Dispose();
        scope = null;
    }
}
