/*
 * Writes the global level into its object's Text once at start, so later level changes don't show.
 */
using System.Globalization;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The ball-selection screen's level line.</summary>
public class LevelTextBagScript : Component
{
    protected override void Start() =>
        Require<Text>().text = "Level  " + GlobalScript.level.ToString(CultureInfo.InvariantCulture);
}
