using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The rate-the-game board. Every answer resets the player's rating countdown and saves it, so the
/// board stays away for many runs; three stars or more also open the game's store page.
/// </summary>
public class RatingScriptStarts : Component
{
    // Which store the page link is for: 2 is the phone's app store, the only one this build ships to.
    public int platfrom = 2;
    public GameObject? player;
    public Image? stars;

    // A rated or refused board comes back only after this many fresh runs; a "later" after far fewer.
    private const int AnsweredCountdown = 10000;
    private const int LaterCountdown = 70;

    // The star fill stays in view this long, so the player sees the rating they gave.
    private const float StarsShowTime = 0.2f;

    protected override void Awake() => player = FindWithTag("Player");

    public void clicked1() => Stars(0.2f, openStore: false);

    public void clicked2() => Stars(0.4f, openStore: false);

    public void clicked3() => Stars(0.6f, openStore: true);

    public void clicked4() => Stars(0.8f, openStore: platfrom == 2);

    public void clicked5()
    {
        Answer(AnsweredCountdown);
        Link(stars).fillAmount = 1f;
        if (platfrom == 2)
        {
            OpenStorePage();
        }
        Destroy(gameObject, StarsShowTime);
    }

    public void never()
    {
        Answer(AnsweredCountdown);
        Destroy(gameObject);
    }

    public void maybelater()
    {
        Answer(LaterCountdown);
        Destroy(gameObject);
    }

    private void Stars(float fill, bool openStore)
    {
        Link(stars).fillAmount = fill;
        Answer(AnsweredCountdown);
        if (openStore)
        {
            OpenStorePage();
        }
        Destroy(gameObject, StarsShowTime);
    }

    private void Answer(int countdown)
    {
        // Time runs again at once, so the stars' short display and the board's removal happen.
        GetComponent<PauseWhileShown>()?.Release();
        PlayerScript playerScript = LinkedComponent<PlayerScript>(player);
        playerScript.lives = countdown;
        // A full or locked disk must not freeze the board on screen: the countdown still holds
        // for this session and the next successful save writes it.
        playerScript.TrySave();
    }

    // A build in a store links to its page there; one in no store links to the project's own page
    // when the player's settings name one, and to nothing rather than to a page that does not exist.
    private void OpenStorePage()
    {
        string? id = Services.AppIdentifier;
        string? page = GameSettings.ProjectPage;
        if (!string.IsNullOrEmpty(id))
        {
            Services.Urls.Open("market://details?id=" + id);
        }
        else if (IsWebPage(page))
        {
            Services.Urls.Open(page);
        }
        else
        {
            Log.Info("no store page to open for this build; the rating is saved");
        }
    }

    // The page comes from the player's settings file: only a web address is ever handed on.
    private static bool IsWebPage([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? page) =>
        Uri.TryCreate(page, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}
