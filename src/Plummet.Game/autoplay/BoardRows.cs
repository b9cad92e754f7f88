using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The bot's view of the board: the rows of blocks the level's row window holds (or, in endless
/// mode, the rows the strip's board keeps), where each piece will stand sideways once the ball
/// has arrived, since the board wraps round the ball, and what the ball meets there.
/// </summary>
internal sealed class BoardRows
{
    private RowWindow? window;
    private EndlessBoard? strip;
    private int count;

    /// <summary>What a ball falling onto a piece meets.</summary>
    public enum Piece
    {
        /// <summary>Nothing: a pickup it flies through, a look without a collider.</summary>
        Open,

        /// <summary>A block that breaks under the ball: the way down.</summary>
        Breakable,

        /// <summary>Something solid the ball bounces on without breaking it.</summary>
        Solid,

        /// <summary>The end of the run when landed on.</summary>
        Deadly,
    }

    /// <summary>Rows in the level (one past the deepest in endless mode); zero until the generator has placed them.</summary>
    public int Count => strip != null ? strip.RowCount : count;

    /// <summary>The first row still on the board; rows above it are gone.</summary>
    public int First => strip?.FirstRow ?? 0;

    /// <summary>True on the endless strip, whose pieces come in many shapes and kinds.</summary>
    public bool Endless => strip != null;

    public float BlockHalfWidth { get; private set; } = 0.5f;

    public float BlockHalfHeight { get; private set; } = 0.25f;

    public bool Indexed => window != null || strip != null;

    public IReadOnlyList<GameObject> this[int row] => strip != null ? strip.Row(row) : window!.Row(row);

    public void Forget()
    {
        window = null;
        strip = null;
        count = 0;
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
        count = rows.RowCount;
        for (int j = 0; j < count; j++)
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

    /// <summary>Takes the endless strip's rows once its first chunk is down; false before.</summary>
    public bool TryIndex(EndlessBoard? board)
    {
        if (board == null || board.RowCount <= board.FirstRow + 1)
        {
            return false;
        }
        strip = board;
        return true;
    }

    public float RowY(int row) => strip != null ? strip.RowY(row) : Board.RowY(row);

    /// <summary>The row the ball will meet next: the first whose blocks lie below the ball's centre.</summary>
    public int NextRow(float ballY)
    {
        if (strip != null)
        {
            int r = strip.FirstRow;
            while (r < strip.RowCount && !(strip.RowY(r) + BlockHalfHeight < ballY - 0.05f))
            {
                r++;
            }
            return r;
        }
        int row = (int)MathF.Floor((Board.FirstRowY + BlockHalfHeight - (ballY - 0.05f)) / Board.RowStep) + 1;
        return Math.Max(0, row);
    }

    public static bool Gone(GameObject block) => block.IsDestroyed || block.GetComponent<shaterDown>() != null;

    public static bool Breakable(GameObject block) => block.Tag == "obs1";

    /// <summary>
    /// What the ball meets on a piece. On a level every block is breakable or deadly; on the strip
    /// a piece is deadly when it or any part of it with a collider is tagged so (a mill's arms, a
    /// bird's body), open when it has no solid collider (a coin), and solid otherwise.
    /// </summary>
    public Piece Kind(GameObject piece)
    {
        if (Breakable(piece))
        {
            return Piece.Breakable;
        }
        if (strip == null)
        {
            return Piece.Deadly;
        }
        bool solid = false;
        return DeadlyPart(piece.Transform, ref solid) ? Piece.Deadly : solid ? Piece.Solid : Piece.Open;
    }

    /// <summary>How far to either side of its centre a piece reaches (any of its colliders, at any turn).</summary>
    public float HalfWidth(GameObject piece)
    {
        if (strip == null)
        {
            return BlockHalfWidth;
        }
        float x = piece.Transform.Position.X;
        float reach = 0;
        Reach(piece.Transform, x, ref reach);
        return reach;
    }

    /// <summary>False for a piece off the ball's plane that the ball passes in front of or behind (the arc's bowed ends).</summary>
    public bool InPlane(GameObject piece, float ballRadius)
    {
        if (strip == null)
        {
            return true;
        }
        Transform t = piece.Transform;
        return MathF.Abs(t.Position.Z) < MathF.Abs(t.LossyScale.Z) * 0.5f + ballRadius;
    }

    /// <summary>Where a block will stand sideways once the ball is at <paramref name="ballX"/>.</summary>
    public float WrappedX(GameObject block, float ballX)
    {
        float x = block.Transform.Position.X;
        DestoryHighCubes? tidy = block.GetComponent<DestoryHighCubes>();
        float reach, shift;
        if (tidy != null)
        {
            (reach, shift) = (tidy.wrapReach, tidy.wrapShift);
        }
        else if (strip != null)
        {
            (reach, shift) = (EndlessStrip.WrapReach, EndlessStrip.WrapShift);
        }
        else
        {
            return x;
        }
        for (int n = 0; n < 4 && MathF.Abs(x - ballX) > reach; n++)
        {
            x += ballX - x > 0 ? shift : -shift;
        }
        return x;
    }

    private static bool DeadlyPart(Transform t, ref bool solid)
    {
        Collider? c = t.GameObject.GetComponent<Collider>();
        if (c != null && c.enabled && !c.isTrigger)
        {
            if (t.GameObject.Tag == "deadly")
            {
                return true;
            }
            solid = true;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (DeadlyPart(t.GetChild(i), ref solid))
            {
                return true;
            }
        }
        return false;
    }

    private static void Reach(Transform t, float centreX, ref float reach)
    {
        if (t.GameObject.GetComponent<Collider>() != null)
        {
            Vector3 s = t.LossyScale;
            float half = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) * 0.5f;
            reach = MathF.Max(reach, MathF.Abs(t.Position.X - centreX) + half);
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            Reach(t.GetChild(i), centreX, ref reach);
        }
    }
}
