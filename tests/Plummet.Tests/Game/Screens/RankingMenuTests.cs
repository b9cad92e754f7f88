/*
 * Plays the ranking screen against a fake ranking service whose session each test moves on by
 * hand. Open puts that service among otherwise headless ones, loads the scene, runs one frame and
 * wraps the result in a Screen, which reads the menu's live fields. A sign-in goes in steps: the
 * menu calls SignIn, the fake keeps the callback, AcceptSocial runs it, and the test then sets the
 * name, picture and backend flag and runs frames to see each appear. Further tests cover the name
 * field, score submission, the leaderboard list and the ways back to the game.
 */
using Plummet.Engine;
using Plummet.Game;
using Xunit;
using static Plummet.Tests.Game.Screens.ScreensTestKit;

namespace Plummet.Tests.Game.Screens;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class RankingMenuTests
{
    public RankingMenuTests() => GlobalScript.ResetForTests();

    /// <summary>A ranking service whose session the test moves on by hand, in any order.</summary>
    private sealed class ScriptedRanking : IRankingService
    {
        /// <summary>
        /// A title is set by default because the menu refuses to sign in when it is empty.
        /// </summary>
        public string TitleId { get; set; } = "plummet-title";

        public bool IsSignedInSocial { get; set; }

        public bool IsSignedInBackend { get; set; }

        public string UserName { get; set; } = "";

        public string? UserPicture { get; set; }

        public int SignInCalls { get; private set; }

        public int SignOutCalls { get; private set; }

        /// <summary>
        /// Holds the callback of the latest sign-in until the test decides that the player was
        /// accepted.
        /// </summary>
        public Action? PendingSuccess { get; private set; }

        public List<(string Statistic, int Value)> Submitted { get; } = new();

        /// <summary>
        /// Answers nothing by itself: the caller stays waiting until AcceptSocial. The failure
        /// callback is not kept, so this fake cannot play a refused sign-in.
        /// </summary>
        public void SignIn(Action? onSuccess, Action? onFailure)
        {
            SignInCalls++;
            PendingSuccess = onSuccess;
        }

        /// <summary>The social network accepts the player: the success callback runs, nothing else has arrived yet.</summary>
        public void AcceptSocial()
        {
            // The flag is set before the callback runs, so code in the callback already sees the
            // player as signed in. SignIn must have been called first with a callback, or there is
            // nothing to run.
            IsSignedInSocial = true;
            PendingSuccess!();
        }

        /// <summary>
        /// Clears the profile along with both flags, so a name or picture seen after a later
        /// sign-in must be a new one. Submitted scores and call counts stay.
        /// </summary>
        public void SignOut()
        {
            SignOutCalls++;
            IsSignedInSocial = IsSignedInBackend = false;
            UserName = "";
            UserPicture = null;
        }

        /// <summary>
        /// The score is on record at once, but the done callback is not run, so a screen that
        /// waited for it would never move on.
        /// </summary>
        public void UpdateStatistic(string statistic, int value, Action? done) => Submitted.Add((statistic, value));

        /// <summary>
        /// Built anew on each call, highest value first. Repeated submissions all stay in the list,
        /// each under the name "me".
        /// </summary>
        public IReadOnlyList<(string Name, int Value)> Leaderboard(string statistic) =>
            Submitted.Where(e => e.Statistic == statistic).OrderByDescending(e => e.Value).Select(e => ("me", e.Value)).ToList();
    }

    private sealed record Screen(GameEngine Engine, HeadlessRunner Run, MainMenu Menu, ScriptedRanking Ranking)
    {
        public string Name => Menu._nameText!.text;

        public string? Picture => Menu._profileImage!.sprite;

        public bool ControlsShown => Menu._postLoginActions!.ActiveSelf;

        public GameObject Button(string name) => Find(Engine.Scene, name);
    }

    private static Screen Open(ScriptedRanking ranking)
    {
        // The headless set supplies every service but the ranking one, so the screen talks to the
        // fake and the test keeps a hold on it.
        EngineServices headless = EngineServices.Headless();
        var services = new EngineServices
        {
            Storage = headless.Storage,
            Ads = headless.Ads,
            Vibration = headless.Vibration,
            Urls = headless.Urls,
            Ranking = ranking,
        };
        (GameEngine engine, HeadlessRunner run) = Start(_ => { }, SceneIndex.Ranking, services);
        // The menu gets one frame before a test looks at it, so tests may check what is shown
        // straight after Open.
        run.Frame();
        return new Screen(engine, run, Find(engine.Scene, "Menu").GetComponent<MainMenu>()!, ranking);
    }

    /// <summary>
    /// A session complete from the start: both flags are set and the name and picture are there, so
    /// no callback is needed.
    /// </summary>
    private static ScriptedRanking SignedIn() => new()
    {
        IsSignedInSocial = true,
        IsSignedInBackend = true,
        UserName = "Ada",
        UserPicture = "ada.png",
    };

    [Fact]
    public void The_back_key_leaves_the_ranking_screen_for_the_game_while_no_name_field_shows()
    {
        Screen screen = Open(new ScriptedRanking());
        // The focus rests on the back button and, with nobody signed in, no name field takes the
        // key. Back therefore leaves the screen, unlike in the signed-in test that follows.
        Assert.Same(screen.Button("BackButton").GetComponent<Button>(), screen.Engine.Scene.FocusedButton);

        screen.Run.Input.SetKey(Key.Back, true);
        screen.Run.Frame();

        Assert.Equal(SceneIndex.Game, screen.Engine.Scene.BuildIndex);
    }

    [Fact]
    public void Once_the_name_field_shows_backspace_edits_it_and_the_first_key_replaces_the_name_standing_there()
    {
        Screen screen = Open(SignedIn());
        screen.Run.Frame();
        Text field = Find(screen.Button("NameField"), "Value")!.GetComponent<Text>()!;
        Assert.Equal("Ada", field.text);
        Assert.True(field.color.a < 1, "the service's name stands dimmed, as a selection");

        // Backspace before the field has the focus: it takes the focus and clears the selection.
        Press(screen.Run, Key.Back);
        Assert.Equal(SceneIndex.Ranking, screen.Engine.Scene.BuildIndex);
        // The underscore is the cursor at the end of the text being edited, so "_" alone means an
        // empty field. Full opacity shows that the old name no longer stands as a selection.
        Assert.Equal("_", field.text);
        Assert.Equal(1, field.color.a);

        Type(screen.Run, "Zoe");
        Assert.Equal("Zoe_", field.text);
        // A held Backspace's repeats come as typed rub-outs.
        Type(screen.Run, ProfileEditor.Rub.ToString() + ProfileEditor.Rub);
        // Two rub-outs take the "e" and the "o" from "Zoe" and leave the "Z".
        Assert.Equal("Z_", field.text);
        Press(screen.Run, Key.Back);
        // The first press removes the "Z" and this one finds the field empty. It must do nothing,
        // and above all not act as the back key and leave the screen.
        Press(screen.Run, Key.Back);
        Assert.Equal("_", field.text);
        Assert.Equal(SceneIndex.Ranking, screen.Engine.Scene.BuildIndex);
    }

    [Fact]
    public void Typing_over_the_name_standing_there_replaces_it_rather_than_adding_to_it()
    {
        Screen screen = Open(SignedIn());
        screen.Run.Frame();
        // No key or tap gives the field the focus beforehand: the first typed letter both starts
        // the edit and drops "Ada".
        Type(screen.Run, "Bo");
        Assert.Equal("Bo_", Find(screen.Button("NameField"), "Value")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Of_sign_in_and_sign_out_only_the_one_that_applies_shows()
    {
        Screen screen = Open(SignedIn());
        screen.Run.Frame();
        Assert.Equal((false, true), (screen.Button("SignInButton").ActiveSelf, screen.Button("SignOutButton").ActiveSelf));

        screen.Button("SignOutButton").GetComponent<Button>()!.Click();
        screen.Run.Frame();
        Assert.Equal((true, false), (screen.Button("SignInButton").ActiveSelf, screen.Button("SignOutButton").ActiveSelf));
        Assert.Equal(MainMenu.NotSignedIn, screen.Name);
    }

    /// <summary>
    /// The frame after the release matters: without it, two presses of the same key in a row would
    /// look like one long press.
    /// </summary>
    private static void Press(HeadlessRunner run, Key key)
    {
        run.Input.SetKey(key, true);
        run.Frame();
        run.Input.SetKey(key, false);
        run.Frame();
    }

    /// <summary>
    /// Each character gets a frame of its own and is cleared afterwards, so it is neither read
    /// twice nor mixed with the next.
    /// </summary>
    private static void Type(HeadlessRunner run, string text)
    {
        foreach (char c in text)
        {
            run.Input.AddTyped(c);
            run.Frame();
            run.Input.ClearTyped();
        }
    }

    [Fact]
    public void Opening_the_screen_while_signed_in_shows_the_player_at_once_without_a_new_sign_in()
    {
        Screen screen = Open(SignedIn());

        Assert.Equal(("Ada", "ada.png", true), (screen.Name, screen.Picture, screen.ControlsShown));
        // The button is clicked directly, which works even while it is hidden, so the handler
        // itself has to notice that the player is already signed in.
        screen.Button("SignInButton").GetComponent<Button>()!.Click();
        Assert.Equal(0, screen.Ranking.SignInCalls);
    }

    [Fact]
    public void After_sign_in_the_name_and_picture_show_as_they_arrive_and_the_controls_only_with_the_backend()
    {
        Screen screen = Open(new ScriptedRanking());
        Assert.Equal((MainMenu.NotSignedIn, RankingScene.NoProfileSprite, false), (screen.Name, screen.Picture, screen.ControlsShown));

        Tap(screen.Run, screen.Button("SignInButton"));
        Assert.Equal(1, screen.Ranking.SignInCalls);
        screen.Ranking.AcceptSocial();
        // Frames pass with the social flag set and the name still empty. An empty name counts as
        // not yet arrived, so the placeholder stays.
        screen.Run.Frames(3);
        Assert.Equal((MainMenu.NotSignedIn, RankingScene.NoProfileSprite, false), (screen.Name, screen.Picture, screen.ControlsShown));

        screen.Ranking.UserName = "Ada";
        screen.Run.Frame();
        // Name, picture and controls are checked together at each step, so one that appears too
        // early fails as surely as one that is late.
        Assert.Equal(("Ada", RankingScene.NoProfileSprite, false), (screen.Name, screen.Picture, screen.ControlsShown));

        // The backend can finish before the picture arrives; the controls wait for nothing else.
        screen.Ranking.IsSignedInBackend = true;
        screen.Run.Frame();
        Assert.Equal(("Ada", RankingScene.NoProfileSprite, true), (screen.Name, screen.Picture, screen.ControlsShown));

        screen.Ranking.UserPicture = "ada.png";
        screen.Run.Frame();
        Assert.Equal("ada.png", screen.Picture);
        // The whole wait runs on a single sign-in; the frames in between must not ask again.
        Assert.Equal(1, screen.Ranking.SignInCalls);
    }

    [Fact]
    public void A_backend_sign_in_that_never_completes_keeps_the_controls_hidden()
    {
        Screen screen = Open(new ScriptedRanking());
        screen.Menu.LoginWithFacebook();
        screen.Ranking.AcceptSocial();
        screen.Ranking.UserName = "Ada";
        screen.Ranking.UserPicture = "ada.png";
        // Five seconds is far longer than the few frames the other tests need. No passing of time
        // may show the controls without the backend flag.
        screen.Run.Seconds(5);

        Assert.Equal(("Ada", "ada.png", false), (screen.Name, screen.Picture, screen.ControlsShown));
    }

    [Fact]
    public void Signing_out_shows_the_placeholder_and_a_later_sign_in_waits_again()
    {
        Screen screen = Open(SignedIn());

        Tap(screen.Run, screen.Button("SignOutButton"));
        Assert.Equal(1, screen.Ranking.SignOutCalls);
        Assert.Equal((MainMenu.NotSignedIn, RankingScene.NoProfileSprite, false), (screen.Name, screen.Picture, screen.ControlsShown));

        Tap(screen.Run, screen.Button("SignInButton"));
        Assert.Equal(1, screen.Ranking.SignInCalls);
        // This runs the callback from the second sign-in, which replaced the first one when SignIn
        // was called again.
        screen.Ranking.AcceptSocial();
        screen.Ranking.UserName = "Grace";
        screen.Ranking.UserPicture = "grace.png";
        screen.Ranking.IsSignedInBackend = true;
        // All three values were set before this one frame, so the menu must take them up together
        // and not one per frame.
        screen.Run.Frame();
        Assert.Equal(("Grace", "grace.png", true), (screen.Name, screen.Picture, screen.ControlsShown));
    }

    [Fact]
    public void Without_a_backend_title_the_sign_in_logs_the_fault_and_asks_nothing()
    {
        var ranking = new ScriptedRanking { TitleId = "" };
        Screen screen = Open(ranking);

        screen.Menu.LoginWithFacebook();

        // The fault is logged as an error and does not throw, and the service is never called.
        Assert.Contains((LogLevel.Error, "PlayFabTitleId is null."), screen.Engine.Log.Recent);
        Assert.Equal(0, ranking.SignInCalls);
    }

    [Fact]
    public void The_leaderboard_button_submits_the_best_score_even_when_it_is_0_and_opens_scene_1()
    {
        Screen screen = Open(SignedIn());
        // A best score of 0 is a real value here: it is submitted like any other and not taken to
        // mean that there is no score.
        Assert.Equal(0, GlobalScript.highScore);

        Tap(screen.Run, screen.Button("LeaderboardButton"));

        Assert.Equal(new[] { ("Default", 0) }, screen.Ranking.Submitted);
        Assert.Equal(SceneIndex.BallSelection, screen.Engine.Scene.BuildIndex);
    }

    /// <summary>
    /// The whole text must be one number that fits an int: 99999999999 is above 2147483647 and is
    /// refused, as is a space between digits. Spaces around the number and a minus sign are
    /// accepted, so " -7 " is sent as -7.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("12ab", null)]
    [InlineData("99999999999", null)]
    [InlineData("1 234", null)]
    [InlineData("1234", 1234)]
    [InlineData(" -7 ", -7)]
    public void The_submit_button_sends_only_a_whole_number_score(string typed, int? submitted)
    {
        Screen screen = Open(SignedIn());
        screen.Menu._scoreText!.text = typed;

        Tap(screen.Run, screen.Button("SubmitScoreButton"));

        // A null expectation means that nothing at all was submitted. In either case the player
        // stays on this screen, unlike with the leaderboard button.
        Assert.Equal(submitted is int v ? new[] { ("Default", v) } : Array.Empty<(string, int)>(), screen.Ranking.Submitted);
        Assert.Equal(SceneIndex.Ranking, screen.Engine.Scene.BuildIndex);
    }

    [Fact]
    public void The_score_field_starts_with_the_best_score_and_the_list_shows_it_once_submitted()
    {
        // Set before the screen opens, because the score field takes its starting text from it
        // then.
        GlobalScript.highScore = 4321;
        Screen screen = Open(SignedIn());
        Text list = Find(screen.Engine.Scene, "Leaderboard").GetComponent<Text>()!;
        Assert.Equal("no scores yet", list.text);

        Tap(screen.Run, screen.Button("SubmitScoreButton"));

        Assert.Equal(new[] { ("Default", 4321) }, screen.Ranking.Submitted);
        // The text shows place, name and score. The list has picked up the new entry by the time
        // the tap is over.
        Assert.Equal("1. me   4321", list.text);
    }

    /// <summary>
    /// The larger of the two bests wins: 30 on file beats a loaded 0, while a loaded 4321 beats 500
    /// on file. With no record, the loaded value stands.
    /// </summary>
    [Theory]
    // the best read when the level started, the record's best now (null: no record) → the field
    [InlineData(0, 30, "30")]
    [InlineData(4321, 500, "4321")]
    [InlineData(250, null, "250")]
    public void The_score_field_offers_the_players_best_a_first_runs_new_best_included(int loaded, int? onFile, string shown)
    {
        // Open is not used here because the services must store in this folder. The record is
        // written before the engine exists, so it is there whenever the game looks for it.
        string folder = ScratchFolders.Make("plummet-ranking-best-");
        Directory.CreateDirectory(folder);
        if (onFile is int best)
        {
            Play.PlayRig.WriteRecord(folder, level: 1, highScore: best);
        }
        var engine = new GameEngine(new EngineSettings { Seed = 1, Services = EngineServices.Headless(folder) });
        PlummetGame.Install(engine);
        // Set after the game is installed and just before the scene loads, so this is the value
        // the ranking screen finds.
        GlobalScript.highScore = loaded;
        engine.LoadScene(SceneIndex.Ranking);
        // No frame has run yet, so the field must be filled while the scene loads.
        Assert.Equal(shown, Find(engine.Scene, "Menu").GetComponent<MainMenu>()!._scoreText!.text);
    }

    [Fact]
    public void Before_sign_in_the_screen_shows_our_own_placeholder_and_says_how_to_get_on_the_board()
    {
        Screen screen = Open(new ScriptedRanking());
        Text list = Find(screen.Engine.Scene, "Leaderboard").GetComponent<Text>()!;
        Assert.Equal((MainMenu.NotSignedIn, RankingScene.NoProfileSprite), (screen.Name, screen.Picture));
        Assert.Equal((LeaderboardText.SignInToRank, TextAlign.Center), (list.text, list.alignment));
        Assert.True(Find(screen.Engine.Scene, "SignInButton").ActiveSelf);
        Assert.False(Find(screen.Engine.Scene, "SignOutButton").ActiveSelf);

        Tap(screen.Run, screen.Button("SignInButton"));
        // Only the social step is done and the backend flag is still false. That is enough to
        // change the list's text and swap the two buttons, whereas the controls shown after login
        // wait for the backend.
        screen.Ranking.AcceptSocial();
        screen.Run.Frame();
        Assert.Equal(LeaderboardText.NoScores, list.text);
        Assert.False(Find(screen.Engine.Scene, "SignInButton").ActiveSelf);
        Assert.True(Find(screen.Engine.Scene, "SignOutButton").ActiveSelf);
    }

    [Fact]
    public void The_back_button_returns_to_the_game()
    {
        Screen screen = Open(new ScriptedRanking());
        Tap(screen.Run, screen.Button("BackButton"));
        Assert.Equal(SceneIndex.Game, screen.Engine.Scene.BuildIndex);
    }
}
