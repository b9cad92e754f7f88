using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Ranking;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>The game's ranking screen, played headless through the real engine, on the server in this process.</summary>
public class RankingScreenTests
{
    [Fact]
    public async Task Sign_in_submit_the_best_run_and_see_it_ranked_on_the_screen()
    {
        await using var server = new ServerHost(Database.Sqlite);
        ReplayFile best = RecordedRuns.First;
        string folder = Directory.CreateTempSubdirectory("plummet-screen-").FullName;
        new ReplayLibrary(folder).Keep(best);
        lock (typeof(GlobalScript))
        {
            GlobalScript.ResetForTests();
            using var ranking = new ServerRankingService("http://leaderboard.test/", folder, e => Assert.Fail(e), server.Handler());
            var services = EngineServices.Headless(folder);
            var engine = new GameEngine(new EngineSettings
            {
                Seed = 3,
                Services = new EngineServices { Storage = services.Storage, Ads = services.Ads, Vibration = services.Vibration, Urls = services.Urls, Ranking = ranking },
            });
            PlummetGame.Install(engine);
            GlobalScript.highScore = best.Outcome.Score;
            engine.LoadScene(PlummetGame.RankingScene);
            var run = new HeadlessRunner(engine);
            run.Frames(2);
            GameObject postLogin = Find(engine.Scene, "PostLoginActions");
            Assert.False(postLogin.ActiveSelf);

            Tap(run, Find(engine.Scene, "SignInButton"));
            FramesUntil(run, () => postLogin.ActiveSelf);
            Assert.Equal(ranking.UserName, Find(engine.Scene, "NameText").GetComponent<Text>()!.text);

            // The score field holds the best score; submitting sends the kept run that scored it.
            Tap(run, Find(engine.Scene, "SubmitScoreButton"));
            Text list = Find(engine.Scene, "Leaderboard").GetComponent<Text>()!;
            FramesUntil(run, () => list.text.Contains("your rank: 1", StringComparison.Ordinal));
            Assert.StartsWith($"1. {ranking.UserName}   {best.Outcome.Score}", list.text, StringComparison.Ordinal);
            GlobalScript.ResetForTests();
        }
    }

    private static void FramesUntil(HeadlessRunner run, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the screen never showed it");
            Thread.Sleep(5);
            run.Frames(1);
        }
    }

    private static void Tap(HeadlessRunner run, GameObject button)
    {
        (float x, float y, float w, float h) = button.GetComponent<UiElement>()!.ScreenRect;
        run.Tap(new Vector2(x + w / 2, y + h / 2));
    }

    private static GameObject Find(Scene scene, string name)
    {
        foreach (GameObject root in scene.RootObjects)
        {
            if (Find(root, name) is GameObject hit)
            {
                return hit;
            }
        }
        throw new InvalidOperationException($"no object '{name}'");
    }

    private static GameObject? Find(GameObject from, string name)
    {
        if (from.Name == name && !from.IsDestroyed)
        {
            return from;
        }
        foreach (Transform child in from.Transform.Children)
        {
            if (Find(child.GameObject, name) is GameObject hit)
            {
                return hit;
            }
        }
        return null;
    }
}
