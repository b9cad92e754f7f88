using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Creeps up along its own up axis, half a unit per second.</summary>
public class moveUpwords : Component, IFixedUpdate
{
    private const float Speed = 0.5f;

    public void FixedUpdate() => transform.Translate(new Vector3(0, Speed * Time.deltaTime, 0), Space.Self);
}
