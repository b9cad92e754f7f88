using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The column of balls on the ball-selection screen: the item at the column's scroll height is
/// the chosen one and the only ball that hops. Items sit 3 units apart.
/// </summary>
public class StorgeScript : Component, IUpdate
{
    private List<SphereJumpScript> sphereJumpScriptList = new();
    private int activeItem;

    private int ActiveItem
    {
        get => activeItem;
        set
        {
            // Coming back to the ball that already hops must not give it a second kick.
            if (value == activeItem)
            {
                return;
            }
            SphereJumpScript current = sphereJumpScriptList[activeItem];
            current.enabled = false;
            current.active = false;
            SphereJumpScript next = sphereJumpScriptList[value];
            next.enabled = true;
            next.active = true;
            next.jump();
            activeItem = value;
        }
    }

    /// <summary>The index of the chosen item.</summary>
    internal int Chosen => ActiveItem;

    protected override void Start()
    {
        // The column opens at the ball the player chose last time.
        int chosen = GameSettings.BallChoice;
        if (chosen > 0 && chosen < transform.ChildCount)
        {
            transform.Position = new Vector3(transform.Position.X, chosen * 3, transform.Position.Z);
        }
        sphereJumpScriptList = new List<SphereJumpScript>();
        foreach (Transform item in transform.Children)
        {
            sphereJumpScriptList.Add(item.GetChild(0).GameObject.GetComponent<SphereJumpScript>()
                ?? throw new InvalidOperationException($"item '{item.GameObject.Name}' has no ball with a SphereJumpScript as its first child"));
        }
    }

    public void Update()
    {
        // Halves go to the even neighbour, so a column halfway between two items keeps a fixed rule.
        int i = (int)MathF.Round(transform.Position.Y / 3, MidpointRounding.ToEven);
        if (i >= 0 && i < sphereJumpScriptList.Count)
        {
            ActiveItem = i;
            // The ball that hops is the ball the game plays.
            GameSettings.BallChoice = i;
        }
    }
}
