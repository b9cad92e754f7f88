using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// On a fresh profile the first level waits, with a line on how to steer, until the player
/// first touches the screen or steers; every later run starts at once.
/// </summary>
public class FirstRunHint : Component, IUpdate, ILateUpdate
{
    public GameObject? hint;
    public RigidBody? rb;
    public GameObject? sphere;
    public moveScript? steering;
    private bool waiting;

    protected override void Start()
    {
        // After every creation callback: the player component has read (and on a first launch written) the record by now.
        waiting = GameSettings.FirstRunHint && SystemSave.playerRecordMissing;
        Link(hint).SetActive(waiting);
        if (waiting)
        {
            Link(rb).freezeAll = true;
            Link(steering).HoldForStart();
        }
    }

    public void Update()
    {
        if (!waiting || (Input.touchCount == 0 && Input.horizontal == 0))
        {
            return;
        }
        waiting = false;
        Link(rb).freezeAll = false;
        Link(hint).SetActive(false);
        // The first press only starts the run: a key held to start it must not also carry the ball off.
        Link(steering).StartAfterRelease();
        // Once is enough: reloads of the scene in this session start at once too.
        GameSettings.FirstRunHint = false;
    }

    // Held still, the hop's squash would show the flattened top of a jump the whole time.
    public void LateUpdate()
    {
        if (waiting && sphere != null)
        {
            sphere.Transform.LocalScale = Vector3.One;
        }
    }
}
