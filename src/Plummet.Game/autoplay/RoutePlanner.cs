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

    // Hazards on the endless strip move (a bullet flies, a mill turns, a bird chases): keep further off.
    private const float MovingMargin = 0.6f;

    // Bouncing on a block that does not break gets the ball nowhere: any other way down is better.
    private const float SolidCost = 20;

    // How far sideways the bot looks for a landing spot in one hop.
    private const float SearchReach = 6.5f;

    private readonly BoardRows rows;
    private readonly float[] sorted = new float[64];
    private GameObject? ball;
    private int plannedRow = -1;

    public RoutePlanner(BoardRows rows) => this.rows = rows;

    /// <summary>Aims at the nearest deadly block of the next row instead of away from it.</summary>
    public bool Blunder { get; set; }

    /// <summary>True on the endless strip, where a pushing wall can move the ball and its steering target.</summary>
    public bool Endless => rows.Endless;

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
        Solid,
        Deadly,
    }

    private float BallRadius => ball == null ? 0.25f : MathF.Abs(ball.Transform.LossyScale.Y) * 0.5f;

    /// <summary>What a ball falling straight down at <paramref name="x"/> meets in a row.</summary>
    private Spot Probe(int row, float x)
    {
        if (row < rows.First || row >= rows.Count)
        {
            return Spot.Open;
        }
        float radius = BallRadius;
        Spot result = Spot.Open;
        IReadOnlyList<GameObject> blocks = rows[row];
        for (int i = 0; i < blocks.Count; i++)
        {
            GameObject block = blocks[i];
            if (BoardRows.Gone(block) || !rows.InPlane(block, radius))
            {
                continue;
            }
            BoardRows.Piece kind = rows.Kind(block);
            if (kind == BoardRows.Piece.Open)
            {
                continue;
            }
            float touch = rows.HalfWidth(block) + radius;
            float d = MathF.Abs(rows.WrappedX(block, x) - x);
            if (kind == BoardRows.Piece.Breakable)
            {
                if (d < touch && result == Spot.Open)
                {
                    result = Spot.Lands;
                }
            }
            else if (kind == BoardRows.Piece.Solid)
            {
                if (d < touch)
                {
                    result = Spot.Solid;
                }
            }
            else if (d < touch + DeadlyMargin + (Moving(block) ? MovingMargin : 0))
            {
                return Spot.Deadly;
            }
        }
        return result;
    }

    // A hazard of the strip that is not a plain block.
    private bool Moving(GameObject piece) => rows.Endless && piece.GetComponent<DestoryHighCubes>() == null;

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
            case Spot.Solid:
                return cost + SolidCost;
        }
        // Dropping through: the row below decides whether that is a good way down.
        return Probe(row + 1, x) switch
        {
            // Possible only by steering again between the rows: kept as a last resort.
            Spot.Deadly => cost + 8,
            Spot.Lands => cost,
            Spot.Solid => cost + SolidCost - 0.5f,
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
        // A choice that bounces on a solid block is made again at every hop, until a way down opens.
        if (row == plannedRow && !float.IsPositiveInfinity(Score(row, PlannedX, PlannedX)) && Probe(row, PlannedX) != Spot.Solid)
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
                Consider(row, rows.WrappedX(block, b.X), b.X, ref bestX, ref best);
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
                    Consider(row, rows.WrappedX(block, b.X), b.X, ref bestX, ref best);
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
                float x = rows.WrappedX(blocks[i], ballX);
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
            if (!BoardRows.Gone(blocks[i]) && Blocks(blocks[i]))
            {
                float x = rows.WrappedX(blocks[i], ballX);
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

    // Whether a piece stands in the ball's way at all (a coin or a bowed-back arc block does not).
    private bool Blocks(GameObject piece) =>
        !rows.Endless || (rows.InPlane(piece, BallRadius) && rows.Kind(piece) != BoardRows.Piece.Open);

    /// <summary>False when moving sideways from x0 to x1 now would run into a block level with the ball.</summary>
    public bool PathClear(float y, float x0, float x1)
    {
        float lo = MathF.Min(x0, x1), hi = MathF.Max(x0, x1);
        float level = rows.BlockHalfHeight + BallRadius + PathMargin;
        int first = Math.Max(rows.First, rows.NextRow(y) - 1);
        for (int row = first; row < rows.Count && row <= first + 1; row++)
        {
            if (MathF.Abs(y - rows.RowY(row)) >= level)
            {
                continue;
            }
            IReadOnlyList<GameObject> blocks = rows[row];
            for (int i = 0; i < blocks.Count; i++)
            {
                GameObject block = blocks[i];
                if (BoardRows.Gone(block) || !Blocks(block))
                {
                    continue;
                }
                float reach = rows.HalfWidth(block) + BallRadius + PathMargin;
                float bx = rows.WrappedX(block, x0);
                if (bx + reach > lo && bx - reach < hi)
                {
                    return false;
                }
            }
        }
        return true;
    }
}
