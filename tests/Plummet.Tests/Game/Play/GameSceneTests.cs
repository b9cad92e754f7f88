using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Play;

[Collection(GlobalStateCollection.Name)]
public class GameSceneTests
{
    public GameSceneTests() => GlobalScript.ResetForTests();

    [Fact]
    public void The_game_scene_builds_and_runs_600_frames_without_a_fault()
    {
        var rig = new PlayRig();
        rig.Run.Frames(600);
        Assert.DoesNotContain(rig.Engine.Log.Recent, l => l.Level == LogLevel.Error);
    }
}
