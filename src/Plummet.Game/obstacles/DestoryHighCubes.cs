using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Keeps the board around the ball tidy: a block shatters once the ball has landed below it,
/// is swept away by a burning ball passing through it, vanishes when it is left far above, and
/// jumps across so that the eight columns wrap round the ball horizontally.
/// </summary>
public class DestoryHighCubes : Component, ILateUpdate
{
    public GameObject? player;
    public JumpingScript? jumpingScript;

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

        // Rows the ball has already landed below.
        if (transform.Position.Y > jumpingScript.ground && !GlobalScript.lost)
        {
            gameObject.AddComponent<shaterDown>();
        }

        // A burning ball on its way back up clears the blocks at its height around it.
        if (jumpingScript.onFire && InFireSweep())
        {
            MeshRenderer? look = GetComponentInChildren<MeshRenderer>();
            if (look != null)
            {
                look.material.color = new Color(1, 0, 0, 1);
            }
            gameObject.AddComponent<shaterDown>();
        }

        // Far above the ball: gone without debris, nobody sees it.
        if (transform.Position.Y > player.Transform.Position.Y + 5)
        {
            Destroy(gameObject);
        }

        // Wrap round: a block more than 8 to one side reappears on the other side.
        float bx = transform.Position.X;
        float px = player.Transform.Position.X;
        if (MathF.Abs(bx - px) > 8)
        {
            float side = px - bx > 0 ? 1 : -1;
            System.Numerics.Vector3 p = transform.Position;
            p.X += 14 * side;
            transform.Position = p;
        }
    }

    private bool InFireSweep()
    {
        System.Numerics.Vector3 ball = player!.Transform.Position;
        System.Numerics.Vector3 block = transform.Position;
        RigidBody? rb = jumpingScript!.rb ?? player.GetComponent<RigidBody>();
        float vy = rb != null ? rb.velocity.Y : 0;
        return ball.Y <= block.Y && block.Y < ball.Y + 1
            && vy >= 0
            && MathF.Abs(ball.X - block.X) < 5;
    }
}
