using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The HUD part of the game scene, for the scene builder to link to the ball's player component:
/// <see cref="ScoreText"/> and <see cref="HighScoreText"/> are hidden on loss,
/// <see cref="ScoreBoard"/> slides in on "showScoreBoard", <see cref="ScoreBoardScore"/> receives the
/// count-up, <see cref="ProgressBar"/> carries the scoring component.
/// </summary>
public sealed record HudObjects(
    GameObject ScoreText,
    GameObject HighScoreText,
    Text LevelText,
    GameObject ScoreBoard,
    Animator ScoreBoardAnimator,
    GameObject ScoreBoardScore,
    Text ScoreBoardBest,
    GameObject NewBestStamp,
    Animator NewBestStampAnimator,
    GameObject ProgressBar,
    ProgressBarScript Scoring,
    AudioSource CountSound,
    AudioSource StampAudio);

/// <summary>Builds the live score, best score, level text, score board and the scoring object under a canvas.</summary>
public static class HudBuilder
{
    /// <summary>Where the score board waits, above the top of the screen, until it slides in.</summary>
    public static readonly Vector3 ScoreBoardHidden = new(0, 1900, 0);

    public static readonly Vector3 ScoreBoardShown = new(0, 120, 0);

    /// <summary>Where the line about the save sits, near the bottom edge.</summary>
    public static readonly Vector3 SaveNoticeAt = new(0, -880, 0);

    /// <param name="canvas">The canvas root: canvas pixels, origin at the screen centre, y up.</param>
    /// <param name="obsFile">The level's root object, if already built; can also be linked later on <see cref="HudObjects.Scoring"/>.</param>
    public static HudObjects Build(Scene scene, Transform canvas, GameObject? obsFile = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(canvas);
        using Scene.BatchScope batch = scene.Batch();

        GameObject level = TextObject(scene, canvas, "LevelTxt", new Vector3(0, 860, 0), "level 1", 84, Color.White);
        level.AddComponent<LevelTextScript>();

        GameObject scoreTxt = TextObject(scene, canvas, "ScoreTxt", new Vector3(0, 720, 0), "0", 150, Color.White);
        var pulse = new AnimationClip("addScore", false, new AnimTrack("", AnimProperty.LocalScale,
            new Keyframe(0, Vector4.One), new Keyframe(0.08f, new Vector4(1.3f, 1.3f, 1, 0)), new Keyframe(0.2f, Vector4.One)));
        scoreTxt.AddComponent(new Animator()).AddState(pulse).AddTrigger("addScore", "addScore");

        GameObject highScoreTxt = TextObject(scene, canvas, "HighScoreTxt", new Vector3(0, 600, 0), "0", 64, Color.FromHex("#FFD166"));
        // Under the best score, clear of the live score above it; as a child it hides with the number on a loss.
        GameObject bestLabel = TextObject(scene, highScoreTxt.Transform, "BestLabel", new Vector3(0, -58, 0), "BEST", 40, Color.FromHex("#FFD166"));
        bestLabel.GetComponent<Text>()!.size = new Vector2(300, 52);

        (GameObject board, Animator boardAnimator, GameObject sbScore, Text sbBest, GameObject stamp, Animator stampAnimator,
            AudioSource countSound, AudioSource stampAudio) = BuildScoreBoard(scene, canvas);

        GameObject progressBar = scene.CreateObject("ProgressBar", canvas);
        // The floating step texts start beside the ball and rise off to the right, never crossing the live score in the middle.
        progressBar.Transform.LocalPosition = new Vector3(330, 250, 0);
        AudioSource tick = progressBar.AddComponent(new AudioSource { clip = SoundBank.ScoreTickClip, volume = 0.5f });
        ProgressBarScript scoring = progressBar.AddComponent(new ProgressBarScript
        {
            scoreTxt = scoreTxt.GetComponent<Text>(),
            highScoreTxt = highScoreTxt.GetComponent<Text>(),
            SBHighScore = sbBest,
            SBScore = sbScore.GetComponent<Text>(),
            progressSound = tick,
            obsFile = obsFile,
            canvas = canvas.GameObject,
        });

        // Low on the screen and small: it tells of the save without covering the play.
        GameObject saveNotice = TextObject(scene, canvas, "SaveNotice", SaveNoticeAt, "", 40, new Color(1, 1, 1, 0.85f));
        saveNotice.GetComponent<Text>()!.enabled = false;
        saveNotice.AddComponent<SaveNoticeScript>();

        return new HudObjects(scoreTxt, highScoreTxt, level.GetComponent<Text>()!, board, boardAnimator, sbScore, sbBest,
            stamp, stampAnimator, progressBar, scoring, countSound, stampAudio);
    }

    private static (GameObject, Animator, GameObject, Text, GameObject, Animator, AudioSource, AudioSource) BuildScoreBoard(Scene scene, Transform canvas)
    {
        GameObject board = scene.CreateObject("ScoreBoard", canvas);
        board.Transform.LocalPosition = ScoreBoardHidden;
        var slideIn = new AnimationClip("showScoreBoard", false,
            AnimTrack.Tween("", AnimProperty.LocalPosition, 0.6f, ToVector4(ScoreBoardHidden), ToVector4(ScoreBoardShown)));
        Animator boardAnimator = board.AddComponent(new Animator()).AddState(slideIn).AddTrigger("showScoreBoard", "showScoreBoard");

        GameObject panel = scene.CreateObject("Panel", board.Transform);
        panel.AddComponent(new Image { size = new Vector2(880, 720), color = new Color(0.08f, 0.09f, 0.14f, 0.88f), cornerRadius = 48, sortOrder = 30 });

        GameObject sbScore = TextObject(scene, board.Transform, "SBScore", new Vector3(0, 170, 0), CounterScript.ScoreLabel, 110, Color.White);
        sbScore.GetComponent<Text>()!.sortOrder = 31;
        sbScore.GetComponent<Text>()!.ReserveNumber(CounterScript.ScoreLabel);
        GameObject best = TextObject(scene, board.Transform, "SBHighScore", new Vector3(0, 10, 0), "BEST   0", 64, Color.FromHex("#FFD166"));
        best.GetComponent<Text>()!.sortOrder = 31;

        // The new-best stamp waits at zero size and drops in, oversized and tilted, on "stamp".
        GameObject stamp = scene.CreateObject("HighScoreStamp", board.Transform);
        stamp.Tag = "HighScore";
        stamp.Transform.LocalPosition = new Vector3(0, -190, 0);
        stamp.Transform.LocalScale = Vector3.Zero;
        stamp.AddComponent(new Image { size = new Vector2(460, 130), color = Color.FromHex("#E63946"), cornerRadius = 24, sortOrder = 32 });
        GameObject stampText = TextObject(scene, stamp.Transform, "StampTxt", Vector3.Zero, "NEW BEST!", 80, Color.White);
        stampText.GetComponent<Text>()!.sortOrder = 33;
        var drop = new AnimationClip("stamp", false,
            AnimTrack.Tween("", AnimProperty.LocalScale, 0.25f, new Vector4(2.6f, 2.6f, 1, 0), new Vector4(1, 1, 1, 0)),
            AnimTrack.Tween("", AnimProperty.Rotation, 0.25f, new Vector4(0, 0, -25, 0), new Vector4(0, 0, -10, 0)));
        Animator stampAnimator = stamp.AddComponent(new Animator()).AddState(drop).AddTrigger("stamp", "stamp");

        AudioSource countSound = board.AddComponent(new AudioSource { clip = SoundBank.CountTickClip, volume = 0.4f });
        AudioSource stampAudio = board.AddComponent(new AudioSource { clip = SoundBank.StampClip, volume = 0.9f });
        return (board, boardAnimator, sbScore, best.GetComponent<Text>()!, stamp, stampAnimator, countSound, stampAudio);
    }

    private static GameObject TextObject(Scene scene, Transform parent, string name, Vector3 at, string text, float fontSize, Color color)
    {
        GameObject go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        go.AddComponent(new Text { text = text, fontSize = fontSize, color = color, outline = true, size = new Vector2(900, fontSize * 1.3f), sortOrder = 10 });
        return go;
    }

    private static Vector4 ToVector4(Vector3 v) => new(v.X, v.Y, v.Z, 0);
}
