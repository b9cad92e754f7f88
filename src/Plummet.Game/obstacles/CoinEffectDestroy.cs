using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The burst of a collected coin clears itself away once its sparks have faded.</summary>
public class CoinEffectDestroy : Component
{
    protected override void Start() => Destroy(gameObject, 2f);
}
