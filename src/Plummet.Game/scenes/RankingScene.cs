using System.Globalization;
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Scene 2: the ranking screen with sign-in, score submission and the leaderboard list.</summary>
internal static class RankingScene
{
    /// <summary>The picture shown while nobody is signed in.</summary>
    public const string NoProfileSprite = "no_profile";

    /// <summary>The line under the list: only runs the leaderboard dealt and verified rank.</summary>
    public const string UnrankedNote = "runs played offline or by the bot are kept, not ranked";

    /// <summary>
    /// The label's 380 by 100 box leaves 10 pixels free on each side of the 400 by 120 plate.
    /// </summary>
    private static readonly ButtonLook ButtonLook = new(new Vector2(400, 120), new Color(0.22f, 0.36f, 0.68f), 24, 56, new Vector2(380, 100));
    private static readonly Color PanelColor = new(0.16f, 0.17f, 0.22f);
    private const float PictureSize = 96;
    /// <summary>
    /// Must stay above the ring's width, 96 + 16 = 112, or neighbouring rings touch; 122 leaves a
    /// gap of 10.
    /// </summary>
    private const float PictureStep = 122;
    private const float ListFontSize = 50;
    private const float ListWidth = 820;
    private const float ListPictureRoom = 70;

    public static void Build(Scene s)
    {
        GameObject cameraObject = s.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = new Vector3(0, 0, 10);
        cameraObject.AddComponent(new Camera { backgroundColor = new Color(0.08f, 0.09f, 0.13f) });

        Transform canvas = s.CreateObject("Canvas").Transform;
        MainMenu menu = s.CreateObject("Menu", canvas).AddComponent<MainMenu>();

        Label(s, canvas, "Title", "RANKING", new Vector3(0, 850, 0), 110, new Vector2(900, 140));

        GameObject profile = s.CreateObject("ProfileImage", canvas);
        profile.Transform.LocalPosition = new Vector3(0, 660, 0);
        menu._profileImage = profile.AddComponent(new Image { sprite = NoProfileSprite, size = new Vector2(190, 190), cornerRadius = 95, color = new Color(0.85f, 0.87f, 0.92f) });
        menu._noProfileSprite = NoProfileSprite;

        menu._nameText = Label(s, canvas, "NameText", MainMenu.NotSignedIn, new Vector3(0, 510, 0), 60, new Vector2(900, 90));

        // One place, one of the two: the menu shows the one that applies.
        menu.signInButton = TextButton(s, canvas, "SignInButton", "sign in", new Vector3(0, 385, 0), menu.LoginWithFacebook).gameObject;
        menu.signOutButton = TextButton(s, canvas, "SignOutButton", "sign out", new Vector3(0, 385, 0), menu.Logout).gameObject;
        menu.signOutButton.SetActive(false);

        // Offered only to a signed-in player.
        GameObject postLogin = s.CreateObject("PostLoginActions", canvas);
        menu._postLoginActions = postLogin;
        BuildProfileEditor(s, postLogin.Transform, menu);
        GameObject scoreField = s.CreateObject("ScoreText", postLogin.Transform);
        scoreField.Transform.LocalPosition = new Vector3(-230, -75, 0);
        scoreField.AddComponent(new Image { size = new Vector2(400, 120), color = PanelColor, cornerRadius = 16 });
        menu._scoreText = Label(s, scoreField.Transform, "Value", BestOnFile().ToString(CultureInfo.InvariantCulture), Vector3.Zero, 60, new Vector2(380, 100));

        LeaderboardText leaderboard = BuildList(s, canvas);

        TextButton(s, postLogin.Transform, "SubmitScoreButton", "submit", new Vector3(230, -75, 0), () =>
        {
            menu.PostScoreOnPlayFab();
            leaderboard.Refresh();
        });
        TextButton(s, postLogin.Transform, "LeaderboardButton", "leaderboard", new Vector3(0, -215, 0), menu.SeeLeaderboard);
        postLogin.SetActive(false);

        // What the leaderboard ranks, said where the player looks for a rank.
        Label(s, canvas, "RankedNote", UnrankedNote, new Vector3(0, -940, 0), 28, new Vector2(1000, 40));

        Button backButton = TextButton(s, canvas, "BackButton", "back", new Vector3(0, -850, 0), null);
        backButton.onClick = backButton.gameObject.AddComponent<BackScriptButton>().goBack;
        // The way back answers the Back key and a pad's B, and has the focus to begin with.
        backButton.cancel = true;
        backButton.autoFocus = true;
    }

    // The best the player has: the one read when the last level started, or the record's when a
    // run has beaten it since (a first run's new best would otherwise be offered as 0).
    private static int BestOnFile()
    {
        try
        {
            return Math.Max(GlobalScript.highScore, ProgressSaving.ReadPlayer()?.highScore ?? 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return GlobalScript.highScore;
        }
    }

    // The name field, a row of the pictures to choose from, and the line that tells how saving went.
    private static void BuildProfileEditor(Scene s, Transform parent, MainMenu menu)
    {
        GameObject editorObject = s.CreateObject("ProfileEditor", parent);
        // Shares the menu's label and picture rather than making its own, so both menu fields must
        // be set before this runs.
        ProfileEditor editor = editorObject.AddComponent(new ProfileEditor { shownName = menu._nameText, shownPicture = menu._profileImage });

        GameObject field = s.CreateObject("NameField", editorObject.Transform);
        field.Transform.LocalPosition = new Vector3(0, 250, 0);
        field.AddComponent(new Image { size = new Vector2(760, 100), color = PanelColor, cornerRadius = 16 });
        // Typing or a click moves the focus to the field; Enter in it sends the name.
        editor.field = field.AddComponent(new Button { takesText = true });
        editor.field.onClick = editor.FieldPressed;
        editor.fieldText = Label(s, field.Transform, "Value", "", Vector3.Zero, 56, new Vector2(740, 90));

        for (int i = 0; i < ProfilePictures.Count; i++)
        {
            // A for loop has one variable for all its passes; without this copy every picture
            // would choose the value left after the loop, ProfilePictures.Count.
            int index = i;
            // Centres the row on x = 0. Dividing by 2f keeps the half step for an even count: four
            // pictures would stand at -183, -61, 61 and 183.
            var at = new Vector3((i - (ProfilePictures.Count - 1) / 2f) * PictureStep, 130, 0);
            GameObject ring = s.CreateObject("PictureRing" + i, editorObject.Transform);
            ring.Transform.LocalPosition = at;
            ring.AddComponent(new Image { size = new Vector2(PictureSize + 16, PictureSize + 16), cornerRadius = (PictureSize + 16) / 2f, color = new Color(1f, 0.82f, 0.4f) });
            ring.SetActive(false);
            // Ring i belongs to picture i, so the editor's array needs room for
            // ProfilePictures.Count entries.
            editor.rings[i] = ring;
            GameObject picture = s.CreateObject("Picture" + i, editorObject.Transform);
            picture.Transform.LocalPosition = at;
            picture.AddComponent(new Image { sprite = ProfilePictures.Sprite(i), size = new Vector2(PictureSize, PictureSize), color = Color.White, sortOrder = 1 });
            picture.AddComponent(new Button { onClick = () => editor.Choose(index) });
        }

        editor.status = Label(s, editorObject.Transform, "ProfileStatus", "", new Vector3(0, 40, 0), 38, new Vector2(1000, 60));
        editor.status.color = new Color(1f, 0.82f, 0.4f);
    }

    // Each line of the list has its player's picture to its left.
    private static LeaderboardText BuildList(Scene s, Transform canvas)
    {
        GameObject listObject = s.CreateObject("Leaderboard", canvas);
        // Shifted right by 35 so that text and picture column are centred together: pictures take
        // -445 to -375, text -375 to 445.
        listObject.Transform.LocalPosition = new Vector3(ListPictureRoom / 2, -530, 0);
        Text listText = listObject.AddComponent(new Text { fontSize = ListFontSize, size = new Vector2(ListWidth, 480), alignment = TextAlign.Left });
        // Text size and line height come from the same constant, so a change to it reaches both.
        var leaderboard = listObject.AddComponent(new LeaderboardText { list = listText, lineHeight = ListFontSize });
        for (int i = 0; i < leaderboard.pictures.Length; i++)
        {
            GameObject picture = s.CreateObject("ListPicture" + i, listObject.Transform);
            // All start at height 0 and inactive; only the column is settled here, not the line
            // each one belongs to.
            picture.Transform.LocalPosition = new Vector3(-ListWidth / 2 - ListPictureRoom / 2, 0, 0);
            // Four pixels under the line height, so pictures on neighbouring lines don't touch.
            leaderboard.pictures[i] = picture.AddComponent(new Image { size = new Vector2(ListFontSize - 4, ListFontSize - 4), color = Color.White });
            picture.SetActive(false);
        }
        return leaderboard;
    }

    /// <summary>
    /// Sort order 1 lifts the text over the panel images, which keep their default order.
    /// </summary>
    private static Text Label(Scene s, Transform parent, string name, string text, Vector3 at, float fontSize, Vector2 size)
    {
        GameObject go = s.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        return go.AddComponent(new Text { text = text, fontSize = fontSize, size = size, sortOrder = 1 });
    }

    /// <summary>
    /// A null onClick leaves the press to be wired by the caller afterwards, as the back button
    /// does.
    /// </summary>
    private static Button TextButton(Scene s, Transform parent, string name, string label, Vector3 at, Action? onClick) =>
        TextButtonBuilder.Build(s, parent, name, label, at, ButtonLook, onClick);
}
