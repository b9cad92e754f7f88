using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The ball-selection screen's score line, written short like the HUD's.</summary>
public class ScoreBagScript : Component
{
    protected override void Start() => Require<Text>().text = ProgressBarScript.ShortNumber(GlobalScript.score);
}
