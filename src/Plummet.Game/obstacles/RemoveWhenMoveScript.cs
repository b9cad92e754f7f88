using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A start hint, hidden for good once the ball has dropped to height 0.</summary>
public class RemoveWhenMoveScript : Component, ILateUpdate
{
    public GameObject? player;

    public void LateUpdate()
    {
        if (Link(player).Transform.Position.Y <= 0)
        {
            gameObject.SetActive(false);
            Destroy(this);
        }
    }
}
