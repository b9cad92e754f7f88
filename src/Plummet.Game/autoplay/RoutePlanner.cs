using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Picks the x the ball should be steered to for the row below it. A spot counts when no deadly
/// block is within reach of the ball's edge; landing on a breakable block is good, dropping
/// through an open half is good when the row under it is good too. Blocks are judged where they
/// will be once the ball has arrived (<see cref="BoardRows.WrappedX"/>).
/// </summary>
internal sealed class RoutePlanner
{
    // Extra room kept between the ball and a deadly block, and around the ball's sideways path.
    private const float DeadlyMargin = 0.15f;
    private const float PathMargin = 0.1f;

    // How far sideways the bot looks for a landing spot in one hop.
    private const float SearchReach = 6.5f;

    private readonly BoardRows rows;
    private readonly float[] sorted = new float[64];
    private GameObject? ball;
    private int plannedRow = -1;

    public RoutePlanner(BoardRows rows) => this.rows = rows;

    /// <summary>Aims at the nearest deadly block of the next row instead of away from it.</summary>
    public bool Blunder { get; set; }

    /// <summary>The x the ball is being steered to.</summary>
    public float PlannedX { get; private set; }

    public void Begin(GameObject? ball)
    {
        this.ball = ball;
        plannedRow = -1;
    }

    private enum Spot
    {
        Open,
        Lands,
        Deadly,
    }

    private float BallRadius => ball == null ? 0.25f : MathF.Abs(ball.Transform.LossyScale.Y) * 0.5f;

    /// <summary>What a ball falling straight down at <paramref name="x"/> meets in a row.</summary>
    private Spot Probe(int row, float x)
    {
        if (row < 0 || row >= rows.Count)
        {
            return Spot.Open;
        }
        float touch = rows.BlockHalfWidth + BallRadius;
        Spot result = Spot.Open;
        IReadOnlyList<GameObject> blocks = rows[row];
        for (int i = 0; i < blocks.Count; i++)
        {
            GameObject block = blocks[i];
            if (BoardRows.Gone(block))
            {
                continue;
            }
            float d = MathF.Abs(BoardRows.WrappedX(block, x) - x);
            if (BoardRows.Breakable(block))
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

    /// <summary>The x to steer to now; keeps its choice for a row while that stays safe.</summary>
    public float Plan()
    {
        Vector3 b = ball!.Transform.Position;
        int row = rows.NextRow(b.Y);
        if (row >= rows.Count)
        {
            // Past the last row: the finish line is below, any x will do.
            plannedRow = row;
            PlannedX = b.X;
            return PlannedX;
        }
        if (row == plannedRow && !float.IsPositiveInfinity(Score(row, PlannedX, PlannedX)))
        {
            return PlannedX;
        }

        if (Blunder && NearestDeadly(row, b.X) is float doom)
        {
            plannedRow = row;
            PlannedX = doom;
            return doom;
        }

        float bestX = b.X;
        float best = Score(row, b.X, b.X);
        int n = CollectEdges(row, b.X);
        IReadOnlyList<GameObject> here = rows[row];
        for (int i = 0; i < here.Count; i++)
        {
            GameObject block = here[i];
            if (!BoardRows.Gone(block) && BoardRows.Breakable(block))
            {
                Consider(row, BoardRows.WrappedX(block, b.X), b.X, ref bestX, ref best);
            }
        }
        // Open gaps between neighbouring blocks: their middles, and their ends when they are wide.
        float clear = rows.BlockHalfWidth + BallRadius + DeadlyMargin;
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
        if (row + 1 < rows.Count)
        {
            IReadOnlyList<GameObject> below = rows[row + 1];
            for (int i = 0; i < below.Count; i++)
            {
                GameObject block = below[i];
                if (!BoardRows.Gone(block) && BoardRows.Breakable(block))
                {
                    Consider(row, BoardRows.WrappedX(block, b.X), b.X, ref bestX, ref best);
                }
            }
        }
        plannedRow = row;
        PlannedX = bestX;
        return bestX;
    }

    private float? NearestDeadly(int row, float ballX)
    {
        float? nearest = null;
        IReadOnlyList<GameObject> blocks = rows[row];
        for (int i = 0; i < blocks.Count; i++)
        {
            if (!BoardRows.Gone(blocks[i]) && blocks[i].Tag == "deadly")
            {
                float x = BoardRows.WrappedX(blocks[i], ballX);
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
        IReadOnlyList<GameObject> blocks = rows[row];
        for (int i = 0; i < blocks.Count && n < sorted.Length - 1; i++)
        {
            if (!BoardRows.Gone(blocks[i]))
            {
                float x = BoardRows.WrappedX(blocks[i], ballX);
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
    public bool PathClear(float y, float x0, float x1)
    {
        float lo = MathF.Min(x0, x1), hi = MathF.Max(x0, x1);
        float level = rows.BlockHalfHeight + BallRadius + PathMargin;
        float reach = rows.BlockHalfWidth + BallRadius + PathMargin;
        int first = Math.Max(0, rows.NextRow(y) - 1);
        for (int row = first; row < rows.Count && row <= first + 1; row++)
        {
            if (MathF.Abs(y - Board.RowY(row)) >= level)
            {
                continue;
            }
            IReadOnlyList<GameObject> blocks = rows[row];
            for (int i = 0; i < blocks.Count; i++)
            {
                GameObject block = blocks[i];
                if (BoardRows.Gone(block))
                {
                    continue;
                }
                float bx = BoardRows.WrappedX(block, x0);
                if (bx + reach > lo && bx - reach < hi)
                {
                    return false;
                }
            }
        }
        return true;
    }
}
