/*
 * Keeps the component index in ARCHITECTURE.md in step with the compiled types, in both
 * directions. IndexedNames cuts one section out of the copy of the document beside the test
 * binaries and collects its backticked identifiers. The test compares that set with the types
 * found by reflection, first for components the index lacks, then for indexed names that match no
 * type.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests;

public partial class ArchitectureIndexTests
{
    [GeneratedRegex("`([A-Za-z_][A-Za-z0-9_]*)`")]
    private static partial Regex CodeName();

    /// <summary>The names in backticks under ARCHITECTURE.md's "Components by folder" heading.</summary>
    private static HashSet<string> IndexedNames()
    {
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "docs", "ARCHITECTURE.md"));
        const string heading = "## Components by folder";
        int start = text.IndexOf(heading, StringComparison.Ordinal);
        Assert.True(start >= 0, $"ARCHITECTURE.md has no \"{heading}\" section");
        // The search starts past the heading and wants a space after two hashes, so deeper
        // subheadings stay inside the section. With no later heading, end is -1 and the section
        // runs to the end of the text.
        int end = text.IndexOf("\n## ", start + heading.Length, StringComparison.Ordinal);
        string section = end < 0 ? text[start..] : text[start..end];
        return CodeName().Matches(section).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);
    }

    [Fact]
    public void Every_component_of_the_game_is_in_the_architecture_index_and_every_indexed_name_is_a_type()
    {
        Assembly game = typeof(Plummet.Game.PlummetGame).Assembly;
        Type[] types = game.GetTypes();
        HashSet<string> indexed = IndexedNames();

        // Abstract and nested components need no entry, and IsSubclassOf leaves out Component
        // itself.
        string[] unlisted = types
            .Where(t => t.IsClass && !t.IsAbstract && !t.IsNested && t.IsSubclassOf(typeof(Component)))
            .Select(t => t.Name)
            .Where(n => !indexed.Contains(n))
            .Order(StringComparer.Ordinal)
            .ToArray();
        Assert.True(unlisted.Length == 0, "components missing from ARCHITECTURE.md's index: " + string.Join(", ", unlisted));

        // The index names types of the game or the engine, never one that is gone.
        var known = types.Concat(typeof(Component).Assembly.GetTypes()).Select(t => t.Name.Split('`')[0]).ToHashSet(StringComparer.Ordinal);
        string[] stale = indexed.Where(n => !known.Contains(n)).Order(StringComparer.Ordinal).ToArray();
        Assert.True(stale.Length == 0, "names in ARCHITECTURE.md's index that are no type: " + string.Join(", ", stale));
    }
}
