using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The trip wire of a hanging spike: when the object named "Sensor" reaches it, the spike it
/// belongs to (the sensor's parent) is let go to fall, and the sensor itself goes.
/// </summary>
public class fallingSpikeSensor : Component, IContactStart
{
    public void OnContactStart(GameObject other)
    {
        // Once tripped the sensor is on its way out; a second touch must not add a second body.
        if (other.Name != "Sensor" || gameObject.IsDestroyed)
        {
            return;
        }
        transform.Parent?.GameObject.AddComponent<RigidBody>();
        Destroy(gameObject);
    }
}
