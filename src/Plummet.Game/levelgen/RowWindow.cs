using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Keeps a long level cheap: the rows of blocks far below the ball sleep (switched off: no
/// callbacks, no physics body, not drawn) and wake one row at a time as the ball comes within
/// <see cref="Reach"/> of them. The camera shows only a few units around the ball and the ball
/// falls at most 10 units a second, so a row is awake seconds before anyone can see or touch
/// it; a woken block that lies across the wrap line catches up in its own next late frames.
/// The generator hands every block it places to <see cref="Add"/>, row by row index.
/// </summary>
public class RowWindow : Component, IUpdate
{
    /// <summary>Rows further than this below the ball sleep.</summary>
    public float Reach = 24;

    public GameObject? player;

    private readonly List<List<GameObject>> rows = new();
    private readonly List<float> rowHeights = new();

    // Rows above this index are awake; it only moves down, so each frame costs O(1) plus the rows it wakes.
    private int nextSleeping = int.MaxValue;

    /// <summary>Rows placed so far, counted from the top.</summary>
    internal int RowCount => rows.Count;

    /// <summary>The blocks placed in <paramref name="row"/>, in the order they were placed.</summary>
    internal IReadOnlyList<GameObject> Row(int row) => rows[row];

    /// <summary>Rows that are still asleep (for tests and benchmarks).</summary>
    internal int SleepingRows => nextSleeping >= rows.Count ? 0 : rows.Count - nextSleeping;

    protected override void Awake() => player = FindWithTag("Player");

    /// <summary>Whether a block placed at height <paramref name="y"/> starts asleep: it can then be made switched off.</summary>
    public bool Sleeps(float y) => player != null && y < player.Transform.Position.Y - Reach;

    /// <summary>Takes a block just placed in <paramref name="row"/> (rows counted from the top).</summary>
    public void Add(GameObject block, int row)
    {
        ArgumentNullException.ThrowIfNull(block);
        while (rows.Count <= row)
        {
            rows.Add(new List<GameObject>(Board.Columns));
            rowHeights.Add(float.NaN);
        }
        rows[row].Add(block);
        float y = block.Transform.Position.Y;
        rowHeights[row] = float.IsNaN(rowHeights[row]) ? y : MathF.Max(rowHeights[row], y);
        if (Sleeps(y))
        {
            block.SetActive(false);
            if (row < nextSleeping)
            {
                nextSleeping = row;
            }
        }
    }

    /// <summary>
    /// Rows whose bodies are made while the level loads. Every body made waits in the physics
    /// world, which then costs more each step, so a very long level has only its first rows
    /// made ahead; the rest make their bodies as they wake.
    /// </summary>
    public int PreparedRows = 2048;

    /// <summary>
    /// Makes the physics bodies of the sleeping blocks now, while the level loads, row by row in
    /// the order they will wake, so that waking a row during play allocates nothing.
    /// </summary>
    public void PrepareSleeping()
    {
        int end = Math.Min(rows.Count, PreparedRows);
        for (int r = Math.Max(0, nextSleeping); r < end; r++)
        {
            List<GameObject> row = rows[r];
            for (int i = 0; i < row.Count; i++)
            {
                Scene.Physics.Prepare(row[i]);
            }
        }
    }

    public void Update()
    {
        if (player == null || nextSleeping >= rows.Count)
        {
            return;
        }
        float line = player.Transform.Position.Y - Reach;
        while (nextSleeping < rows.Count && !(rowHeights[nextSleeping] < line))
        {
            List<GameObject> row = rows[nextSleeping];
            for (int i = 0; i < row.Count; i++)
            {
                if (!row[i].IsDestroyed)
                {
                    row[i].SetActive(true);
                }
            }
            nextSleeping++;
        }
    }
}
