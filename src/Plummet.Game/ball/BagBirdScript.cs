using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Tips a model nose up while its ball rises and nose down while it falls.</summary>
public class BagBirdScript : Component, IUpdate
{
    public SphereJumpScript? SJS;

    public void Update()
    {
        SphereJumpScript jumper = Link(SJS);
        float vy = Link(jumper.rb).velocity.Y;
        // 8 degrees per unit of speed: a fresh hop (9 units/s) tips it 72 degrees.
        transform.Rotation = DetMath.AxisAngle(Vector3.UnitX, 8 * vy * MathF.PI / 180);
    }
}
