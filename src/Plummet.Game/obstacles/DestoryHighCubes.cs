using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Keeps the board around the ball tidy: a block shatters once the ball has landed below it,
/// is swept away by a burning ball passing through it, vanishes when it is left far above, and
/// jumps across so that the columns wrap round the ball horizontally (eight of them on a level).
/// </summary>
public class DestoryHighCubes : Component, ILateUpdate
{
    // One red for every swept block: the block is gone a frame later, so a copy of its own
    // material to colour would only be garbage.
    private static readonly Material FireRed = new("fire red", new Color(1, 0, 0, 1));

    public GameObject? player;
    public JumpingScript? jumpingScript;

    /// <summary>How far to one side of the ball the block may stand before it wraps; the endless strip widens it.</summary>
    public float wrapReach = Board.WrapReach;

    /// <summary>How far a wrapping block jumps.</summary>
    public float wrapShift = Board.WrapShift;

    protected override void Awake()
    {
        player = FindWithTag("Player");
        jumpingScript = player?.GetComponent<JumpingScript>();
    }

    public void LateUpdate()
    {
        // A board built without a ball (an editor preview, a test rig) has nothing to tidy for.
        if (player == null || jumpingScript == null)
        {
            return;
        }

        // Every block runs this each frame: read both places once. Nothing below moves either of
        // them before the wrap (a shatter or a removal only takes effect later).
        Vector3 block = transform.Position;
        Vector3 ball = player.Transform.Position;

        // Rows the ball has already landed below.
        if (block.Y > jumpingScript.ground && !GlobalScript.lost)
        {
            shaterDown.Request(gameObject);
        }

        // A burning ball on its way back up clears the blocks at its height around it.
        if (jumpingScript.onFire && InFireSweep(block, ball))
        {
            MeshRenderer? look = GetComponentInChildren<MeshRenderer>();
            if (look != null)
            {
                look.material = FireRed;
            }
            shaterDown.Request(gameObject);
        }

        // Far above the ball: gone without debris, nobody sees it.
        if (block.Y > ball.Y + Board.ClearAbove)
        {
            Destroy(gameObject);
        }

        // Wrap round: a block too far to one side reappears on the other side.
        if (MathF.Abs(block.X - ball.X) > wrapReach)
        {
            block.X += ball.X - block.X > 0 ? wrapShift : -wrapShift;
            transform.Position = block;
        }
    }

    private bool InFireSweep(Vector3 block, Vector3 ball)
    {
        RigidBody? body = Link(jumpingScript).rb;
        float vy = body != null ? body.velocity.Y : 0;
        return ball.Y <= block.Y && block.Y < ball.Y + Board.FireSweepHeight
            && vy >= 0
            && MathF.Abs(ball.X - block.X) < Board.FireSweepWidth;
    }
}
