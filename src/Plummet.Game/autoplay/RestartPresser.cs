using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// After a loss, presses the restart button with the pointer as a player would: down over the
/// button, released over it. A press that did not take is tried again; a loss with no button to
/// press for too long is ended with a direct click.
/// </summary>
internal sealed class RestartPresser
{
    // A loss with no restart button to press for this long is ended with a direct click.
    private const float RestartPatience = 20;

    private readonly GameEngine engine;
    private RestartState state;
    private double lostSince;
    private double pressedAt;

    public RestartPresser(GameEngine engine) => this.engine = engine;

    private enum RestartState
    {
        Waiting,
        Pressed,
        Done,
    }

    /// <summary>Restart presses made with the pointer.</summary>
    public int Presses { get; private set; }

    /// <summary>Restarts that needed a direct click because no button could be pressed in time.</summary>
    public int FallbackClicks { get; private set; }

    public void Begin() => state = RestartState.Waiting;

    /// <summary>Starts the patience clock of a loss just seen.</summary>
    public void Lost() => lostSince = engine.Time.time;

    public void Press(InputFrame input, Scene scene, PlayerScript? player)
    {
        input.ClearTouches();
        switch (state)
        {
            case RestartState.Waiting:
                input.MouseButton = false;
                Button? button = RestartButton(player);
                if (button?.Target is UiElement target && scene.UiInput.ButtonAt(Centre(target)) == button)
                {
                    input.MousePosition = Centre(target);
                    input.MouseButton = true;
                    state = RestartState.Pressed;
                    pressedAt = engine.Time.time;
                    Presses++;
                }
                else if (engine.Time.time - lostSince > RestartPatience && button != null)
                {
                    FallbackClicks++;
                    state = RestartState.Done;
                    button.Click();
                }
                return;
            case RestartState.Pressed:
                // Released over the button: that is the click.
                input.MouseButton = false;
                state = RestartState.Done;
                return;
            default:
                input.MouseButton = false;
                // A press that did not take (something covered the button meanwhile) is tried again.
                if (engine.Time.time - pressedAt > 2)
                {
                    state = RestartState.Waiting;
                }
                return;
        }
    }

    private static Button? RestartButton(PlayerScript? player)
    {
        GameObject? go = player?.restartButton;
        if (go == null || !go.ActiveInHierarchy)
        {
            return null;
        }
        Button? b = go.GetComponentInChildren<Button>();
        return b != null && b.isActiveAndEnabled && b.interactable ? b : null;
    }

    private static Vector2 Centre(UiElement e)
    {
        (float x, float y, float w, float h) = e.ScreenRect;
        return new Vector2(x + w / 2, y + h / 2);
    }
}
