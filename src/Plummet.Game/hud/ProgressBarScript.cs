using System.Globalization;
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The scoring HUD: every row step of new depth the ball earns level × row points, the live score
/// pulses and a floating "+points" text rises from this object. Also shows the best score from
/// before the current run, on the HUD and on the score board.
/// </summary>
public class ProgressBarScript : Component, IUpdate
{
    public Image? progressImage;
    public GameObject? barBackgroundImage;
    public Image? scoreBar;
    public Image? lvlBar;
    public AudioSource? progressSound;
    public Text? SBHighScore;
    public Text? SBScore;
    public Text? rowText;
    public GameObject? obsFile;
    public float lvlScore = 45;
    public float lvlLength = 45;
    public GameObject? player;
    public GameObject? canvas;
    public Text? Lvltext;
    public Text? highScoreTxt;
    public Text? livesText;
    public int highScore;
    public float deltaStep = -Board.RowStep;
    public float startpoint;
    public float limt;
    public int count = 1;
    public int lvl = 1;
    public float screenWidth;
    public float screenHeight;
    public GameObject? txtPiece;
    public GameObject? newCanvas;
    public string stepTxt = "+1";
    public int row = 1;
    public JumpingScript? jumpingScript;
    public PlayerScript? playerScript;
    public Level? level;
    public Text? scoreTxt;
    public Animator? scoreTxtAni;
    public int score;

    protected override void Awake()
    {
        screenWidth = Scene.Engine.Screen.Width;
        screenHeight = Scene.Engine.Screen.Height;
        scoreTxtAni = Link(scoreTxt).GetComponent<Animator>();
        player = FindWithTag("Player");
        level = obsFile?.GetComponent<Level>();
        txtPiece = LoadTemplate("txtPiece");
        jumpingScript = Link(player).GetComponent<JumpingScript>();
        playerScript = player.GetComponent<PlayerScript>();
        for (int i = 0; i < popups.Length; i++)
        {
            popups[i] = Instantiate(txtPiece, transform.Position, transform.Rotation, transform, active: false);
        }
    }

    /// <summary>
    /// The floating texts, copied from "txtPiece" once as the scene is built and shown again step
    /// after step. At its top fall speed the ball passes a line about every 0.2 s, so some eleven
    /// show at once whatever the frame rate; when all are showing, the oldest starts over.
    /// </summary>
    public const int PopupCount = 32;

    private readonly GameObject[] popups = new GameObject[PopupCount];
    private int nextPopup;

    // The step texts of this level's rows, and of the next level's for the steps after the finish,
    // written while it loads so a step in play makes no new string: a fall passes a line per row,
    // and no fall on a board runs anywhere near 64 rows.
    private const int RowTexts = 65;
    private readonly string[] stepTexts = new string[2 * RowTexts];
    private int textLevel;

    private string CachedStepText(int points)
    {
        if (row >= 1 && row < RowTexts)
        {
            if (points == textLevel * row)
            {
                return stepTexts[row];
            }
            if (points == (textLevel + 1) * row)
            {
                return stepTexts[RowTexts + row];
            }
        }
        return StepText(points);
    }

    protected override void Start()
    {
        ScoreTexts.Prepare();
        textLevel = GlobalScript.level;
        for (int r = 1; r < RowTexts; r++)
        {
            stepTexts[r] = StepText(textLevel * r);
            stepTexts[RowTexts + r] = StepText((textLevel + 1) * r);
        }
        // A fresh run starts below the saved best, so that best becomes the one to beat; a run
        // carried over from earlier levels that already passed it keeps the best it started with.
        if (GlobalScript.score < GlobalScript.highScore)
        {
            GlobalScript.preHighScore = GlobalScript.highScore;
        }
        highScore = Link(playerScript).highScore;
        Link(SBHighScore).text = "BEST   " + BestText(GlobalScript.preHighScore, GlobalScript.preHighScore.ToString(CultureInfo.InvariantCulture));
        score = GlobalScript.score;
        Link(scoreTxt).text = ShortNumber(score);
        Link(highScoreTxt).text = BestText(GlobalScript.preHighScore, ShortNumber(GlobalScript.preHighScore));
    }

    public void Update()
    {
        bool falling = Link(jumpingScript).falling;
        if (!falling)
        {
            row = 1;
        }
        if (!(Link(player).Transform.Position.Y < limt))
        {
            return;
        }
        // One line per frame: a fast drop collects the lines it skipped on the following frames.
        row = falling ? row + 1 : 1;
        addscoreTxt();
        count++;
        limt += deltaStep;
    }

    public void addscoreTxt()
    {
        if (GlobalScript.sound == 1)
        {
            Link(progressSound).Play();
        }
        int a = GlobalScript.level * row;
        // Written into the template, from which the popup takes it: each floating text keeps its own step.
        Link(txtPiece).Transform.GetChild(0).GameObject.GetComponent<Text>()!.text = CachedStepText(a);
        score += a;
        Link(scoreTxt).text = ShownScore(score);
        GlobalScript.score = score;
        Link(scoreTxtAni).SetTrigger("addScore");
        ShowPopup();
        if (score > highScore)
        {
            highScore = score;
            Link(playerScript).highScore = score;
        }
    }

    // The next popup of the pool takes the template's text and starts over on this object.
    private void ShowPopup()
    {
        GameObject popup = popups[nextPopup];
        nextPopup = (nextPopup + 1) % popups.Length;
        Transform model = Link(txtPiece).Transform.GetChild(0);
        Transform label = popup.Transform.GetChild(0);
        Text look = label.GameObject.GetComponent<Text>()!;
        Text modelLook = model.GameObject.GetComponent<Text>()!;
        look.text = modelLook.text;
        look.color = modelLook.color;
        popup.Transform.LocalPosition = Vector3.Zero;
        popup.Transform.LocalRotation = Quaternion.Identity;
        label.LocalPosition = model.LocalPosition;
        label.GameObject.GetComponent<stepScoreScript>()!.Show();
        popup.SetActive(true);
    }

    // Kept for a level-count display; nothing in the game calls it.
#pragma warning disable IDE0051
    private void newLvl()
    {
        lvl = Counts.Next(lvl);
        PlayerScript player = Link(playerScript);
        player.level = Counts.Next(player.level);
        player.TrySave();
        Log.Info("reach");
        Link(Lvltext).text = "x " + lvl.ToString(CultureInfo.InvariantCulture);
        count = 1;
    }
#pragma warning restore IDE0051

    /// <summary>What a best score shows before there is one: a 0 would read as a score to beat.</summary>
    public const string NoBest = "\u2014";

    private static string BestText(int best, string written) => best > 0 ? written : NoBest;

    /// <summary>
    /// A score as the HUD writes it: digits below 1000, then thousands with "K" (one decimal up to
    /// 10000, whole above) and millions with "M" (always one decimal). The division is done in
    /// single precision, as the HUD always has, so borderline values round the way players saw them.
    /// </summary>
    public static string ShortNumber(int n)
    {
        (double value, char unit) = ShortForm(n);
        return unit == ' ' ? n.ToString(CultureInfo.InvariantCulture) : ShortText(value, unit);
    }

    internal static string ShortText(double value, char unit) => Shortest(value) + (unit == 'K' ? "K" : "M");

    internal static (double Value, char Unit) ShortForm(int n)
    {
        if (n < 1000)
        {
            return (n, ' ');
        }
        if (n <= 999999)
        {
            float k = n / 1000.0f;
            return (RoundHalfEven(k, n > 10000 ? 0 : 1), 'K');
        }
        float m = n / 1000000.0f;
        return (RoundHalfEven(m, 1), 'M');
    }

    // Above a thousand the score shows the same text for many steps: it is written anew only when it changes.
    private (double Value, char Unit) shownForm = (double.NaN, ' ');
    private string shownText = "";

    private string ShownScore(int n)
    {
        (double, char) form = ShortForm(n);
        if (form != shownForm)
        {
            shownForm = form;
            shownText = ScoreTexts.Find(n) ?? ShortNumber(n);
        }
        return shownText;
    }

    /// <summary>The floating text of a step worth <paramref name="points"/>: "+1000" and below in digits, above in thousands.</summary>
    public static string StepText(int points)
    {
        if (points <= 1000)
        {
            return "+" + points.ToString(CultureInfo.InvariantCulture);
        }
        return "+" + Shortest(RoundHalfEven(points / 1000.0, 1)) + "K";
    }

    // Ties go to the even neighbour, after scaling in double precision. The scale is a whole
    // power of ten, so multiplying it out is exact and needs no library power function.
    private static double RoundHalfEven(double value, int decimals)
    {
        double scale = 1;
        for (int i = 0; i < decimals; i++)
        {
            scale *= 10;
        }
        return Math.Round(value * scale, MidpointRounding.ToEven) / scale;
    }

    // Shortest round-trip form with a decimal point whatever the device's language.
    private static string Shortest(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}
