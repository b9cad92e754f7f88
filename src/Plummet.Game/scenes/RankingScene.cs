using System.Globalization;
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Scene 2: the ranking screen with sign-in, score submission and the leaderboard list.</summary>
internal static class RankingScene
{
    /// <summary>The picture shown while nobody is signed in.</summary>
    public const string NoProfileSprite = "no_profile";

    private static readonly ButtonLook ButtonLook = new(new Vector2(400, 120), new Color(0.22f, 0.36f, 0.68f), 24, 56, new Vector2(380, 100));
    private static readonly Color PanelColor = new(0.16f, 0.17f, 0.22f);

    public static void Build(Scene s)
    {
        GameObject cameraObject = s.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = new Vector3(0, 0, 10);
        cameraObject.AddComponent(new Camera { backgroundColor = new Color(0.08f, 0.09f, 0.13f) });

        Transform canvas = s.CreateObject("Canvas").Transform;
        MainMenu menu = s.CreateObject("Menu", canvas).AddComponent<MainMenu>();

        Label(s, canvas, "Title", "RANKING", new Vector3(0, 800, 0), 120, new Vector2(900, 150));

        GameObject profile = s.CreateObject("ProfileImage", canvas);
        profile.Transform.LocalPosition = new Vector3(0, 530, 0);
        menu._profileImage = profile.AddComponent(new Image { sprite = NoProfileSprite, size = new Vector2(260, 260), cornerRadius = 130, color = new Color(0.85f, 0.87f, 0.92f) });
        menu._noProfileSprite = NoProfileSprite;

        menu._nameText = Label(s, canvas, "NameText", "My Facebook Name", new Vector3(0, 340, 0), 60, new Vector2(900, 90));

        TextButton(s, canvas, "SignInButton", "sign in", new Vector3(-230, 190, 0), menu.LoginWithFacebook);
        TextButton(s, canvas, "SignOutButton", "sign out", new Vector3(230, 190, 0), menu.Logout);

        // Offered only to a signed-in player.
        GameObject postLogin = s.CreateObject("PostLoginActions", canvas);
        menu._postLoginActions = postLogin;
        GameObject scoreField = s.CreateObject("ScoreText", postLogin.Transform);
        scoreField.Transform.LocalPosition = new Vector3(-230, 20, 0);
        scoreField.AddComponent(new Image { size = new Vector2(400, 120), color = PanelColor, cornerRadius = 16 });
        menu._scoreText = Label(s, scoreField.Transform, "Value", GlobalScript.highScore.ToString(CultureInfo.InvariantCulture), Vector3.Zero, 60, new Vector2(380, 100));

        GameObject listObject = s.CreateObject("Leaderboard", canvas);
        listObject.Transform.LocalPosition = new Vector3(0, -430, 0);
        Text listText = listObject.AddComponent(new Text { fontSize = 50, size = new Vector2(900, 480) });
        LeaderboardText leaderboard = listObject.AddComponent(new LeaderboardText { list = listText });

        TextButton(s, postLogin.Transform, "SubmitScoreButton", "submit", new Vector3(230, 20, 0), () =>
        {
            menu.PostScoreOnPlayFab();
            leaderboard.Refresh();
        });
        TextButton(s, postLogin.Transform, "LeaderboardButton", "leaderboard", new Vector3(0, -130, 0), menu.SeeLeaderboard);
        postLogin.SetActive(false);

        Button backButton = TextButton(s, canvas, "BackButton", "back", new Vector3(0, -800, 0), null);
        backButton.onClick = backButton.gameObject.AddComponent<BackScriptButton>().goBack;
        // The way back answers the Back key and a pad's B, and has the focus to begin with.
        backButton.cancel = true;
        backButton.autoFocus = true;
    }

    private static Text Label(Scene s, Transform parent, string name, string text, Vector3 at, float fontSize, Vector2 size)
    {
        GameObject go = s.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        return go.AddComponent(new Text { text = text, fontSize = fontSize, size = size, sortOrder = 1 });
    }

    private static Button TextButton(Scene s, Transform parent, string name, string label, Vector3 at, Action? onClick) =>
        TextButtonBuilder.Build(s, parent, name, label, at, ButtonLook, onClick);
}
