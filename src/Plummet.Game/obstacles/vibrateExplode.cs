using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The ball's death burst. The droplets are made up front, hidden under an inactive holder, so
/// that losing costs no work at the moment it happens; enabling this component sets it off.
/// </summary>
public class vibrateExplode : Component
{
    private const int Droplets = 30;

    public GameObject? splashBall;
    public GameObject? emptyObject;

    private Action? buffCall;

    protected override void Awake()
    {
        // Made once as the scene is built: a method passed to Invoke is a new delegate at every call.
        buffCall = buff;
        splashBall = LoadTemplate("splash");
        emptyObject = Scene.CreateObject("emptyObject");
        emptyObject.Transform.Position = Vector3.Zero;
        emptyObject.Transform.Rotation = Quaternion.Identity;
        emptyObject.SetActive(false);

        for (int i = 0; i < Droplets; i++)
        {
            float rx = Random.Range(-0.05f, 0.05f);
            float ry = Random.Range(-0.05f, 0.05f);
            float rz = Random.Range(-0.05f, 0.05f);
            Vector3 offset = new(rx, ry - 0.8f, rz);
            GameObject drop = Instantiate(splashBall, transform.Position + offset, Quaternion.Identity, emptyObject.Transform);

            float s = Random.Range(0.01f, 0.25f);
            float vx = Random.Range(-0.15f, 0.15f);
            float vy = Random.Range(-0.15f, 0.15f);
            float vz = Random.Range(-0.15f, 0.15f);
            drop.Transform.LocalScale = new Vector3(s, s, s);
            // The body does not exist while hidden: the engine keeps this velocity until it appears.
            drop.GetComponent<RigidBody>()!.velocity = new Vector3(vx, vy, vz);
        }
    }

    /// <summary>Makes the droplets' physics bodies ahead of the burst; call it at the end of the level's load.</summary>
    public void PrepareDroplets()
    {
        if (emptyObject == null)
        {
            return;
        }
        foreach (Transform drop in emptyObject.Transform.Children)
        {
            Scene.Physics.Prepare(drop.GameObject);
            // Every other droplet, the ball and a few blocks: the burst's first steps then grow nothing.
            Scene.Physics.ReserveContacts(drop.GameObject, Droplets + 8);
        }
    }

    // Runs once however often the component is enabled.
    protected override void Start() => Invoke(buffCall!, 0.1f, nameof(buff));

    public void buff()
    {
        Link(emptyObject).Transform.Position = transform.Position;
        emptyObject.SetActive(true);
        gameObject.SetActive(false);
    }
}
