using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A mushroom that vanishes at the first touch.</summary>
public class Mashrom : Component, IContactStart
{
    public void OnContactStart(GameObject other)
    {
        if (gameObject.IsDestroyed || IsRemoved)
        {
            return;
        }
        // Out of the physics now; the object itself goes at the end of the frame.
        Collider? collider = GetComponent<Collider>();
        if (collider != null)
        {
            collider.enabled = false;
        }
        Destroy(gameObject);
    }
}
