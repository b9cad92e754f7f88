using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Game.Autoplay;
using Xunit;
using Xunit.Abstractions;

namespace Plummet.Tests.Game.Soak;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class SoakTests
{
    private readonly ITestOutputHelper output;

    public SoakTests(ITestOutputHelper output)
    {
        this.output = output;
        GlobalScript.ResetForTests();
    }

    /// <summary>
    /// The bot plays 24,000 frames (8 minutes of game) headless; every third level it plays badly
    /// on purpose, so the run also goes through losses, count-ups and restart presses. Every
    /// reload must build the same scene (no leftovers from the last one), the live object count
    /// must stay within the level's blocks plus a few bursts of debris, and the managed heap must
    /// end where it was after the first reloads.
    /// </summary>
    [Fact]
    public void Twenty_four_thousand_frames_of_autoplay_with_losses_and_restarts_leak_nothing()
    {
        GameEngine engine = GameRig.Start(21);
        var bot = new AutoPlayer(engine);
        var input = new InputFrame();
        // The level is placed while the scene loads: what the builder made is the rest.
        static int Below(Transform t) => t.Children.Sum(c => 1 + Below(c));
        int Built() => engine.Scene.ObjectCount - Below(engine.Scene.RootObjects.First(o => o.Name == "Obs").Transform);
        var countsAtLoad = new List<int> { Built() };
        int loads = engine.SceneLoadCount;
        int sceneObjects = Built();
        long heapAfterWarmUp = 0;
        long heapAtEnd = 0;
        int worstExcess = 0;

        for (int f = 0; f < 24_000; f++)
        {
            bot.Blunder = engine.SceneLoadCount % 3 == 0;
            bot.Frame(input);
            engine.Frame(0.02f, input);
            if (engine.SceneLoadCount != loads)
            {
                // Straight after a reload, before its first frame: what the scene builder made, and the level.
                loads = engine.SceneLoadCount;
                countsAtLoad.Add(Built());
                if (countsAtLoad.Count == 4)
                {
                    heapAfterWarmUp = GC.GetTotalMemory(true);
                }
                else if (countsAtLoad.Count > 4)
                {
                    heapAtEnd = GC.GetTotalMemory(true);
                }
                continue;
            }
            // One block per grid cell, and bursts of debris (9 objects each, gone after 1.5 s).
            int excess = engine.Scene.ObjectCount - sceneObjects - 8 * GlobalScript.totalLength;
            worstExcess = Math.Max(worstExcess, excess);
        }

        output.WriteLine($"loads {countsAtLoad.Count}, levels {bot.LevelsFinished}, losses {bot.Losses}, restarts {bot.RestartPresses}, worst excess {worstExcess}, heap {heapAfterWarmUp} -> {heapAtEnd}");
        Assert.True(bot.LevelsFinished >= 5, $"only {bot.LevelsFinished} levels finished");
        Assert.True(bot.Losses >= 3, $"only {bot.Losses} losses");
        Assert.Equal(bot.Losses, bot.RestartPresses);
        Assert.Equal(0, bot.FallbackClicks);
        Assert.All(countsAtLoad, c => Assert.Equal(sceneObjects, c));
        Assert.InRange(worstExcess, 0, 900);
        Assert.True(countsAtLoad.Count > 5, "too few reloads to compare the heap");
        // Growth is what a leak shows. The heap is the whole process's, so it can also shrink when
        // something another test left behind (a finished server's buffers, a worker's caches) is
        // collected meanwhile; that says nothing about the game.
        Assert.True(heapAtEnd - heapAfterWarmUp <= 4_000_000, $"the heap grew by {heapAtEnd - heapAfterWarmUp} bytes");
    }
}
