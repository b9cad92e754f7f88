using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The player on the ball: owns the saved progress while the scene lives, decides what every
/// contact means (smash, finish, die) and runs the loss sequence.
/// </summary>
public class PlayerScript : Component, IContactStart
{
    public Animator? camAnimator;
    public Animator? flashAnimator;
    public Animator? scoreBoardAnimator;
    public Animator? gameOverTxtAnimator;
    public Animator? stampAnimator;
    public GameObject? rateBoard;
    public GameObject? obsFile;
    public GameObject? stamp;
    public GameObject? camera;
    public GameObject? flashObject;
    public GameObject? scoreBoard;
    public GameObject? gameOverTxt;
    public GameObject? highScoreTxt;
    public GameObject? scoreTxt;
    public GameObject? deathEffect;
    public GameObject? SBScore;
    public GameObject? bag;
    public GameObject? openBag;
    public Text? progressText;
    public Text? levelTxt;
    public float pitch = 1.0f;
    public Level? levelScript;
    public GameObject? FadeImage;
    public GameObject? restartButton;
    public GameObject? shareButton;
    public AudioSource? deathSound;
    public AudioSource? countSound;
    public AudioSource? stampAudio;
    public GameObject? text;
    public int level = 1;
    public int sublevel = 1;
    public int maxSublevel = 1;
    public int highScore;
    public int lives = 3;
    public bool finished;
    public ProgressBarScript? progressBarScript;
    public RigidBody? rb;
    public GameObject? cubes;

    /// <summary>
    /// Set by the endless scene: a loss there leaves the main game's progress, difficulty and
    /// rating countdown alone and saves the endless best instead of the player record.
    /// </summary>
    public bool endless;

    /// <summary>The flash of a profile's first loss: faint, since the player has had no chance yet to turn flashes off.</summary>
    public const string SoftFlash = "softFlash";

    private Action? finishDelayCall;
    private CounterScript? boardCountUp;

    protected override void Awake()
    {
        // Made once as the scene is built: a method passed to Invoke is a new delegate at every call.
        finishDelayCall = finishDelay;
        boardCountUp = new CounterScript();
        stampAnimator = stamp?.GetComponentInChildren<Animator>();
        gameOverTxtAnimator = gameOverTxt?.GetComponentInChildren<Animator>();
        scoreBoardAnimator = scoreBoard?.GetComponentInChildren<Animator>();
        camAnimator = camera?.GetComponentInChildren<Animator>();
        flashAnimator = flashObject?.GetComponentInChildren<Animator>();
        levelScript = obsFile?.GetComponent<Level>();
        try
        {
            loadProgres();
        }
        catch (Exception) when (endless)
        {
            // Endless play scores at the player's level but never writes their progress.
            level = GlobalScript.level;
        }
        catch (Exception e)
        {
            // No readable record (first launch, a damaged or foreign file, a read that failed):
            // start fresh, and write the fresh record only where that loses nothing.
            levelScript?.addNewList(0);
            level = GlobalScript.level;
            if (ProgressSaving.MayStartAfresh(e, Log))
            {
                TrySave();
            }
        }
        if (endless)
        {
            EndlessRun.Enter();
            highScore = EndlessRecord.LoadBest();
            GlobalScript.highScore = highScore;
            if (GlobalScript.score == 0)
            {
                // A fresh endless run is measured against endless's own best, even when that is
                // still 0 and the best shown last was the main game's.
                GlobalScript.preHighScore = highScore;
            }
        }
        rb = GetComponent<RigidBody>();
        cubes = LoadTemplate("cubes3");
        progressBarScript = text?.GetComponent<ProgressBarScript>();
    }

    protected override void Start()
    {
        if (levelTxt != null)
        {
            levelTxt.text = endless ? "endless" : "level " + GlobalScript.level;
        }
        GlobalScript.lost = false;
        GlobalScript.finished = false;
        if (endless)
        {
            return;
        }
        // The rating countdown moves once per run, at its first level, from level 4 on.
        if (GlobalScript.level >= 4 && GlobalScript.score == 0)
        {
            if (lives > 0)
            {
                lives--;
            }
            else
            {
                rateBoard?.SetActive(true);
            }
        }
    }

    public void OnContactStart(GameObject other)
    {
        string tag = other.Tag;
        if (tag == "obs1")
        {
            shaterDown.Request(other);
            return;
        }
        if (tag == "Finish")
        {
            if (finished)
            {
                return;
            }
            finished = true;
            Invoke(finishDelayCall!, 0.3f, nameof(finishDelay));
            // The counts stop at the largest level rather than wrap round to negative levels.
            level = Counts.Next(level);
            sublevel = Counts.Next(sublevel);
            GlobalScript.level = Counts.Next(GlobalScript.level);
            GlobalScript.lvl = Counts.Next(GlobalScript.lvl);
            TrySave();
            return;
        }
        if (GlobalScript.onFire)
        {
            other.Name = "Fire";
            shaterDown.Request(other);
            shakeCam();
            return;
        }
        if (tag == "obs2")
        {
            if (other.Transform.Position.Y > transform.Position.Y)
            {
                shaterDown.Request(other);
            }
            return;
        }
        if (tag == "deadly")
        {
            if (other.Transform.Position.Y > transform.Position.Y - 0.1f)
            {
                shaterDown.Request(other);
                return;
            }
            Services.Vibration.Vibrate(20);
            if (GlobalScript.sound == 1)
            {
                deathSound?.Play();
            }
            lost();
            if (endless)
            {
                TrySaveEndlessBest();
            }
            else
            {
                TrySave();
            }
        }
    }

    public void saveProgress() => SystemSave.savePlayerData(this);

    public void loadProgres()
    {
        PlayerData data = ProgressSaving.ReadPlayer() ?? throw new InvalidDataException("there is no player record");
        level = data.level;
        sublevel = data.sublevel;
        maxSublevel = data.maxSublevel;
        highScore = data.highScore;
        lives = data.lives;
        GlobalScript.level = level;
        GlobalScript.highScore = highScore;
    }

    public void finishDelay()
    {
        stampAnimator?.SetTrigger("stamp");
        if (GlobalScript.sound == 1)
        {
            stampAudio?.Play();
        }
        Services.Vibration.Vibrate(30);
        shakeCam();
    }

    public void shakeCam()
    {
        // The draw happens either way, so a player who turns motion down plays the same game.
        int r = Random.Range(0, 2);
        if (!GameSettings.ReducedMotion)
        {
            camAnimator?.SetTrigger(r == 0 ? "shake" : r == 1 ? "shake2" : "shake3");
        }
    }

    public void lost()
    {
        if (GlobalScript.lost)
        {
            return;
        }
        GlobalScript.lives--;
        if (GlobalScript.lives <= 0)
        {
            GlobalScript.lives = 3;
            if (Random.Range(0, 1) == 1)
            {
                Services.Ads.ShowRewardedVideo();
            }
            else
            {
                Services.Ads.ShowInterstitial();
            }
        }
        GlobalScript.lost = true;
        if (!endless)
        {
            GlobalScript.difficulty = LevelProgression.BaseDifficulty;
            GlobalScript.noDeath = false;
        }

        vibrateExplode? explode = GetComponent<vibrateExplode>();
        if (explode != null)
        {
            explode.enabled = true;
        }
        if (rb != null)
        {
            rb.freezeAll = true;
        }
        moveScript? steering = GetComponent<moveScript>();
        if (steering != null)
        {
            steering.enabled = false;
        }

        shakeCam();
        if (!GameSettings.ReducedMotion)
        {
            flashAnimator?.SetTrigger(GameSettings.DeadlyTip ? SoftFlash : "flash");
        }
        scoreBoardAnimator?.SetTrigger("showScoreBoard");
        gameOverTxtAnimator?.SetTrigger("showGameOverTxt");
        highScoreTxt?.SetActive(false);
        scoreTxt?.SetActive(false);
        // The count-up made with the scene; the guard above keeps a second loss from reaching here.
        SBScore?.AddComponent(boardCountUp ?? new CounterScript());
    }

    public void reset()
    {
        GlobalScript.highScore = 0;
        GlobalScript.lvl = 1;
        GlobalScript.level = 1;
        GlobalScript.score = 0;
        GlobalScript.preHighScore = 0;
        level = 1;
        sublevel = 1;
        maxSublevel = 1;
        highScore = 0;
        lives = 3;
        saveProgress();
    }

    public void ranking() => Engine.LoadScene(SceneIndex.Ranking);

    public void showButton()
    {
        restartButton?.SetActive(true);
        shareButton?.SetActive(true);
    }

    private void TrySaveEndlessBest()
    {
        try
        {
            EndlessRecord.SaveBest(Math.Max(highScore, GlobalScript.score));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not save the endless best: " + e.Message);
        }
    }

    /// <summary>
    /// Writes the player record the way play does after a finish, a death, a restart or a rating
    /// answer: a full disk or a locked file never stops play, and a record that could not be read
    /// is left alone.
    /// </summary>
    internal void TrySave() => ProgressSaving.SavePlayer(this, Log);
}
