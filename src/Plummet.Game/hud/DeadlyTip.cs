using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// A profile's first loss says what ended it: nothing else tells a newcomer that the spiked
/// blocks are the deadly ones. Shown once; the host remembers it for the profile. The line is
/// made only when it shows, so a run that never shows it has the scene it always had.
/// </summary>
public class DeadlyTip : Component, IUpdate
{
    /// <summary>The line under the score board.</summary>
    public const string Line = "LANDING ON SPIKES ENDS THE RUN";

    /// <summary>Where the line sits on the canvas: between the score board and the buttons.</summary>
    public static readonly Vector3 At = new(0, -292, 0);

    private bool shown;

    public void Update()
    {
        if (shown || !GlobalScript.lost || !GameSettings.DeadlyTip)
        {
            return;
        }
        shown = true;
        GameSettings.DeadlyTip = false;
        GameObject tip = Scene.CreateObject("DeadlyTip", transform);
        tip.Transform.LocalPosition = At;
        tip.AddComponent(new Text { text = Line, fontSize = 50, color = Color.FromHex("#FFD166"), outline = true, size = new Vector2(1040, 66), sortOrder = 35 });
    }
}
