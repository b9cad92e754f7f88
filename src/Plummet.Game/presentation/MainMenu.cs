using System.Collections;
using System.Globalization;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The ranking screen's menu: sign-in and sign-out with the game's own leaderboard service, the
/// signed-in name and picture, and score submission under the statistic "Default". Everything it
/// shows about the player is read from the ranking service, whose session outlives the screen.
/// Of "sign in" and "sign out" it shows the one that applies.
/// </summary>
public class MainMenu : Component, IUpdate
{
    /// <summary>The name line while nobody is signed in (the game has no social network to name).</summary>
    public const string NotSignedIn = "not signed in";

    public GameObject? signInButton;
    public GameObject? signOutButton;
    private bool? shownSignedIn;

    public Text? _nameText;
    public Image? _profileImage;
    public string? _noProfileSprite;
    public GameObject? _postLoginActions;
    public Text? _scoreText;

    private const string Statistic = "Default";

    private IRankingService Ranking => Services.Ranking;

    protected override void Start()
    {
        // Coming back to the screen while signed in: show the session as it is, without a new sign-in.
        if (Ranking.IsSignedInSocial)
        {
            Link(_nameText).text = Ranking.UserName;
            Link(_profileImage).sprite = Ranking.UserPicture;
            Link(_postLoginActions).SetActive(true);
        }
    }

    public void Update()
    {
        bool signedIn = Ranking.IsSignedInSocial;
        if (shownSignedIn != signedIn)
        {
            shownSignedIn = signedIn;
            signInButton?.SetActive(!signedIn);
            signOutButton?.SetActive(signedIn);
            if (!signedIn && Ranking.SignedOutReason is { Length: > 0 } why)
            {
                // The service signed the player out itself: the screen says why.
                Link(_profileImage).sprite = _noProfileSprite;
                Link(_nameText).text = why;
                Link(_postLoginActions).SetActive(false);
            }
        }
    }

    public void LoginWithFacebook()
    {
        if (string.IsNullOrEmpty(Ranking.TitleId))
        {
            Log.Error("PlayFabTitleId is null.");
            return;
        }
        if (Ranking.IsSignedInSocial)
        {
            return;
        }
        Ranking.SignIn(OnLoggedIn, null);
    }

    public void Logout()
    {
        Ranking.SignOut();
        Link(_profileImage).sprite = _noProfileSprite;
        Link(_nameText).text = NotSignedIn;
        Link(_postLoginActions).SetActive(false);
    }

    public void PostScoreOnPlayFab()
    {
        string typed = Link(_scoreText).text;
        if (string.IsNullOrEmpty(typed))
        {
            return;
        }
        int value;
        try
        {
            value = int.Parse(typed, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // Not a score: there is nothing to submit.
            return;
        }
        Ranking.UpdateStatistic(Statistic, value, null);
    }

    public void SeeLeaderboard()
    {
        // Fire and forget: the leaderboard opens without waiting for the best score to arrive.
        Ranking.UpdateStatistic(Statistic, GlobalScript.highScore, null);
        Engine.LoadScene(SceneIndex.BallSelection);
    }

    // The service fills the name, the picture and the backend session on its own after the
    // sign-in; each is shown as soon as it is there, in whatever order they come.
    private void OnLoggedIn()
    {
        // A sign-in that completes after the player has left the screen has nothing to show.
        if (IsRemoved)
        {
            return;
        }
        StartCoroutine(WaitForName());
        StartCoroutine(WaitForPicture());
        StartCoroutine(WaitForBackend());
    }

    private IEnumerator WaitForName()
    {
        yield return new WaitUntil(() => !string.IsNullOrEmpty(Ranking.UserName));
        Link(_nameText).text = Ranking.UserName;
    }

    private IEnumerator WaitForPicture()
    {
        yield return new WaitUntil(() => Ranking.UserPicture != null);
        Link(_profileImage).sprite = Ranking.UserPicture;
    }

    private IEnumerator WaitForBackend()
    {
        yield return new WaitUntil(() => Ranking.IsSignedInBackend);
        Link(_postLoginActions).SetActive(true);
    }
}
