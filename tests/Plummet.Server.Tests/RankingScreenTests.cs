/*
 * Drives the game's ranking scene in a headless engine against a server hosted in this process, so
 * that a tap or a typed character passes through the interface, the ranking service and the
 * server's HTTP handler before an assertion reads the scene. Each test starts a server, enters a
 * GameStateScope, creates the ranking service over the server's handler, and then builds the
 * scene, since the engine takes the service in its settings. Server answers show up as frames run,
 * so tests wait with FramesUntil after an action that needs one. The helpers at the end find
 * objects by name, feed input frame by frame and do that waiting.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Ranking;
using Plummet.Tests.Shared;
using Xunit;

namespace Plummet.Server.Tests;

/// <summary>The game's ranking screen, played headless through the real engine, on the server in this process.</summary>
public class RankingScreenTests
{
    [Fact]
    public async Task Sign_in_submit_the_best_run_and_see_it_ranked_on_the_screen()
    {
        // The server and PlayDealt are handed this same clock, so both sides reckon the time of a
        // dealt run alike.
        var clock = new ShiftedClock();
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier(), clock: clock);
        ReplayFile best = RecordedRuns.First;
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-screen-")).FullName;
        using (GameStateScope.Enter())
        {
            // A message passed to the callback fails the test, so an unexpected error is not
            // hidden behind a later timeout.
            using var ranking = new ServerRankingService("http://leaderboard.test/", folder, e => Assert.Fail(e), server.Handler());
            (GameEngine engine, HeadlessRunner run) = RankingScreen(ranking, folder, best.Outcome.Score);
            GameObject postLogin = Find(engine.Scene, "PostLoginActions");
            Assert.False(postLogin.ActiveSelf);
            Assert.Equal(RankingScene.UnrankedNote, Find(engine.Scene, "RankedNote").GetComponent<Text>()!.text);

            Tap(run, Find(engine.Scene, "SignInButton"));
            FramesUntil(run, () => postLogin.ActiveSelf);
            Assert.Equal(ranking.UserName, Find(engine.Scene, "NameText").GetComponent<Text>()!.text);
            Assert.StartsWith("player-", ranking.UserName, StringComparison.Ordinal);

            // A run from a dealt ticket goes up as it ends; submitting shows where it ranks.
            best = GameClientTests.PlayDealt(ranking, clock);
            Tap(run, Find(engine.Scene, "SubmitScoreButton"));
            Text list = Find(engine.Scene, "Leaderboard").GetComponent<Text>()!;
            FramesUntil(run, () => list.text.Contains("your rank: 1", StringComparison.Ordinal));
            // By now best is the dealt run, not the recorded one whose score was put on the screen
            // at the start, so this is the score the server ranked.
            Assert.StartsWith($"1. {ranking.UserName}   {best.Outcome.Score}", list.text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_player_whose_account_the_server_lost_is_shown_signed_out_with_the_reason()
    {
        var clock = new ShiftedClock();
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier(), clock: clock);
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-screen-")).FullName;
        using (GameStateScope.Enter())
        {
            // Messages are ignored here because losing the account is what the test brings about;
            // the reason is read from the screen instead.
            using var ranking = new ServerRankingService("http://leaderboard.test/", folder, _ => { }, server.Handler());
            (GameEngine engine, HeadlessRunner run) = SignedInScreen(ranking, folder, 0);
            GameObject postLogin = Find(engine.Scene, "PostLoginActions");
            // The accounts go only after sign-in, so the client still holds its sign-in for an
            // account the server no longer knows when the dealt run is played.
            server.ForgetAccounts();
            GameClientTests.PlayDealt(ranking, clock);
            Text name = Find(engine.Scene, "NameText").GetComponent<Text>()!;
            FramesUntil(run, () => name.text == ServerRankingService.AccountGoneLine);
            Assert.False(postLogin.ActiveSelf);
            Assert.True(Find(engine.Scene, "SignInButton").ActiveSelf);
        }
    }

    [Fact]
    public async Task A_name_and_picture_chosen_on_the_screen_reach_the_server_and_show_on_the_list()
    {
        var clock = new ShiftedClock();
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier(), clock: clock);
        ReplayFile best = RecordedRuns.First;
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-screen-")).FullName;
        using (GameStateScope.Enter())
        {
            using var ranking = new ServerRankingService("http://leaderboard.test/", folder, e => Assert.Fail(e), server.Handler());
            (GameEngine engine, HeadlessRunner run) = SignedInScreen(ranking, folder, best.Outcome.Score);
            Text status = Find(engine.Scene, "ProfileStatus").GetComponent<Text>()!;

            ClearField(run, ranking.UserName);
            TypeText(run, "Zoë Plüms");
            // The field draws its text in its first child, with an underscore after it. Comparing
            // the whole string also proves that ClearField left nothing of the old name.
            Assert.Equal("Zoë Plüms_", Find(engine.Scene, "NameField").Transform.Children[0].GameObject.GetComponent<Text>()!.text);
            // Enter is not pressed after typing, so this tap has to save the typed name as well as
            // the picture; both are checked below.
            Tap(run, Find(engine.Scene, "Picture5"));
            FramesUntil(run, () => status.text == "saved");
            best = GameClientTests.PlayDealt(ranking, clock);
            Assert.Equal("Zoë Plüms", Find(engine.Scene, "NameText").GetComponent<Text>()!.text);
            Assert.Equal("avatar5", Find(engine.Scene, "ProfileImage").GetComponent<Image>()!.sprite);

            Tap(run, Find(engine.Scene, "SubmitScoreButton"));
            Text list = Find(engine.Scene, "Leaderboard").GetComponent<Text>()!;
            FramesUntil(run, () => list.text.Contains("your rank: 1", StringComparison.Ordinal));
            Assert.StartsWith($"1. Zoë Plüms   {best.Outcome.Score}", list.text, StringComparison.Ordinal);
            GameObject face = Find(engine.Scene, "ListPicture0");
            Assert.True(face.ActiveSelf);
            Assert.Equal("avatar5", face.GetComponent<Image>()!.sprite);
            // One player is ranked, so the second row must keep its picture hidden.
            Assert.False(Find(engine.Scene, "ListPicture1").ActiveSelf);
        }

        // The server has them: anyone reading the top sees the name and picture.
        PageReply top = await server.Client.GetAsync("/v1/statistics/Default/top").Ok<PageReply>();
        EntryReply first = Assert.Single(top.Entries);
        Assert.Equal(("Zoë Plüms", 5), (first.Name, first.Picture));
    }

    /// <summary>
    /// The first name differs from the existing player's "Taken" only in its capital, so the case
    /// also shows that a change of case does not make a name free.
    /// </summary>
    [Theory]
    [InlineData("taken", "another player has this name")]
    [InlineData("two  spaces", "the name holds two spaces in a row")]
    public async Task A_refused_name_shows_the_server_s_reason_and_keeps_the_old_name(string typed, string reason)
    {
        await using var server = new ServerHost(Database.Sqlite, verifier: new TrustingVerifier());
        await server.NewPlayer("Taken");
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-screen-")).FullName;
        using (GameStateScope.Enter())
        {
            // The callback still fails the test: a refused name must show in the status text and
            // not arrive as an error.
            using var ranking = new ServerRankingService("http://leaderboard.test/", folder, e => Assert.Fail(e), server.Handler());
            (GameEngine engine, HeadlessRunner run) = SignedInScreen(ranking, folder, 0);
            string before = ranking.UserName;
            Text status = Find(engine.Scene, "ProfileStatus").GetComponent<Text>()!;

            ClearField(run, before);
            TypeText(run, typed);
            Press(run, Key.Enter);
            FramesUntil(run, () => status.text == reason);
            Assert.Equal(before, ranking.UserName);
            Assert.Equal(before, Find(engine.Scene, "NameText").GetComponent<Text>()!.text);
            // Enter in the field sends the name; it does not press the way back.
            Assert.Equal(SceneIndex.Ranking, engine.Scene.BuildIndex);
        }
    }

    // The ranking screen with this best score, on the given leaderboard, two frames in.
    private static (GameEngine, HeadlessRunner) RankingScreen(ServerRankingService ranking, string folder, int best)
    {
        var services = EngineServices.Headless(folder);
        var engine = new GameEngine(new EngineSettings
        {
            Seed = 3,
            Services = new EngineServices { Storage = services.Storage, Ads = services.Ads, Vibration = services.Vibration, Urls = services.Urls, Ranking = ranking },
        });
        PlummetGame.Install(engine);
        // Set before the scene loads, so the score is already there when the scene starts. It is
        // static, which is why callers hold a GameStateScope.
        GlobalScript.highScore = best;
        engine.LoadScene(SceneIndex.Ranking);
        var run = new HeadlessRunner(engine);
        run.Frames(2);
        return (engine, run);
    }

    private static (GameEngine, HeadlessRunner) SignedInScreen(ServerRankingService ranking, string folder, int best)
    {
        (GameEngine engine, HeadlessRunner run) = RankingScreen(ranking, folder, best);
        Tap(run, Find(engine.Scene, "SignInButton"));
        GameObject postLogin = Find(engine.Scene, "PostLoginActions");
        // Waits for the name as well as the panel, since callers read UserName straight away to
        // know how much to erase. The extra frame afterwards lets the scene run once with both in
        // place.
        FramesUntil(run, () => postLogin.ActiveSelf && ranking.UserName.Length > 0);
        run.Frames(1);
        return (engine, run);
    }

    // The first key typed moves the focus to the field; Backspace then takes the old name away.
    private static void ClearField(HeadlessRunner run, string old)
    {
        TypeText(run, "x");
        // Runs one time more than the name is long, to cover the typed x too: a name of 9
        // characters gets 10 presses.
        for (int i = 0; i <= old.Length; i++)
        {
            Press(run, Key.Back);
        }
    }

    /// <summary>
    /// Gives each character a frame of its own and clears it afterwards, so the next frame does not
    /// read it again. It walks UTF-16 units, so a character outside the basic plane would arrive as
    /// two halves.
    /// </summary>
    private static void TypeText(HeadlessRunner run, string text)
    {
        foreach (char c in text)
        {
            run.Input.AddTyped(c);
            run.Frame();
            run.Input.ClearTyped();
        }
    }

    /// <summary>
    /// Holds the key for one frame and leaves it up for another, so that repeated calls with the
    /// same key, as in ClearField, count as separate presses.
    /// </summary>
    private static void Press(HeadlessRunner run, Key key)
    {
        run.Input.SetKey(key, true);
        run.Frame();
        run.Input.SetKey(key, false);
        run.Frame();
    }

    /// <summary>
    /// The limit is real time, not frames, because the server works outside the frame loop; the
    /// short sleep gives it time to answer between frames. A condition that already holds runs no
    /// frame at all, and one that fails to come true within 20 seconds fails the test.
    /// </summary>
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

    /// <summary>
    /// Taps the middle of the element: a rectangle at (100, 40) measuring 60 by 20 is tapped at
    /// (130, 50).
    /// </summary>
    private static void Tap(HeadlessRunner run, GameObject button)
    {
        (float x, float y, float w, float h) = button.GetComponent<UiElement>()!.ScreenRect;
        run.Tap(new Vector2(x + w / 2, y + h / 2));
    }

    /// <summary>
    /// Searches the roots in order and throws when nothing matches, so a renamed object fails with
    /// its name. Inactive objects are found too, which the tests need to hold PostLoginActions
    /// before sign-in.
    /// </summary>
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

    /// <summary>
    /// Depth first, the object itself before its children, so the first match in tree order wins. A
    /// destroyed object is passed over, but its children are still searched.
    /// </summary>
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
