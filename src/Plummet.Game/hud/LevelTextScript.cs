using System.Globalization;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The level text: shows the scene's opening words for a second, then just the level number.</summary>
public class LevelTextScript : Component
{
    // Written at the start (in the load), so the change a second into play makes no string.
    private string shrunk = "";
    private int shrunkLevel;

    protected override void Start()
    {
        shrunkLevel = GlobalScript.level;
        shrunk = " " + shrunkLevel.ToString(CultureInfo.InvariantCulture);
        Invoke(shrinkText, 1.0f);
    }

    public void shrinkText()
    {
        if (GlobalScript.level != shrunkLevel)
        {
            shrunkLevel = GlobalScript.level;
            shrunk = " " + shrunkLevel.ToString(CultureInfo.InvariantCulture);
        }
        Require<Text>().text = shrunk;
    }
}
