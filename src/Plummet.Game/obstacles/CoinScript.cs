using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// A spinning coin: it follows the board round the ball, goes once the ball has fallen well
/// below it, and bursts into its effect when anything touches it. With the magnet on, a coin
/// that comes within reach is drawn to the ball and chases it ever faster from then on.
/// </summary>
public class CoinScript : Component, IFixedUpdate, ILateUpdate, IContactStart
{
    public GameObject? CoinEffect;
    public GameObject? player;
    public float maxr = 2f;
    public float power = 5f;
    public float speed = 150f;
    public float step = 1f;
    public Vector3 rV = new(-1, -1, 0);

    /// <summary>Once caught, a coin chases the ball at any distance.</summary>
    private const float CaughtReach = 10000f;

    /// <summary>The chase gets this much faster (units per second) on every physics step.</summary>
    private const float ChaseGain = 0.25f;

    /// <summary>A coin further than this to one side of the ball jumps to the other side...</summary>
    public const float WrapReach = 20f;

    /// <summary>...by the width of the strip it lies on.</summary>
    public const float WrapShift = 30f;

    protected override void Awake() => player = FindWithTag("Player");

    public void FixedUpdate()
    {
        float dt = Time.deltaTime;
        if (player != null && GlobalScript.onMagnet)
        {
            Vector3 ball = player.Transform.Position;
            Vector3 coin = transform.Position;
            if (Vector3.Distance(ball, coin) < maxr)
            {
                transform.Position = VectorMath.MoveTowards(coin, ball, step * dt);
                maxr = CaughtReach;
                step += ChaseGain;
            }
        }
        transform.Rotate(rV * speed * dt, Space.Self);
    }

    public void LateUpdate()
    {
        if (player == null)
        {
            return;
        }
        Vector3 ball = player.Transform.Position;
        Vector3 coin = transform.Position;
        // Far above the ball nobody sees it go: no burst.
        if (coin.Y > ball.Y + Board.ClearAbove)
        {
            Destroy(gameObject);
            return;
        }
        if (MathF.Abs(coin.X - ball.X) > WrapReach)
        {
            coin.X += ball.X - coin.X > 0 ? WrapShift : -WrapShift;
            transform.Position = coin;
        }
    }

    public void OnContactStart(GameObject other)
    {
        // A frame can run several physics steps before the removal lands: burst only once.
        if (gameObject.IsDestroyed || IsRemoved)
        {
            return;
        }
        Instantiate(Link(CoinEffect), transform.Position, Quaternion.Identity);
        Destroy(gameObject);
    }
}
