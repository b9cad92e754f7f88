using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// A bot that plays the game through its own controls: every frame, before the engine's frame,
/// it looks at the ball and the rows below it (<see cref="BoardRows"/>), picks where to go
/// (<see cref="RoutePlanner"/>) and writes a one-finger drag into an <see cref="InputFrame"/>
/// (<see cref="FingerDriver"/>). It never moves the ball itself. After a loss it presses the
/// restart button with the pointer (<see cref="RestartPresser"/>).
/// </summary>
public sealed class AutoPlayer
{
    private readonly GameEngine engine;
    private readonly BoardRows rows = new();
    private readonly RoutePlanner planner;
    private readonly FingerDriver finger;
    private readonly RestartPresser restart;
    private readonly RatingAnswerer rating = new();

    private Scene? scene;
    private int sceneLoad = -1;
    private GameObject? ball;
    private moveScript? steering;
    private PlayerScript? playerScript;
    private AddObsAL? generator;
    private EndlessBoard? strip;
    private readonly int[] metBefore = new int[EndlessExtras.Kinds.Length];

    private bool wasLost;
    private bool wasFinished;

    public AutoPlayer(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
        planner = new RoutePlanner(rows);
        finger = new FingerDriver(engine, planner);
        restart = new RestartPresser(engine);
    }

    /// <summary>Runs that ended on a deadly block.</summary>
    public int Losses { get; private set; }

    /// <summary>Levels the ball reached the end of.</summary>
    public int LevelsFinished { get; private set; }

    /// <summary>Restart presses made with the pointer.</summary>
    public int RestartPresses => restart.Presses;

    /// <summary>Restarts that needed a direct click because no button could be pressed in time.</summary>
    public int FallbackClicks => restart.FallbackClicks;

    /// <summary>Presses on the rating board's "later".</summary>
    public int RatingAnswers => rating.Presses;
    /// <summary>Endless pieces the ball has come close to, by kind of <see cref="EndlessExtras.Kinds"/>, over every restart.</summary>
    public int[] EndlessMet()
    {
        int[] total = (int[])metBefore.Clone();
        if (strip != null)
        {
            for (int k = 0; k < total.Length; k++)
            {
                total[k] += strip.Met[k];
            }
        }
        return total;
    }

    /// <summary>
    /// Plays badly on purpose: aims at the nearest deadly block of the next row, so that long
    /// runs (the soak test) also go through losses and restarts the way a player's do.
    /// </summary>
    internal bool Blunder
    {
        get => planner.Blunder;
        set => planner.Blunder = value;
    }

    /// <summary>The x the bot is steering the ball to, for tests and the attract mode's debugging.</summary>
    public float TargetX => planner.PlannedX;

    /// <summary>Writes this frame's input; call it once before every <see cref="GameEngine.Frame"/>.</summary>
    public void Frame(InputFrame input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!engine.HasScene)
        {
            input.NoFinger();
            return;
        }
        if (engine.SceneLoadCount != sceneLoad || !ReferenceEquals(scene, engine.Scene))
        {
            BeginScene(input);
        }
        CountOutcomes();
        Scene current = scene!;
        if (ball == null || ball.IsDestroyed || (current.BuildIndex != SceneIndex.Game && current.BuildIndex != SceneIndex.Endless))
        {
            input.NoFinger();
            return;
        }
        if (rating.Answer(input, playerScript))
        {
            finger.Lift();
            return;
        }
        if (GlobalScript.lost)
        {
            finger.Lift();
            restart.Press(input, current, playerScript);
            return;
        }
        if (GlobalScript.finished || steering == null || steering.cam == null || !steering.isActiveAndEnabled)
        {
            input.NoFinger();
            finger.Lift();
            return;
        }
        if (!rows.Indexed && !(strip != null ? rows.TryIndex(strip) : rows.TryIndex(generator)))
        {
            input.NoFinger();
            return;
        }
        finger.Steer(input, current, steering.cam, ball.Transform.Position, planner.Plan());
    }

    private void BeginScene(InputFrame input)
    {
        scene = engine.Scene;
        sceneLoad = engine.SceneLoadCount;
        ball = scene.FindWithTag("Player");
        steering = ball?.GetComponent<moveScript>();
        playerScript = ball?.GetComponent<PlayerScript>();
        generator = null;
        if (strip != null)
        {
            // The pieces met on the strip before a restart still count.
            for (int k = 0; k < metBefore.Length; k++)
            {
                metBefore[k] += strip.Met[k];
            }
        }
        strip = null;
        IReadOnlyList<GameObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count && generator == null && strip == null; i++)
        {
            generator = roots[i].GetComponentInChildren<AddObsAL>();
            // A level has no strip: looking for one would walk every block of a long level.
            if (generator == null)
            {
                strip = roots[i].GetComponentInChildren<EndlessBoard>();
            }
        }
        rows.Forget();
        finger.Lift();
        planner.Begin(ball);
        restart.Begin();
        rating.Begin();
        // The old level's outcome is still in the global state until the new scene's first frame.
        wasLost = GlobalScript.lost;
        wasFinished = GlobalScript.finished;
        input.NoFinger();
    }

    private void CountOutcomes()
    {
        if (GlobalScript.lost && !wasLost)
        {
            Losses++;
            restart.Lost();
        }
        if (GlobalScript.finished && !wasFinished)
        {
            LevelsFinished++;
        }
        wasLost = GlobalScript.lost;
        wasFinished = GlobalScript.finished;
    }
}
