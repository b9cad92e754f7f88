using System.Globalization;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The level text: shows the scene's opening words for a second, then just the level number.</summary>
public class LevelTextScript : Component
{
    protected override void Start() => Invoke(shrinkText, 1.0f);

    public void shrinkText() =>
        Require<Text>().text = " " + GlobalScript.level.ToString(CultureInfo.InvariantCulture);
}
