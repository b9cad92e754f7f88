using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// A bot that plays the game through its own controls: every frame, before the engine's frame,
/// it looks at the ball and the live blocks of the next rows below it and writes a one-finger
/// drag into an <see cref="InputFrame"/>, which the steering turns into the ball's x one to one.
/// It never moves the ball itself. After a loss it presses the restart button with the pointer.
/// <para>
/// The plan for each row below the ball: a spot counts when no deadly block is within reach of
/// the ball's edge; landing on a breakable block is good, dropping through an open half is good
/// when the row under it is good too. The board wraps round the ball by 14 units, so blocks are
/// judged where they will be once the ball has arrived, not where they are now. While the ball
/// is level with a row, it only moves when nothing stands in its sideways path.
/// </para>
/// <para>
/// The level grid (<see cref="GlobalScript.fullObsList"/>) tells when a level is placed and how
/// many rows it has; the blocks themselves (children of the generator's object) tell the rest,
/// since undecided cells became a block in either half and every block wraps on its own.
/// </para>
/// </summary>
public sealed class AutoPlayer
{
    // Layout of the random level: rows 2 apart from y = -2 down; the board wraps by 14 within 8 of the ball.
    private const float FirstRowY = -2;
    private const float RowStep = 2;
    private const float WrapReach = 8;
    private const float WrapShift = 14;

    // The steering maps the finger onto the plane this far in front of its camera.
    private const float SteeringDepth = 9;

    // Extra room kept between the ball and a deadly block, and around the ball's sideways path.
    private const float DeadlyMargin = 0.15f;
    private const float PathMargin = 0.1f;

    // How far sideways the bot looks for a landing spot in one hop.
    private const float SearchReach = 6.5f;

    // The finger stays this far inside the screen's edges; past this from home it is set down again.
    private const float EdgeMargin = 24;
    private const float RecentreDistance = 260;

    // A loss with no restart button to press for this long is ended with a direct click.
    private const float RestartPatience = 20;

    private readonly GameEngine engine;
    private readonly List<List<GameObject>> rows = new();
    private readonly List<float> rowHeights = new();
    private readonly float[] sorted = new float[64];

    private Scene? scene;
    private int sceneLoad = -1;
    private GameObject? ball;
    private moveScript? steering;
    private PlayerScript? playerScript;
    private AddObsAL? generator;
    private bool indexed;
    private int rowCount;
    private float blockHalfWidth = 0.5f;
    private float blockHalfHeight = 0.25f;

    private FingerState finger;
    private Vector2 home;
    private float fingerX;
    private float anchorBallX;
    private long markStep;

    private int plannedRow = -1;
    private float plannedX;

    private bool wasLost;
    private bool wasFinished;
    private double lostSince;
    private double pressedAt;
    private RestartState restartState;

    public AutoPlayer(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
    }

    /// <summary>Runs that ended on a deadly block.</summary>
    public int Losses { get; private set; }

    /// <summary>Levels the ball reached the end of.</summary>
    public int LevelsFinished { get; private set; }

    /// <summary>Restart presses made with the pointer.</summary>
    public int RestartPresses { get; private set; }

    /// <summary>Restarts that needed a direct click because no button could be pressed in time.</summary>
    public int FallbackClicks { get; private set; }

    /// <summary>
    /// Plays badly on purpose: aims at the nearest deadly block of the next row, so that long
    /// runs (the soak test) also go through losses and restarts the way a player's do.
    /// </summary>
    internal bool Blunder { get; set; }

    /// <summary>The x the bot is steering the ball to, for tests and the attract mode's debugging.</summary>
    public float TargetX => plannedX;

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
        if (ball == null || ball.IsDestroyed || scene!.BuildIndex != PlummetGame.GameScene)
        {
            input.NoFinger();
            return;
        }
        if (GlobalScript.lost)
        {
            PressRestart(input);
            return;
        }
        if (GlobalScript.finished || steering == null || steering.cam == null || !steering.isActiveAndEnabled)
        {
            input.NoFinger();
            finger = FingerState.Up;
            return;
        }
        if (!indexed && !TryIndexLevel())
        {
            input.NoFinger();
            return;
        }
        Steer(input, PlanTarget());
    }

    private void BeginScene(InputFrame input)
    {
        scene = engine.Scene;
        sceneLoad = engine.SceneLoadCount;
        ball = scene.FindWithTag("Player");
        steering = ball?.GetComponent<moveScript>();
        playerScript = ball?.GetComponent<PlayerScript>();
        generator = null;
        IReadOnlyList<GameObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count && generator == null; i++)
        {
            generator = roots[i].GetComponentInChildren<AddObsAL>();
        }
        indexed = false;
        finger = FingerState.Up;
        plannedRow = -1;
        restartState = RestartState.Waiting;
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
            lostSince = engine.Time.time;
        }
        if (GlobalScript.finished && !wasFinished)
        {
            LevelsFinished++;
        }
        wasLost = GlobalScript.lost;
        wasFinished = GlobalScript.finished;
    }

    // ---- the level's rows ----

    /// <summary>Sorts the placed blocks into rows once the generator has placed them.</summary>
    private bool TryIndexLevel()
    {
        if (generator == null || generator.phase == null || GlobalScript.fullObsList == null)
        {
            return false;
        }
        rowCount = GlobalScript.fullObsList.GetLength(1);
        for (int j = 0; j < rows.Count; j++)
        {
            rows[j].Clear();
        }
        while (rows.Count < rowCount)
        {
            rows.Add(new List<GameObject>(8));
            rowHeights.Add(0);
        }
        for (int j = 0; j < rowCount; j++)
        {
            rowHeights[j] = FirstRowY - RowStep * j;
        }
        IReadOnlyList<Transform> children = generator.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject block = children[i].GameObject;
            int row = (int)MathF.Round((FirstRowY - block.Transform.Position.Y) / RowStep);
            if (row >= 0 && row < rowCount && block.GetComponent<Collider>() != null)
            {
                rows[row].Add(block);
            }
        }
        for (int j = 0; j < rowCount; j++)
        {
            if (rows[j].Count > 0)
            {
                Vector3 s = rows[j][0].Transform.LossyScale;
                blockHalfWidth = MathF.Abs(s.X) * 0.5f;
                blockHalfHeight = MathF.Abs(s.Y) * 0.5f;
                break;
            }
        }
        indexed = true;
        return true;
    }

    private static bool Gone(GameObject block) => block.IsDestroyed || block.GetComponent<shaterDown>() != null;

    private static bool Wraps(GameObject block) => block.GetComponent<DestoryHighCubes>() != null;

    /// <summary>Where a block will stand sideways once the ball is at <paramref name="ballX"/>.</summary>
    private static float WrappedX(GameObject block, float ballX)
    {
        float x = block.Transform.Position.X;
        if (!Wraps(block))
        {
            return x;
        }
        for (int n = 0; n < 4 && MathF.Abs(x - ballX) > WrapReach; n++)
        {
            x += ballX - x > 0 ? WrapShift : -WrapShift;
        }
        return x;
    }

    private enum Spot
    {
        Open,
        Lands,
        Deadly,
    }

    /// <summary>What a ball falling straight down at <paramref name="x"/> meets in a row.</summary>
    private Spot Probe(int row, float x)
    {
        if (row < 0 || row >= rowCount)
        {
            return Spot.Open;
        }
        float touch = blockHalfWidth + BallRadius;
        Spot result = Spot.Open;
        List<GameObject> blocks = rows[row];
        for (int i = 0; i < blocks.Count; i++)
        {
            GameObject block = blocks[i];
            if (Gone(block))
            {
                continue;
            }
            float d = MathF.Abs(WrappedX(block, x) - x);
            if (block.Tag == "obs1")
            {
                if (d < touch)
                {
                    result = Spot.Lands;
                }
            }
            else if (d < touch + DeadlyMargin)
            {
                return Spot.Deadly;
            }
        }
        return result;
    }

    private float BallRadius => ball == null ? 0.25f : MathF.Abs(ball.Transform.LossyScale.Y) * 0.5f;

    /// <summary>Cost of aiming at x (lower is better), or +inf when it would end the run.</summary>
    private float Score(int row, float x, float ballX)
    {
        float cost = MathF.Abs(x - ballX);
        switch (Probe(row, x))
        {
            case Spot.Deadly:
                return float.PositiveInfinity;
            case Spot.Lands:
                return cost + 0.5f;
        }
        // Dropping through: the row below decides whether that is a good way down.
        return Probe(row + 1, x) switch
        {
            // Possible only by steering again between the rows: kept as a last resort.
            Spot.Deadly => cost + 8,
            Spot.Lands => cost,
            _ => cost - 0.5f,
        };
    }

    /// <summary>The row the ball will meet next: the first whose blocks lie below the ball's centre.</summary>
    private int NextRow(float ballY)
    {
        int row = (int)MathF.Floor((FirstRowY + blockHalfHeight - (ballY - 0.05f)) / RowStep) + 1;
        return Math.Max(0, row);
    }

    private float PlanTarget()
    {
        Vector3 b = ball!.Transform.Position;
        int row = NextRow(b.Y);
        if (row >= rowCount)
        {
            // Past the last row: the finish line is below, any x will do.
            plannedRow = row;
            plannedX = b.X;
            return plannedX;
        }
        if (row == plannedRow && !float.IsPositiveInfinity(Score(row, plannedX, plannedX)))
        {
            return plannedX;
        }

        if (Blunder && NearestDeadly(row, b.X) is float doom)
        {
            plannedRow = row;
            plannedX = doom;
            return doom;
        }

        float bestX = b.X;
        float best = Score(row, b.X, b.X);
        int n = CollectEdges(row, b.X);
        List<GameObject> here = rows[row];
        for (int i = 0; i < here.Count; i++)
        {
            GameObject block = here[i];
            if (!Gone(block) && block.Tag == "obs1")
            {
                Consider(row, WrappedX(block, b.X), b.X, ref bestX, ref best);
            }
        }
        // Open gaps between neighbouring blocks: their middles, and their ends when they are wide.
        float clear = blockHalfWidth + BallRadius + DeadlyMargin;
        for (int i = 0; i + 1 < n; i++)
        {
            float a = sorted[i], c = sorted[i + 1];
            if (c - a < 2 * clear)
            {
                continue;
            }
            Consider(row, (a + c) * 0.5f, b.X, ref bestX, ref best);
            Consider(row, a + clear, b.X, ref bestX, ref best);
            Consider(row, c - clear, b.X, ref bestX, ref best);
        }
        // Breakable blocks one row further down, reached by dropping through this row.
        if (row + 1 < rowCount)
        {
            List<GameObject> below = rows[row + 1];
            for (int i = 0; i < below.Count; i++)
            {
                GameObject block = below[i];
                if (!Gone(block) && block.Tag == "obs1")
                {
                    Consider(row, WrappedX(block, b.X), b.X, ref bestX, ref best);
                }
            }
        }
        plannedRow = row;
        plannedX = bestX;
        return bestX;
    }

    private float? NearestDeadly(int row, float ballX)
    {
        float? nearest = null;
        List<GameObject> blocks = rows[row];
        for (int i = 0; i < blocks.Count; i++)
        {
            if (!Gone(blocks[i]) && blocks[i].Tag == "deadly")
            {
                float x = WrappedX(blocks[i], ballX);
                if (MathF.Abs(x - ballX) <= SearchReach && (nearest is not float n || MathF.Abs(x - ballX) < MathF.Abs(n - ballX)))
                {
                    nearest = x;
                }
            }
        }
        return nearest;
    }

    private void Consider(int row, float x, float ballX, ref float bestX, ref float best)
    {
        if (MathF.Abs(x - ballX) > SearchReach)
        {
            return;
        }
        float s = Score(row, x, ballX);
        if (s < best)
        {
            best = s;
            bestX = x;
        }
    }

    /// <summary>The row's block centres near the ball, sorted, with far sentinels at both ends.</summary>
    private int CollectEdges(int row, float ballX)
    {
        int n = 0;
        sorted[n++] = ballX - SearchReach - 4;
        List<GameObject> blocks = rows[row];
        for (int i = 0; i < blocks.Count && n < sorted.Length - 1; i++)
        {
            if (!Gone(blocks[i]))
            {
                float x = WrappedX(blocks[i], ballX);
                if (MathF.Abs(x - ballX) <= SearchReach + 2)
                {
                    sorted[n++] = x;
                }
            }
        }
        sorted[n++] = ballX + SearchReach + 4;
        Array.Sort(sorted, 0, n);
        return n;
    }

    /// <summary>False when moving sideways from x0 to x1 now would run into a block level with the ball.</summary>
    private bool PathClear(float y, float x0, float x1)
    {
        float lo = MathF.Min(x0, x1), hi = MathF.Max(x0, x1);
        float level = blockHalfHeight + BallRadius + PathMargin;
        float reach = blockHalfWidth + BallRadius + PathMargin;
        int first = Math.Max(0, NextRow(y) - 1);
        for (int row = first; row < rowCount && row <= first + 1; row++)
        {
            if (MathF.Abs(y - rowHeights[row]) >= level)
            {
                continue;
            }
            List<GameObject> blocks = rows[row];
            for (int i = 0; i < blocks.Count; i++)
            {
                GameObject block = blocks[i];
                if (Gone(block))
                {
                    continue;
                }
                float bx = WrappedX(block, x0);
                if (bx + reach > lo && bx - reach < hi)
                {
                    return false;
                }
            }
        }
        return true;
    }

    // ---- the finger ----

    private enum FingerState
    {
        Up,
        Anchoring,
        Down,
        Lifting,
    }

    private void Steer(InputFrame input, float targetX)
    {
        Camera cam = steering!.cam!;
        long step = engine.Time.stepCount;
        Vector3 b = ball!.Transform.Position;
        switch (finger)
        {
            case FingerState.Up:
                home = FreeHome();
                input.Finger(home);
                markStep = step;
                finger = FingerState.Anchoring;
                return;
            case FingerState.Anchoring:
                input.Finger(home);
                if (step > markStep)
                {
                    // The step that saw the finger took it as reference; the ball sits at the steering target.
                    anchorBallX = b.X;
                    fingerX = home.X;
                    markStep = step;
                    finger = FingerState.Down;
                }
                return;
            case FingerState.Lifting:
                input.NoFinger();
                if (step > markStep)
                {
                    finger = FingerState.Up;
                }
                return;
        }

        float perPixel = WorldPerPixel(cam);
        float width = engine.Screen.Width;
        float wanted = home.X + (targetX - anchorBallX) / perPixel;
        float reachable = Math.Clamp(wanted, EdgeMargin, width - EdgeMargin);
        float commanded = anchorBallX + (fingerX - home.X) * perPixel;
        float next = anchorBallX + (reachable - home.X) * perPixel;
        if (MathF.Abs(next - commanded) > 1e-4f && PathClear(b.Y, commanded, next))
        {
            fingerX = reachable;
            markStep = step;
        }
        input.Finger(new Vector2(fingerX, home.Y));

        // Set the finger down again near the middle when it runs out of screen or drifts far
        // from home while idle; lifting it leaves the ball where it is.
        bool settled = step > markStep && MathF.Abs(b.X - commanded) < 0.01f;
        bool stuckAtEdge = reachable != wanted && fingerX == reachable;
        bool idleFar = MathF.Abs(fingerX - home.X) > RecentreDistance && MathF.Abs(wanted - fingerX) < 1;
        if (settled && (stuckAtEdge || idleFar))
        {
            input.NoFinger();
            markStep = step;
            finger = FingerState.Lifting;
        }
    }

    private float WorldPerPixel(Camera cam)
    {
        float width = engine.Screen.Width;
        float x0 = cam.ScreenToWorldPoint(new Vector3(0, home.Y, SteeringDepth)).X;
        float x1 = cam.ScreenToWorldPoint(new Vector3(width, home.Y, SteeringDepth)).X;
        return (x1 - x0) / width;
    }

    /// <summary>A place to set the finger down that is not on a button (a press there would click it).</summary>
    private Vector2 FreeHome()
    {
        float cx = engine.Screen.Width * 0.5f;
        float h = engine.Screen.Height;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector2(cx, h * (0.55f + (i % 2 == 0 ? 1 : -1) * 0.05f * (i / 2 + i % 2)));
            if (scene!.Look.ButtonAt(p) == null)
            {
                return p;
            }
        }
        return new Vector2(cx, h * 0.55f);
    }

    // ---- after a loss ----

    private enum RestartState
    {
        Waiting,
        Pressed,
        Done,
    }

    private void PressRestart(InputFrame input)
    {
        finger = FingerState.Up;
        input.ClearTouches();
        switch (restartState)
        {
            case RestartState.Waiting:
                input.MouseButton = false;
                Button? button = RestartButton();
                if (button?.Target is UiElement target && scene!.Look.ButtonAt(Centre(target)) == button)
                {
                    input.MousePosition = Centre(target);
                    input.MouseButton = true;
                    restartState = RestartState.Pressed;
                    pressedAt = engine.Time.time;
                    RestartPresses++;
                }
                else if (engine.Time.time - lostSince > RestartPatience && button != null)
                {
                    FallbackClicks++;
                    restartState = RestartState.Done;
                    button.Click();
                }
                return;
            case RestartState.Pressed:
                // Released over the button: that is the click.
                input.MouseButton = false;
                restartState = RestartState.Done;
                return;
            default:
                input.MouseButton = false;
                // A press that did not take (something covered the button meanwhile) is tried again.
                if (engine.Time.time - pressedAt > 2)
                {
                    restartState = RestartState.Waiting;
                }
                return;
        }
    }

    private Button? RestartButton()
    {
        GameObject? go = playerScript?.restartButton;
        if (go == null || !go.ActiveInHierarchy)
        {
            return null;
        }
        Button? b = go.GetComponentInChildren<Button>();
        return b != null && b.isActiveAndEnabled && b.interactable ? b : null;
    }

    private static Vector2 Centre(UiElement e)
    {
        (float x, float y, float w, float h) = e.ScreenRect;
        return new Vector2(x + w / 2, y + h / 2);
    }
}
