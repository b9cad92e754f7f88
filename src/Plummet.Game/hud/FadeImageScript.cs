using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A fade picture that goes away one second after it first shows.</summary>
public class FadeImageScript : Component
{
    protected override void Start() => Destroy(gameObject, 1.0f);
}
