using Plummet.Game;
using Xunit;
using Xunit.Abstractions;

namespace Plummet.Tests.Game.Endless;

/// <summary>The bot playing endless mode headless, through the real engine.</summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class EndlessRunTests(ITestOutputHelper output)
{
    private const int Frames = 6000;

    private static HeadlessOptions Options(ulong seed) => new() { Seed = seed, Frames = Frames, Scene = SceneIndex.Endless };

    [Fact]
    public void The_same_seed_gives_the_same_endless_run_and_another_seed_another()
    {
        EndlessRun.Forget();
        HeadlessOutcome a = HeadlessGame.Run(Options(7));
        HeadlessOutcome b = HeadlessGame.Run(Options(7));
        HeadlessOutcome c = HeadlessGame.Run(Options(8));
        output.WriteLine(a.ToString());
        output.WriteLine(c.ToString());
        Assert.Equal(a, b);
        Assert.NotEqual((a.Score, a.Met), (c.Score, c.Met));
        Assert.Equal(0, a.Levels);
        Assert.Equal(EndlessExtras.Kinds.Select(k => k.Template), a.MetCounts().Select(m => m.Template));
        Assert.True(a.MetCounts().Sum(m => m.Count) > 5, a.Met);
    }

    [Fact]
    public void The_object_count_stays_flat_chunk_after_chunk()
    {
        EndlessRun.Forget();
        using HeadlessGame run = HeadlessGame.Start(Options(3));
        var perChunk = new List<int>();
        int lastRange = 0;
        while (run.Running)
        {
            run.Steer();
            run.Advance();
            AddObs? spawner = run.Engine.Scene.RootObjects.FirstOrDefault(o => o.Name == "Obs")?.GetComponent<AddObs>();
            if (spawner != null && spawner.range < lastRange)
            {
                // The debris pool is built once with the scene and never grows: count what the chunks bring.
                perChunk.Add(run.Engine.Scene.ObjectCount - DebrisPool.ObjectCount);
            }
            lastRange = spawner?.range ?? 0;
        }
        output.WriteLine(string.Join(" ", perChunk));
        // The ball got a long way down, past many chunks...
        Assert.True(perChunk.Count >= 30, $"only {perChunk.Count} chunks");
        // ...and after the first few the scene holds no more at the last chunks than at the early ones.
        List<int> settled = perChunk.Skip(3).ToList();
        int third = settled.Count / 3;
        int early = settled.Take(third).Max();
        int late = settled.Skip(2 * third).Max();
        Assert.True(late <= early * 1.3, $"objects at chunks: early max {early}, late max {late}");
        Assert.True(settled.Max() < 800, $"peak {settled.Max()} objects");
    }
}
