using System.Reflection;
using Plummet.Server.Verification;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>What the server ships to play runs back: the headless game, with no window library and no ranking client in it.</summary>
public class ShippedVerifierTests
{
    // The window, its library and the game's client of this very server.
    private static readonly string[] NotShipped = ["Raylib-cs", "plummet", "Plummet.Desktop", "Plummet.Ranking"];

    [Fact]
    public void The_server_and_its_verifier_reference_no_window_and_no_ranking_client()
    {
        Assembly server = typeof(GameCommand).Assembly;
        Assembly headless = Assembly.Load("plummet-headless");
        foreach (Assembly a in (Assembly[])[server, headless])
        {
            Assert.DoesNotContain(a.GetReferencedAssemblies(), r => NotShipped.Contains(r.Name));
        }
        // The server's dependency list is what its published folder holds.
        string deps = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Plummet.Server.deps.json"));
        foreach (string name in NotShipped)
        {
            Assert.DoesNotContain("\"" + name + "/", deps, StringComparison.Ordinal);
        }
        Assert.Contains("\"plummet-headless/", deps, StringComparison.Ordinal);
    }

    [Fact]
    public void The_server_starts_the_headless_executable_built_beside_it()
    {
        string game = new GameCommand(null).GamePath;
        Assert.StartsWith("plummet-headless", Path.GetFileName(game), StringComparison.Ordinal);
        Assert.True(File.Exists(game), game);
    }
}
