using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Plays the camera shake every frame while <see cref="shaking"/> is set.</summary>
public class shakeCam : Component, IUpdate
{
    private const string ShakeState = "camShake";

    private Animator? anim;
    public bool shaking;

    protected override void Awake() => anim = GetComponent<Animator>();

    public void Update()
    {
        if (shaking)
        {
            Shake();
        }
    }

    public void Shake()
    {
        // Asking again while the shake runs keeps it going; restarting it every frame would freeze it.
        if (GameSettings.ReducedMotion)
        {
            return;
        }
        if (anim != null && anim.currentState != ShakeState)
        {
            anim.Play(ShakeState);
        }
    }
}
