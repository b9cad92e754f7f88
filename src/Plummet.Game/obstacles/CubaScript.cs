using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A glass box: the first touch takes its collider away, plays its break and removes it half a second later.</summary>
public class CubaScript : Component, IContactStart
{
    private Animator? deathAnim;

    private const float BreakFrom = 0.25f;
    private const float RemovalDelay = 0.5f;

    protected override void Start() => deathAnim = GetComponent<Animator>();

    public void OnContactStart(GameObject other)
    {
        BoxCollider? box = GetComponent<BoxCollider>();
        // Once broken the box has no collider left, but touches of the same step still arrive.
        if (gameObject.IsDestroyed || IsRemoved || box == null || box.IsRemoved)
        {
            return;
        }
        // Out of the physics now: later steps of this frame must not land on it either.
        box.enabled = false;
        Destroy(box);
        deathAnim?.Play("boxHit", 0, BreakFrom);
        Destroy(gameObject, RemovalDelay);
    }
}
