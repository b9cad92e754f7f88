using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// A profile's first loss says what ended it: nothing else tells a newcomer that the spiked
/// blocks are the deadly ones. Shown once; the host remembers it for the profile.
/// </summary>
public class DeadlyTip : Component, IUpdate
{
    /// <summary>The line under the score board.</summary>
    public const string Line = "LANDING ON SPIKES ENDS THE RUN";

    public GameObject? tip;
    private bool shown;

    protected override void Start() => Link(tip).SetActive(false);

    public void Update()
    {
        if (shown || !GlobalScript.lost || !GameSettings.deadlyTip)
        {
            return;
        }
        shown = true;
        GameSettings.deadlyTip = false;
        Link(tip).SetActive(true);
    }
}
