using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The HUD's object templates: the floating step text.</summary>
internal static class HudTemplates
{
    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Templates.Register("txtPiece", BuildTxtPiece);
    }

    // The copy's root stays where the HUD put it; only the text child rises and fades.
    private static GameObject BuildTxtPiece()
    {
        var root = new GameObject("txtPiece");
        var label = new GameObject("Text");
        label.Transform.SetParent(root.Transform, worldPositionStays: false);
        label.AddComponent(new Text
        {
            text = "+1",
            fontSize = 110,
            color = Color.White,
            // A solid edge: the letters fade towards it, not towards a light wall, while they rise.
            outline = true,
            outlineColor = Color.FromHex("#0B1320"),
            alignment = TextAlign.Center,
            size = new Vector2(600, 140),
            sortOrder = 20,
        });
        label.AddComponent<stepScoreScript>();
        return root;
    }
}
