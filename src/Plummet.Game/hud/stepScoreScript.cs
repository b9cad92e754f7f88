using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// A floating "+points" text: shoots up, fades out over two seconds and then hides its popup, which
/// goes back to the HUD's pool (see <see cref="ProgressBarScript"/>) to show a later step.
/// </summary>
public class stepScoreScript : Component, IFixedUpdate, IUpdate
{
    // A popup is due to hide when the clock has reached its time; the slack absorbs the rounding of
    // summing single-precision frame times, as the engine's timed calls do.
    private const double Slack = 1e-6;

    public Text? text;
    public float speed = 13.5f;
    public float time = 2.0f;

    // The frame the HUD showed this popup in: it starts with the next one, as a fresh copy would.
    private long shownFrame = -1;
    private bool fading;
    private double hideAt;

    protected override void Awake() => text = GetComponent<Text>();

    /// <summary>Shows the popup again from the start (the HUD calls it, in the frame of the step).</summary>
    public void Show()
    {
        shownFrame = Time.frameCount;
        fading = false;
    }

    // A fixed rise per physics step, so it looks the same whatever the frame rate.
    public void FixedUpdate() => transform.Position += new Vector3(0, speed, 0);

    public void Update()
    {
        if (Time.frameCount == shownFrame)
        {
            return;
        }
        if (!fading)
        {
            // Its first frame: opaque, less this frame's share of the fade, gone 2 s from now.
            fading = true;
            hideAt = Time.time + 2.0f;
            Text target = Link(text);
            target.color = target.color.WithAlpha(1);
            FadeTextToZeroAlpha(time);
            return;
        }
        if (Time.time + Slack >= hideAt)
        {
            transform.Parent!.GameObject.SetActive(false);
            return;
        }
        FadeTextToZeroAlpha(time);
    }

    /// <summary>One frame of the fade: the opacity drops by this frame's share of <paramref name="t"/> seconds, down to 0.</summary>
    public void FadeTextToZeroAlpha(float t)
    {
        Text target = Link(text);
        if (target.color.a > 0)
        {
            target.color = target.color.WithAlpha(target.color.a - (Time.deltaTime / t));
        }
    }
}
