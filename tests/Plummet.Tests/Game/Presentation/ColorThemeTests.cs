/*
 * Checks how a level number becomes three colours and how those colours reach the blocks. Board
 * builds a small scene in which two kinds of block come from templates and the wall stands alone,
 * then hands the templates and the wall to a colorTest component. A test sets GlobalScript.level,
 * builds a Board and runs one frame, after which it reads colours back through the renderers'
 * shared materials. The level is static state, so the constructor resets it, and a test must set
 * it before building its Board. The last test needs no scene and reads the colour lists straight
 * from a new colorTest.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Presentation;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class ColorThemeTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a level set by one theory row cannot leak
    /// into the next.
    /// </summary>
    public ColorThemeTests() => GlobalScript.ResetForTests();

    /// <summary>
    /// A scene just large enough to tell shared materials from copies: two blocks of one kind, one
    /// block of another and a wall.
    /// </summary>
    private sealed class Board
    {
        public readonly GameEngine Engine = new(new EngineSettings { Seed = 5 });
        public readonly HeadlessRunner Run;
        /// <summary>
        /// The three materials start black, and no row of the level test expects black, so a colour
        /// that was never painted shows up as a failure.
        /// </summary>
        public readonly Material Breakable = new("cube1", Color.Black);
        public readonly Material Deadly = new("cube2", Color.Black);
        public readonly Material Wall = new("wall", Color.Black);
        /// <summary>
        /// The renderers and the theme component stay null until the scene callback has run, which
        /// is why the tests read them with the null-forgiving operator after building a Board.
        /// </summary>
        public MeshRenderer? LinkedBlock;
        public MeshRenderer? OtherBlock;
        public MeshRenderer? DeadlyBlock;
        public MeshRenderer? WallRenderer;
        public colorTest? Themes;

        public Board()
        {
            // The block kinds come from templates; the theme is linked to the templates themselves.
            Engine.Templates.Register("cube1", () => WithRenderer(new GameObject("cube1"), Breakable));
            // The root of this template carries no renderer, so a theme that looked for a material
            // on the root alone would miss it.
            Engine.Templates.Register("cube3", () =>
            {
                // The visible mesh sits on a child, as with a block whose body and look are split.
                var root = new GameObject("cube3");
                var look = new GameObject("look");
                look.Transform.SetParent(root.Transform);
                WithRenderer(look, Deadly);
                return root;
            });
            Engine.RegisterScene(0, s =>
            {
                GameObject cube1 = Engine.Templates.Load("cube1");
                GameObject cube3 = Engine.Templates.Load("cube3");
                // Both blocks come from the same template, so a colour put on just one of them
                // would be caught by comparing the pair.
                LinkedBlock = s.Instantiate(cube1, new Vector3(0, -2, 0), Quaternion.Identity).GetComponent<MeshRenderer>();
                OtherBlock = s.Instantiate(cube1, new Vector3(1, -2, 0), Quaternion.Identity).GetComponent<MeshRenderer>();
                // The search has to include children here, because the renderer sits on the "look"
                // child and not on the instantiated root.
                DeadlyBlock = s.Instantiate(cube3, new Vector3(2, -2, 0), Quaternion.Identity).GetComponentInChildren<MeshRenderer>();
                GameObject wall = s.CreateObject("Wall");
                WallRenderer = wall.AddComponent(new MeshRenderer(Mesh.Cube, Wall));
                Themes = s.CreateObject("Themes").AddComponent<colorTest>();
                // The fields take the templates rather than the placed copies, so a block is
                // coloured only if it shares its template's material.
                Themes.cube1 = cube1;
                Themes.cube2 = cube3;
                Themes.wall = wall;
            });
            // Loading comes after the registrations, because the scene callback asks for both
            // templates by name.
            Engine.LoadScene(0);
            Run = new HeadlessRunner(Engine);
        }

        private static GameObject WithRenderer(GameObject go, Material material)
        {
            go.AddComponent(new MeshRenderer(Mesh.Cube, material));
            return go;
        }
    }

    /// <summary>
    /// The rows pin a cycle of 64 that also holds below 1. Levels 1 and 65 share a theme, as do 63,
    /// 127 and int.MaxValue, which leave remainder 63. Level 0 matches 64, -1 wraps round to 63,
    /// and int.MinValue, a multiple of 64, lands with 0. A plain C# remainder would give -1 for
    /// level -1, which is no list index.
    /// </summary>
    [Theory]
    [InlineData(1, "#E63946", "#F1FAEE", "#A8FAEE")]
    [InlineData(64, "#F4ACB7", "#073B4C", "#B4BE58")]
    [InlineData(65, "#E63946", "#F1FAEE", "#A8FAEE")]
    [InlineData(130, "#FFFFFF", "#3E6117", "#142745")]
    [InlineData(38, "#FFE066", "#FFE066", "#B2DBBF")]
    [InlineData(63, "#CB3433", "#F9D94B", "#6AC065")]
    [InlineData(127, "#CB3433", "#F9D94B", "#6AC065")]
    [InlineData(int.MaxValue, "#CB3433", "#F9D94B", "#6AC065")]
    [InlineData(0, "#F4ACB7", "#073B4C", "#B4BE58")]                // levels below 1 come only from foreign records
    [InlineData(-1, "#CB3433", "#F9D94B", "#6AC065")]
    [InlineData(int.MinValue, "#F4ACB7", "#073B4C", "#B4BE58")]
    public void The_level_number_picks_the_theme_and_every_block_of_a_kind_takes_its_colour(int level, string first, string second, string wall)
    {
        // The level is set before the scene exists, so the theme component finds it in place
        // whenever it first reads it.
        GlobalScript.level = level;
        var board = new Board();
        board.Run.Frame();

        Assert.Equal(first, board.LinkedBlock!.sharedMaterial.color.ToHex());
        Assert.Equal(first, board.OtherBlock!.sharedMaterial.color.ToHex());
        Assert.Equal(second, board.DeadlyBlock!.sharedMaterial.color.ToHex());
        Assert.Equal(wall, board.WallRenderer!.sharedMaterial.color.ToHex());
        Assert.Equal(1f, board.LinkedBlock.sharedMaterial.color.a);
    }

    [Fact]
    public void Themes_go_to_the_shared_materials_and_reach_blocks_placed_later()
    {
        GlobalScript.level = 1;
        var board = new Board();
        board.Run.Frame();

        // Same compares references: the component must hold the very material objects the
        // templates use, since an equal-looking copy would leave the placed blocks unpainted.
        Assert.Same(board.Breakable, board.Themes!.materialCube1);
        Assert.Same(board.Deadly, board.Themes.materialCube2);
        Assert.Same(board.Wall, board.Themes.materialWall);
        // A renderer with its own material copy would no longer follow a change to the shared one,
        // so none of the four may have made one.
        Assert.All(new[] { board.LinkedBlock!, board.OtherBlock!, board.DeadlyBlock!, board.WallRenderer! },
            r => Assert.False(r.HasOwnMaterial, $"{r} got its own material copy"));
        Assert.Same(board.Breakable, board.LinkedBlock!.sharedMaterial);

        // No frame runs after this block is placed, so its level 1 colour can only come from the
        // shared material that was painted earlier.
        GameObject late = board.Engine.Scene.Instantiate(board.Engine.Templates.Load("cube1"), new Vector3(0, -4, 0), Quaternion.Identity);
        Assert.Equal("#E63946", late.GetComponent<MeshRenderer>()!.sharedMaterial.color.ToHex());
    }

    [Fact]
    public void The_table_holds_64_opaque_themes_for_each_colour_slot()
    {
        // Built without an engine or scene, so the lists must already be filled by construction.
        var themes = new colorTest();
        Assert.Equal(64, themes.colorList3.Count);
        Assert.Equal(64, themes.colorList1.Count);
        Assert.Equal(64, themes.colorList2.Count);
        // The list without a number must stay empty; the themes live in the three numbered lists.
        Assert.Empty(themes.colorList);
        Assert.All(themes.colorList1.Concat(themes.colorList2).Concat(themes.colorList3), c => Assert.Equal(1f, c.a));
        // Spot checks across the table guard against shifted or swapped rows.
        Assert.Equal("#0A2A45", themes.colorList1[12].ToHex());
        Assert.Equal("#B756AE", themes.colorList2[51].ToHex());
        Assert.Equal("#872E20", themes.colorList3[44].ToHex());
        Assert.Equal("#000000", themes.colorList2[61].ToHex());
    }
}
