/*
 * Checks the hazard templates as they come from the engine's template store, rather than one
 * script's behaviour in detail. Some tests go through the whole list of names, to show that
 * loading leaves the random source alone and that the hazards run together without logged errors.
 * Others place a single copy and look at its tag, material, child parts or animation. Place gives
 * the copy in the scene, while Templates.Load gives the template used for comparison.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Hazards;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class HazardTemplateTests
{
    public HazardTemplateTests() => GlobalScript.ResetForTests();

    /// <summary>
    /// The two tests that loop over the templates take their names from here, so a new template is
    /// covered by them once it is added to this list.
    /// </summary>
    private static readonly string[] All =
    [
        "bullet", "cubeGlass", HazardTemplates.Mill, HazardTemplates.Bird, HazardTemplates.PushWall,
        HazardTemplates.FlyingCube, HazardTemplates.Mushroom, HazardTemplates.FinishGate, HazardTemplates.TumbleCube,
        HazardTemplates.BobCube, HazardTemplates.Riser, HazardTemplates.SlowRiser, HazardTemplates.Crate,
    ];

    /// <summary>
    /// Both rigs start their random source alike and only one loads the templates. A single draw
    /// made while loading would shift that rig's sequence, and the next values would differ.
    /// </summary>
    [Fact]
    public void Building_the_templates_draws_nothing_from_the_games_source()
    {
        var plain = new HazardRig();
        var loaded = new HazardRig();
        foreach (string name in All)
        {
            loaded.Engine.Templates.Load(name);
        }
        Assert.Equal(plain.Engine.Random.NextUInt(), loaded.Engine.Random.NextUInt());
    }

    [Fact]
    public void Every_template_runs_among_a_bouncing_ball_without_a_fault()
    {
        var rig = new HazardRig(gravity: -25, dynamicBall: true, ballAt: new Vector3(0, 3, 0));
        // The 13 templates stand one unit apart from x -6 to 6, with the ball dropped over the
        // middle; 300 frames are 6 seconds of play.
        for (int k = 0; k < All.Length; k++)
        {
            rig.Place(All[k], new Vector3(-6 + k, 0, 0));
        }
        rig.Run.Frames(300);
        Assert.DoesNotContain(rig.Engine.Log.Recent, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// A null block means that no board colour is checked for that template. Where one is named,
    /// the material must be the very same object as the cube's, not an equal copy, so a change to
    /// the shared material shows on both.
    /// </summary>
    [Theory]
    [InlineData("bullet", "deadly", "cube3")]
    [InlineData(HazardTemplates.Bird, "deadly", "cube3")]
    [InlineData("cubeGlass", "", null)]
    [InlineData(HazardTemplates.Mushroom, "bouncy", null)]
    [InlineData(HazardTemplates.PushWall, "", "cube2")]
    [InlineData(HazardTemplates.FlyingCube, "", "cube2")]
    [InlineData(HazardTemplates.TumbleCube, "obs1", "cube1")]
    [InlineData(HazardTemplates.BobCube, "obs1", "cube1")]
    [InlineData(HazardTemplates.Riser, "obs1", "cube1")]
    [InlineData(HazardTemplates.SlowRiser, "obs1", "cube1")]
    public void Templates_carry_their_contact_tag_and_the_board_colour_of_their_kind(string name, string tag, string? block)
    {
        var rig = new HazardRig();
        GameObject copy = rig.Place(name, Vector3.Zero);
        Assert.Equal(tag, copy.Tag);
        if (block != null)
        {
            Material board = rig.Engine.Templates.Load(block).GetComponent<MeshRenderer>()!.sharedMaterial;
            Assert.Same(board, copy.GetComponentInChildren<MeshRenderer>()!.sharedMaterial);
        }
    }

    [Fact]
    public void The_mills_arms_are_deadly_and_turn_with_it()
    {
        var rig = new HazardRig();
        GameObject mill = rig.Place(HazardTemplates.Mill, Vector3.Zero);
        // The turning speed is scaled by a random draw, and a draw near 0 would leave the arms
        // almost still, so it is fixed at 1.
        mill.GetComponent<MillScript>()!.random = new LevelGen.ScriptedRandom(rig.Engine.Random) { floats = [1f] };
        List<Transform> arms = mill.Transform.Children.Where(t => t.GameObject.Name == "Arm").ToList();
        Assert.Equal(4, arms.Count);
        Assert.All(arms, a => Assert.Equal("deadly", a.GameObject.Tag));
        Assert.All(arms, a => Assert.NotNull(a.GameObject.GetComponent<BoxCollider>()));
        Vector3 before = arms[0].Position;
        rig.Run.Seconds(1);
        Assert.NotEqual(before, arms[0].Position);
        // The mill stands at the origin, so an arm's distance from there is its radius: it must
        // move without drifting in or out.
        Assert.Equal(before.Length(), arms[0].Position.Length(), 1e-4f);
    }

    [Fact]
    public void The_birds_wings_flap_round_and_round()
    {
        var rig = new HazardRig(ballAt: new Vector3(0, -50, 0));
        GameObject bird = rig.Place(HazardTemplates.Bird, Vector3.Zero);
        Transform wing = bird.Transform.Children.First(t => t.GameObject.Name == "WingL");
        // Angles are rounded to whole degrees so that tiny float differences don't count as
        // movement; 30 frames must give at least six different ones.
        var seen = new HashSet<float>();
        for (int f = 0; f < 30; f++)
        {
            rig.Run.Frame();
            seen.Add(MathF.Round(wing.LocalEulerAngles.Z));
        }
        Assert.True(seen.Count > 5);
        Assert.True(bird.GetComponent<Animator>()!.isPlaying);
    }
}
