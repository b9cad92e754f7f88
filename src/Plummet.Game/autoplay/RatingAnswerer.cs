using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Answers the rate-the-game board with "later", pressing it with the pointer as a player would:
/// the board stops game time, so a bot that ignored it would wait for ever.
/// </summary>
internal sealed class RatingAnswerer
{
    private const string LaterButton = "later";

    private bool down;

    /// <summary>Answers presses made with the pointer.</summary>
    public int Presses { get; private set; }

    public void Begin() => down = false;

    /// <summary>Writes this frame's press or release over "later" while the board shows; false when there is no board.</summary>
    public bool Answer(InputFrame input, PlayerScript? player)
    {
        GameObject? board = player?.rateBoard;
        if (board == null || board.IsDestroyed || !board.ActiveInHierarchy)
        {
            down = false;
            return false;
        }
        input.ClearTouches();
        Transform? later = Child(board.Transform, LaterButton);
        if (later?.GameObject.GetComponent<UiElement>() is not UiElement target)
        {
            input.MouseButton = false;
            return true;
        }
        (float x, float y, float w, float h) = target.ScreenRect;
        input.MousePosition = new Vector2(x + w / 2, y + h / 2);
        // Released over the button on the frame after the press: that is the click.
        down = !down;
        input.MouseButton = down;
        if (down)
        {
            Presses++;
        }
        return true;
    }

    private static Transform? Child(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform c = parent.GetChild(i);
            if (c.GameObject.Name == name && !c.GameObject.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }
}
