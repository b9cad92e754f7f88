using Xunit;

namespace Plummet.Server.Tests;

/// <summary>
/// Tests that read the process's meters: every server under test in this process reports under
/// the same meter name, so these run while no other test's server is verifying runs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}
