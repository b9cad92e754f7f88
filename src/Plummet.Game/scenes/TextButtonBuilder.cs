using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>How a text button looks: its rounded plate, and its label drawn one layer above it.</summary>
internal readonly record struct ButtonLook(Vector2 Size, Color Color, float CornerRadius, float FontSize, Vector2 LabelSize, int SortOrder = 0);

/// <summary>The one way the scenes build a button with a text label on it.</summary>
internal static class TextButtonBuilder
{
    /// <summary>A plate named <paramref name="name"/> carrying the button, with a child "Text" holding the label.</summary>
    public static Button Build(Scene s, Transform parent, string name, string label, Vector3 at, ButtonLook look, Action? onClick = null)
    {
        GameObject go = s.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        go.AddComponent(new Image { size = look.Size, color = look.Color, cornerRadius = look.CornerRadius, sortOrder = look.SortOrder });
        Button button = go.AddComponent(new Button { onClick = onClick });
        GameObject text = s.CreateObject("Text", go.Transform);
        text.AddComponent(new Text { text = label, fontSize = look.FontSize, size = look.LabelSize, sortOrder = look.SortOrder + 1 });
        return button;
    }
}
