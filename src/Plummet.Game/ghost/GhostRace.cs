using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// A ghost raced in a run: after each frame, where the ghost's ball was at the same game time of
/// its run, how clearly to show it, and how many rows of depth it is ahead (+) or behind (-). The
/// race only reads the player's scene: nothing in it is added to the scene or changed, so the run,
/// its replay, score and hash are the same with a ghost or without. Each new run of the game
/// scene (not the next level) starts the ghost again from its beginning.
/// </summary>
public sealed class GhostRace
{
    /// <summary>How clearly the ghost shows when well apart from the ball.</summary>
    public const float FullAlpha = 0.45f;

    /// <summary>How clearly it shows right on top of the ball.</summary>
    public const float OverlapAlpha = 0.08f;

    // A row of the board is 2 units deep; "+N" counts rows.
    private const int MaxShownLead = 999;

    private static readonly string[] LeadTexts = Enumerable.Range(-MaxShownLead, 2 * MaxShownLead + 1)
        .Select(n => n > 0 ? "+" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) : n.ToString(System.Globalization.CultureInfo.InvariantCulture))
        .ToArray();

    private readonly GameEngine engine;
    private readonly GhostPath path;
    private double startTime;
    private int level;
    private int frame;
    private bool racing;

    public GhostRace(GameEngine engine, GhostPath path)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(path);
        this.engine = engine;
        this.path = path;
        engine.SceneBuilding += OnSceneBuilding;
        engine.SceneLoaded += OnSceneLoaded;
    }

    public GhostPath Path => path;

    /// <summary>True while a run of the game scene is being raced.</summary>
    public bool Racing => racing;

    /// <summary>True when the ghost is on the player's level and worth drawing.</summary>
    public bool Visible { get; private set; }

    /// <summary>The ghost ball's world position this frame.</summary>
    public Vector3 Position { get; private set; }

    /// <summary>The ghost's radius (the player's ball's).</summary>
    public float Radius { get; private set; } = 0.25f;

    /// <summary>Its opacity: <see cref="FullAlpha"/> apart from the ball, fading to <see cref="OverlapAlpha"/> where they overlap.</summary>
    public float Alpha { get; private set; }

    /// <summary>Rows of depth the ghost is ahead of the ball (negative: behind).</summary>
    public int Lead { get; private set; }

    /// <summary>"+N" ahead, "-N" behind, "0" level; one text per value, made once.</summary>
    public string LeadText => LeadTexts[Math.Clamp(Lead, -MaxShownLead, MaxShownLead) + MaxShownLead];

    /// <summary>Stops following the engine.</summary>
    public void Stop()
    {
        engine.SceneBuilding -= OnSceneBuilding;
        engine.SceneLoaded -= OnSceneLoaded;
        racing = false;
        Visible = false;
    }

    /// <summary>Moves the ghost to the run's time after the frame just played.</summary>
    public void Follow()
    {
        Visible = false;
        if (!racing || path.Count == 0 || !engine.HasScene || engine.Scene.FindWithTag("Player") is not GameObject ball)
        {
            return;
        }
        frame = path.FrameAt(engine.Time.time - startTime, frame);
        int ghostLevel = path.LevelOf(frame);
        Vector3 ghost = path.PositionOf(frame);
        Vector3 own = ball.Transform.Position;
        Radius = ball.Transform.LocalScale.X * 0.5f;
        Lead = (int)((path.RunDepth(ghostLevel, ghost.Y) - path.RunDepth(level, own.Y)) / Board.RowStep);
        if (ghostLevel != level)
        {
            return;
        }
        Position = ghost;
        float apart = Vector3.Distance(ghost, own) / (2 * Radius);
        Alpha = OverlapAlpha + ((FullAlpha - OverlapAlpha) * Math.Clamp(apart - 0.5f, 0, 1));
        Visible = true;
    }

    private void OnSceneBuilding(int buildIndex)
    {
        if (buildIndex != SceneIndex.Game)
        {
            racing = false;
            return;
        }
        if (racing && GlobalScript.finished && !GlobalScript.lost)
        {
            level++;
            return;
        }
        racing = true;
        level = 0;
        frame = 0;
        startTime = double.NaN;
    }

    // The run's clock starts with its first level's scene, as the ghost's path does.
    private void OnSceneLoaded(Scene scene)
    {
        if (racing && double.IsNaN(startTime))
        {
            startTime = engine.Time.time;
        }
    }
}
