using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A bird drifting straight at the ball, slowly, and never past it.</summary>
public class BirdScript : Component, IUpdate
{
    public GameObject? player;

    /// <summary>Units per second.</summary>
    internal const float Speed = 0.3f;

    protected override void Awake() => player = FindWithTag("Player");

    public void Update() =>
        transform.Position = VectorMath.MoveTowards(transform.Position, Link(player).Transform.Position, Speed * Time.deltaTime);
}
