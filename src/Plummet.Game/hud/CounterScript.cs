using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The score board's count-up after a loss: ticks the run's score up from 0, then shows the
/// restart and share buttons and, for a new (or equal) best, drops the stamp. Added to the
/// board's score text at the moment of loss; it also closes the run's scoring. The player makes
/// it with the scene, so that losing creates nothing; attached again after it finished, it counts
/// from 0 once more.
/// </summary>
public class CounterScript : Component
{
    /// <summary>What the board's score line shows before its number.</summary>
    internal const string ScoreLabel = "SCORE ";

    public int maxScore;
    public int score;
    public Text? scoreTxt;
    public float deltaTime;
    public float deltaTimeStart = 1.0f;
    public Animator? stampAnimator;
    public GameObject? stamp;
    public GameObject? player;
    public AudioSource? countSound;
    public int delta = 1;

    // Made with the component: a method passed to InvokeRepeating is a new delegate at every call.
    private readonly Action addScoreCall;

    public CounterScript() => addScoreCall = addScore;

    protected override void Awake()
    {
        scoreTxt = GetComponent<Text>();
        player = FindWithTag("Player");
        stampAnimator = FindWithTag("HighScore")?.GetComponent<Animator>();
        countSound = LinkedComponent<PlayerScript>(player).countSound;
    }

    protected override void Start()
    {
        maxScore = GlobalScript.score;
        score = 0;
        // The next run starts from zero even while this board is still counting.
        GlobalScript.score = 0;
        float interval;
        if (maxScore <= 19)
        {
            delta = 1;
            deltaTime = 0.15f;
            interval = 0.15f;
        }
        else
        {
            deltaTime = 1.5f / maxScore;
            delta = DeltaFor(maxScore);
            interval = 0.01f;
        }
        InvokeRepeating(addScoreCall, deltaTimeStart, interval, nameof(addScore));
    }

    /// <summary>
    /// Points per tick for a final score of 20 or more: big scores step by more than 1 so the
    /// count takes about 1.5 s. Worked in single precision, which is why 1500 steps by 9, not 10.
    /// </summary>
    internal static int DeltaFor(int maxScore)
    {
        float perPoint = 1.5f / maxScore;
        if (!(perPoint < 0.01f))
        {
            return 1;
        }
        float ratio = 0.01f / perPoint;
        return (int)ratio;
    }

    private void addScore()
    {
        if (GlobalScript.sound == 1)
        {
            countSound?.Play();
        }
        if (score < maxScore)
        {
            score = Math.Min(score + delta, maxScore);
            Link(scoreTxt).SetNumber(ScoreLabel, score);
            return;
        }

        Link(scoreTxt).SetNumber(ScoreLabel, maxScore);
        PlayerScript playerScript = LinkedComponent<PlayerScript>(player);
        playerScript.showButton();
        Destroy(this);
        // The HUD raises the player's best with the live score, so reaching it here means a new best or a tie.
        if (maxScore >= playerScript.highScore)
        {
            Link(stampAnimator).SetTrigger("stamp");
            if (GlobalScript.sound == 1)
            {
                playerScript.stampAudio?.Play();
            }
            Services.Vibration.Vibrate(30);
        }
    }
}
