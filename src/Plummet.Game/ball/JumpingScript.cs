using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Makes the ball hop: every landing stops it and kicks it straight up.</summary>
public class JumpingScript : Component
{
    private float power = 9;
    public GameObject? sphere;
    public RigidBody? rb;
    private bool colliding;
    public float ground = 0.75f;
    public bool onFire;
    public bool onFireCrush;
    public bool falling;
    public AudioSource? jumpingSound;
    public float streak;
    public GameObject? Camera;
    private shakeCam? sc;
    private GameObject? splash;

    public void onFireCrushCancellation()
    {
        onFireCrush = false;
        GlobalScript.onFire = false;
    }
}
