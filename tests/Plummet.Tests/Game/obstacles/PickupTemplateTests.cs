/*
 * Guards against two side effects of loading pickup templates: using up the engine's seeded random
 * numbers, and sharing a material with the blocks. Both tests register the game's templates on a
 * seeded engine and load each name in Pickups.
 */
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Obstacles;

public class PickupTemplateTests
{
    private static readonly string[] Pickups = ["coin", "coinEffect", "coinHit", "cubeSpring", "thunder"];

    [Fact]
    public void Building_the_pickups_draws_nothing_from_the_games_random_numbers()
    {
        // The main level loads the coin and the coin box at creation: a draw would change its whole game.
        var loaded = new GameEngine(new EngineSettings { Seed = 7 });
        GameTemplates.Register(loaded);
        foreach (string name in Pickups)
        {
            loaded.Templates.Load(name);
        }
        var fresh = new GameEngine(new EngineSettings { Seed = 7 });

        // Equal seeds give equal streams, so a single draw during loading would shift one sequence
        // by a step and the eight values would differ.
        Assert.Equal(Enumerable.Range(0, 8).Select(_ => fresh.Random.NextUInt()), Enumerable.Range(0, 8).Select(_ => loaded.Random.NextUInt()));
    }

    [Fact]
    public void No_colour_theme_reaches_a_pickup()
    {
        var engine = new GameEngine(new EngineSettings { Seed = 7 });
        GameTemplates.Register(engine);
        var themed = new HashSet<Material>(new[] { "cube1", "cube2", "cube3" }.Select(b => engine.Templates.Load(b).GetComponentInChildren<MeshRenderer>()!.sharedMaterial));

        // A pickup renderer holding one of the block materials would change colour along with the
        // blocks.
        foreach (string name in Pickups)
        {
            var looks = new List<MeshRenderer>();
            engine.Templates.Load(name).GetComponentsInChildren(looks);
            Assert.All(looks, r => Assert.DoesNotContain(r.sharedMaterial, themed));
        }
    }
}
