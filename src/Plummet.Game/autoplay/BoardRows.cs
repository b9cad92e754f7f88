using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The bot's view of the level: the rows of blocks the level's row window holds, and where each
/// block will stand sideways once the ball has arrived, since the board wraps round the ball.
/// </summary>
internal sealed class BoardRows
{
    private RowWindow? window;

    /// <summary>Rows in the level; zero until the generator has placed them.</summary>
    public int Count { get; private set; }

    public float BlockHalfWidth { get; private set; } = 0.5f;

    public float BlockHalfHeight { get; private set; } = 0.25f;

    public bool Indexed => window != null;

    public IReadOnlyList<GameObject> this[int row] => window!.Row(row);

    public void Forget()
    {
        window = null;
        Count = 0;
    }

    /// <summary>Takes the generator's rows once it has placed them; false while it has not.</summary>
    public bool TryIndex(AddObsAL? generator)
    {
        if (generator == null || generator.phase == null || GlobalScript.fullObsList == null)
        {
            return false;
        }
        RowWindow? rows = generator.GetComponent<RowWindow>();
        if (rows == null)
        {
            return false;
        }
        window = rows;
        Count = rows.RowCount;
        for (int j = 0; j < Count; j++)
        {
            IReadOnlyList<GameObject> row = rows.Row(j);
            if (row.Count > 0)
            {
                Vector3 s = row[0].Transform.LossyScale;
                BlockHalfWidth = MathF.Abs(s.X) * 0.5f;
                BlockHalfHeight = MathF.Abs(s.Y) * 0.5f;
                break;
            }
        }
        return true;
    }

    /// <summary>The row the ball will meet next: the first whose blocks lie below the ball's centre.</summary>
    public int NextRow(float ballY)
    {
        int row = (int)MathF.Floor((Board.FirstRowY + BlockHalfHeight - (ballY - 0.05f)) / Board.RowStep) + 1;
        return Math.Max(0, row);
    }

    public static bool Gone(GameObject block) => block.IsDestroyed || block.GetComponent<shaterDown>() != null;

    public static bool Breakable(GameObject block) => block.Tag == "obs1";

    /// <summary>Where a block will stand sideways once the ball is at <paramref name="ballX"/>.</summary>
    public static float WrappedX(GameObject block, float ballX)
    {
        float x = block.Transform.Position.X;
        if (block.GetComponent<DestoryHighCubes>() == null)
        {
            return x;
        }
        for (int n = 0; n < 4 && MathF.Abs(x - ballX) > Board.WrapReach; n++)
        {
            x += ballX - x > 0 ? Board.WrapShift : -Board.WrapShift;
        }
        return x;
    }
}
