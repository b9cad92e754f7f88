/*
 * Tests how the Level component loads, repairs and rewrites the layout file when a game scene
 * starts, and how it places blocks from the layout. Each test gets its own save folder and an
 * engine that saves there, while a static hook in SystemSave counts the file replacements. A test
 * that needs a certain file must copy it in before CreateGameScene, because the component does its
 * reading and writing as the scene comes up. Dispose clears the hook before deleting the folder.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Saves;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public sealed class LevelTests : IDisposable
{
    private readonly string folder = SaveTestKit.NewFolder();
    private readonly GameEngine engine;
    private int writes;

    public LevelTests()
    {
        GlobalScript.ResetForTests();
        engine = SaveTestKit.Engine(folder);
        // Counts through a static hook, so it has to be taken off again in Dispose or later tests
        // would go on counting into this instance.
        SystemSave.BeforeReplace = _ => writes++;
    }

    /// <summary>
    /// Built from the full path and a plain slash because the text is also compared with the path
    /// in the log message.
    /// </summary>
    private string LayoutFile => Path.GetFullPath(folder) + "/levelData.file";

    public void Dispose()
    {
        SystemSave.BeforeReplace = null;
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Returns after one frame has run, so the component has already done its start-up loading and
    /// saving.
    /// </summary>
    private Level CreateGameScene()
    {
        Scene scene = SaveTestKit.Load(engine, s => s.CreateObject("level").AddComponent<Level>());
        return scene.RootObjects[0].GetComponent<Level>()!;
    }

    [Fact]
    public void First_launch_writes_an_empty_layout_three_times_without_an_error()
    {
        Level level = CreateGameScene();

        Assert.Equal(3, writes);
        Assert.Equal(SaveTestKit.Fixture("level-null.file"), File.ReadAllBytes(LayoutFile));
        Assert.Null(level.modelList);
        Assert.Null(level.postionXList);
        Assert.NotNull(level.templates);
        Assert.True(engine.Log.Contains("file not find in " + LayoutFile));
        Assert.DoesNotContain(engine.Log.Recent, l => l.Level == LogLevel.Error);
        // The field and template numbers do not match for the first two: cube1 holds the "cube2"
        // template and cube2 holds "cube1". The placement test relies on this pairing.
        Assert.Same(engine.Templates.Load("cube2"), level.cube1);
        Assert.Same(engine.Templates.Load("cube1"), level.cube2);
        Assert.Same(engine.Templates.Load("cube3"), level.cube3);
    }

    [Theory]
    [InlineData("level-null.file", 1)]                    // an empty layout on file: one new list
    [InlineData("level-small.file", 0)]                   // a real layout is kept as it is
    [InlineData("wrongclass-as-player.file", 0)]          // same bytes as level-small: a level record
    [InlineData("player-fresh.file", 3)]                  // no level record: the recovery path
    [InlineData("damaged/level-small-len2e9.file", 3)]    // damaged: replaced by an empty layout
    [InlineData("damaged/random-64.file", 3)]
    public void Each_game_scene_rewrites_the_layout_file_as_it_finds_it(string onFile, int expectedWrites)
    {
        File.Copy(SaveTestKit.FixturePath(onFile), LayoutFile);

        Level level = CreateGameScene();

        Assert.Equal(expectedWrites, writes);
        // With no writes expected, the bytes on disk must be the ones copied in; in the other rows
        // the file must end up as the empty layout, whatever it held before.
        if (expectedWrites == 0)
        {
            Assert.Equal([1, 0, 3], level.modelList!);
            Assert.Equal(SaveTestKit.Fixture(onFile), File.ReadAllBytes(LayoutFile));
        }
        else
        {
            Assert.Null(level.modelList);
            Assert.Equal(SaveTestKit.Fixture("level-null.file"), File.ReadAllBytes(LayoutFile));
        }
    }

    [Fact]
    public void Every_reload_of_the_game_scene_rewrites_the_empty_layout_once()
    {
        CreateGameScene();
        // The first scene has left an empty layout on file, so the counter is cleared and the
        // reload alone is measured: one write, against three when there was no file.
        writes = 0;
        engine.LoadScene(0);
        new HeadlessRunner(engine).Frames(2);
        Assert.Equal(1, writes);
    }

    [Fact]
    public void addObs_places_a_copy_per_known_model_code_under_the_level()
    {
        File.Copy(SaveTestKit.FixturePath("level-small.file"), LayoutFile);
        Level level = CreateGameScene();

        level.addObs();

        ChildList placed = level.transform.Children;
        // The layout's codes are 1, 0 and 3. Code 1 gives a copy of "cube2", 0 places nothing and
        // 3 gives "cube3", so the second object placed takes its position from the third entry, x
        // = 2.25, and not from the second.
        Assert.Equal(["cube2", "cube3"], placed.Select(t => t.GameObject.Name));
        Assert.Equal(new Vector3(-1.5f, -2, 0), placed[0].Position);
        Assert.Equal(new Vector3(2.25f, -8, 0), placed[1].Position);
        Assert.NotSame(engine.Templates.Load("cube2"), placed[0].GameObject);
    }

    [Fact]
    public void saveLevel_and_loadLevel_share_the_layout_arrays()
    {
        Level level = CreateGameScene();
        level.modelList = [2, 2];
        level.postionXList = [1, 2];
        level.saveLevel();
        // Cleared so that the values checked next can only have come from the file.
        level.modelList = null;
        level.loadLevel();
        Assert.Equal([2, 2], level.modelList!);
        Assert.Equal([1f, 2f], level.postionXList!);

        File.Delete(LayoutFile);
        // Without a file loadLevel throws, and the list already in memory must stay as it was.
        Assert.Throws<InvalidOperationException>(level.loadLevel);
        Assert.Equal([2, 2], level.modelList!);
    }
}
