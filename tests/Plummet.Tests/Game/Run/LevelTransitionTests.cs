/*
 * Tests how a finished level leads to the next one, and what restart and back buttons do to the
 * scene and the static game state. Rig builds a small scene in which a ball falls onto the
 * level-end trigger, and notes the state at each build and the time of each contact. Tests set
 * GlobalScript after creating a Rig, run frames until enough builds or contacts are noted, then
 * compare the notes. Since the ball drops anew in each build, one Rig can play several levels in a
 * row without input.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Engine;
using Plummet.Tests.Shared;
using Xunit;

namespace Plummet.Tests.Game.Run;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class LevelTransitionTests
{
    /// <summary>What the game state looked like each time scene 0 was built.</summary>
    private readonly record struct SceneStart(int Difficulty, int LevelLength, int MaxDiff, bool NoDeath, double Time);

    /// <summary>
    /// Scene 0 is a level-end trigger with something dropping into it from 1.5 units above; every
    /// build records the state it starts from. Scene 2 is an empty stand-in for the ranking screen.
    /// </summary>
    private sealed class Rig
    {
        public readonly GameEngine Engine;
        public readonly HeadlessRunner Run;
        public readonly List<SceneStart> Starts = new();
        public readonly List<double> Contacts = new();
        /// <summary>
        /// These three fields are assigned again by every build of scene 0, so after a reload they
        /// refer to the new scene's objects and no longer to the first ones.
        /// </summary>
        public restartLvl? LevelEnd;
        public GameObject? Toucher;
        public restart? RestartButton;

        /// <summary>
        /// Both scenes are registered before scene 0 is loaded. The tag is a parameter so that a
        /// test can drop the same object without it counting as the player.
        /// </summary>
        public Rig(string toucherTag = "Player")
        {
            Engine = new GameEngine(new EngineSettings { Seed = 3 });
            PlayerStandIns.Install(Engine);
            Engine.RegisterScene(0, s =>
            {
                // Noted before anything is created, so the entry shows what the previous level
                // left behind and not what the new objects do to it.
                Starts.Add(new SceneStart(GlobalScript.difficulty, GlobalScript.levelLength, GlobalScript.maxDiff, GlobalScript.noDeath, Engine.Time.time));
                s.Physics.Gravity = new Vector3(0, -25, 0);
                GameObject end = EngineTestKit.StaticBox(s, Vector3.Zero, new Vector3(8, 0.5f, 1), "LevelEnd");
                end.GetComponent<BoxCollider>()!.isTrigger = true;
                LevelEnd = end.AddComponent<restartLvl>();
                // Sits on the same object as restartLvl, so it hears the same contacts and gives
                // the moment from which the pause is measured, even when restartLvl ignores the
                // toucher.
                end.AddComponent(new ContactClock(Contacts));
                Toucher = EngineTestKit.Ball(s, new Vector3(0, 1.5f, 0));
                Toucher.Tag = toucherTag;
                Toucher.AddComponent<PlayerScript>();
                RestartButton = s.CreateObject("RestartButton").AddComponent<restart>();
                RestartButton.player = Toucher;
            });
            Engine.RegisterScene(2, _ => { });
            Engine.LoadScene(0);
            Run = new HeadlessRunner(Engine);
        }

        public void UntilSceneBuilds(int count) =>
            Assert.True(Run.Until(() => Starts.Count >= count, 1000), $"scene 0 was built {Starts.Count} times, expected {count}");
    }

    /// <summary>
    /// Appends to the list owned by the Rig, so contact times survive the scene being thrown away
    /// on reload.
    /// </summary>
    private sealed class ContactClock(List<double> contacts) : Component, IContactStart
    {
        public void OnContactStart(GameObject other) => contacts.Add(Time.time);
    }

    public LevelTransitionTests() => GlobalScript.ResetForTests();

    [Theory]
    [MemberData(nameof(LevelLengths.All), MemberType = typeof(LevelLengths))]
    public void The_next_level_grows_two_segments_each_time_the_finished_count_doubles(int lvl, int expectedLength)
    {
        var rig = new Rig();
        GlobalScript.lvl = lvl;
        // Calls nextLvl directly, without a contact or the pause, so only the length calculation
        // is tested.
        rig.LevelEnd!.nextLvl();
        Assert.Equal(expectedLength, GlobalScript.levelLength);
    }

    [Fact]
    public void The_ball_reaching_the_level_end_reloads_the_game_one_second_later_with_the_next_levels_values()
    {
        var rig = new Rig();
        // Each value is set to something the contact has to clear or use; left at their defaults,
        // the checks below could pass without any work being done.
        GlobalScript.lvl = 4;
        GlobalScript.onFire = true;
        GlobalScript.fullObsList = new int[8, 3];
        GlobalScript.levelStorge.Add(new int[8, 3]);

        Assert.True(rig.Run.Until(() => rig.Contacts.Count > 0, 200), "the ball never reached the level end");
        Assert.False(GlobalScript.onFire);
        Assert.True(GlobalScript.finished);
        Assert.Null(GlobalScript.fullObsList);
        Assert.Empty(GlobalScript.levelStorge);
        Assert.Same(rig.Toucher!.GetComponent<PlayerScript>(), rig.LevelEnd!.playerScript);
        // The old level stays on screen, unchanged, during the pause.
        Assert.Equal(4, GlobalScript.difficulty);

        // Engine time runs on across scene loads, which is what lets a time noted in the second
        // build be compared with a contact in the first. The reload can come up to one frame after
        // the full second, hence the upper bound.
        rig.UntilSceneBuilds(2);
        double pause = rig.Starts[1].Time - rig.Contacts[0];
        Assert.InRange(pause, 1.0 - 1e-6, 1.0 + rig.Run.FrameTime + 1e-6);
        // With lvl at 4 and no death, difficulty goes from 4 to 5, maxDiff follows to 5 and the
        // length becomes 6. Time is copied from the actual entry because it was checked just above
        // and must not decide this comparison.
        Assert.Equal(new SceneStart(5, 6, 5, true, rig.Starts[1].Time), rig.Starts[1]);
    }

    [Fact]
    public void Two_clean_finishes_in_a_row_raise_the_difficulty_to_five_then_six()
    {
        var rig = new Rig();
        rig.UntilSceneBuilds(3);
        // The first entry is the initial load; the two finishes produce the second and third.
        Assert.Equal(new[] { 4, 5, 6 }, rig.Starts.Select(s => s.Difficulty));
        Assert.Equal(6, GlobalScript.maxDiff);
    }

    [Fact]
    public void After_a_loss_and_a_restart_the_first_finish_keeps_difficulty_four_and_the_next_gives_five()
    {
        var rig = new Rig();
        // What a loss leaves behind, then the restart button pressed before the ball lands.
        GlobalScript.maxDiff = 7;
        GlobalScript.difficulty = 4;
        GlobalScript.noDeath = false;
        rig.RestartButton!.RestartGame();
        GlobalScript.noDeath = true; // the restart itself must clear it again
        // Both presses fall before any frame is run, so they lead to a single reload. A second one
        // would add another 4 to the list checked below.
        rig.RestartButton.RestartGame();
        Assert.False(GlobalScript.noDeath);

        rig.UntilSceneBuilds(4);
        // In order: the initial load, the restart, the first finish, which still finds noDeath
        // false and keeps 4, and the second finish, which raises it to 5. maxDiff stays at 7
        // because 5 does not exceed it.
        Assert.Equal(new[] { 4, 4, 4, 5 }, rig.Starts.Select(s => s.Difficulty));
        Assert.Equal(7, GlobalScript.maxDiff);
    }

    [Theory]
    [InlineData("obs1")]
    [InlineData("Finish")]
    [InlineData("Untagged")]
    public void Something_other_than_the_ball_touching_the_level_end_changes_nothing(string tag)
    {
        var rig = new Rig(tag);
        GlobalScript.onFire = true;
        int[,] grid = new int[8, 3];
        GlobalScript.fullObsList = grid;
        GlobalScript.levelStorge.Add(grid);

        // Waiting for a real contact shows that it is the tag, and not a miss, that keeps the
        // state as it was. The two seconds after it outlast the one-second pause, so a delayed
        // nextLvl would have shown itself.
        Assert.True(rig.Run.Until(() => rig.Contacts.Count > 0, 200), "nothing reached the level end");
        rig.Run.Seconds(2f);

        Assert.Single(rig.Starts);
        Assert.False(rig.LevelEnd!.IsInvoking("nextLvl"));
        Assert.Null(rig.LevelEnd.playerScript);
        Assert.True(GlobalScript.onFire);
        Assert.False(GlobalScript.finished);
        Assert.Same(grid, GlobalScript.fullObsList);
        Assert.Single(GlobalScript.levelStorge);
        Assert.Equal(4, GlobalScript.difficulty);
        Assert.Equal(4, GlobalScript.levelLength);
    }

    [Fact]
    public void Restart_reloads_the_game_after_the_frame_and_back_buttons_return_to_it()
    {
        var rig = new Rig();
        rig.RestartButton!.RestartGame();
        Assert.False(GlobalScript.noDeath);
        // RestartGame only requests the scene; the build count stays at one until a frame has run.
        Assert.Equal(0, rig.Engine.RequestedScene);
        Assert.Single(rig.Starts);
        rig.Run.Frame();
        Assert.Equal(2, rig.Starts.Count);

        rig.Engine.LoadScene(2);
        rig.Run.Frame();
        Assert.Equal(2, rig.Engine.Scene.BuildIndex);
        rig.Engine.Scene.CreateObject("Back").AddComponent<BackScriptButton>().goBack();
        rig.Run.Frame();
        Assert.Equal(0, rig.Engine.Scene.BuildIndex);
        Assert.Equal(3, rig.Starts.Count);
    }
}
