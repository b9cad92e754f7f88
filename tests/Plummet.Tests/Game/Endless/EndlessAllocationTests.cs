using System.Numerics;
using Plummet.Engine;
using Plummet.Engine.Physics;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Endless;

/// <summary>
/// Endless play keeps laying chunks below the ball and removing what it has left: the bodies'
/// wrappers and shapes of removed blocks serve the blocks laid next, without changing the game.
/// </summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class EndlessAllocationTests
{
    private const int WarmUp = 1000;
    private const int Measured = 4000;

    public EndlessAllocationTests()
    {
        GlobalScript.ResetForTests();
        EndlessRun.Forget();
    }

    private sealed record Played(double BytesPerFrame, Vector3 Ball, int Score, int Losses, int Bodies);

    private static Played Play(ulong seed, bool reuse)
    {
        GlobalScript.ResetForTests();
        EndlessRun.Forget();
        PhysicsWorld.ReusesRemovedParts = reuse;
        try
        {
            var engine = new GameEngine(new EngineSettings { Seed = seed });
            PlummetGame.Install(engine);
            engine.LoadScene(SceneIndex.Endless);
            var bot = new AutoPlayer(engine);
            var input = new InputFrame();
            for (int f = 0; f < WarmUp; f++)
            {
                bot.Frame(input);
                engine.Frame(0.02f, input);
            }
            long bytes = 0;
            int steady = 0;
            for (int f = 0; f < Measured; f++)
            {
                bot.Frame(input);
                int loads = engine.SceneLoadCount;
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.Frame(0.02f, input);
                long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                if (engine.SceneLoadCount == loads)
                {
                    bytes += spent;
                    steady++;
                }
            }
            GameObject ball = engine.Scene.RootObjects.First(o => o.Tag == "Player");
            return new Played((double)bytes / steady, ball.Transform.Position, GlobalScript.score, bot.Losses, engine.Scene.Physics.BodyCount);
        }
        finally
        {
            PhysicsWorld.ReusesRemovedParts = true;
        }
    }

    [Theory]
    [InlineData(7UL)]
    [InlineData(3UL)]
    public void Reused_body_parts_play_the_same_game_as_new_ones_and_allocate_less(ulong seed)
    {
        Played anew = Play(seed, reuse: false);
        Played reused = Play(seed, reuse: true);

        // The same game to the last bit: the solver met the same bodies and shapes in the same order.
        Assert.Equal((anew.Ball, anew.Score, anew.Losses, anew.Bodies), (reused.Ball, reused.Score, reused.Losses, reused.Bodies));

        // A chunk of some hundred blocks every few seconds: making every block's wrapper and shape
        // anew costs some 130 B a frame more (about 840 against 710).
        Assert.True(reused.BytesPerFrame < 780, $"{reused.BytesPerFrame:0} B per frame in steady endless play (made anew: {anew.BytesPerFrame:0})");
        Assert.True(anew.BytesPerFrame - reused.BytesPerFrame > 80, $"reuse saved {anew.BytesPerFrame - reused.BytesPerFrame:0} B per frame");
    }
}
