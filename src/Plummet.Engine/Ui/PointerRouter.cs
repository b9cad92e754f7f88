using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// Where the pointer and the keyboard focus go each frame: a press on a button presses it (the
/// topmost pressable one under the pointer), a release over the same button clicks it, and a
/// press that misses every button goes to the collider under it.
/// </summary>
public sealed class PointerRouter
{
    private readonly List<UiElement> ui;
    private readonly ButtonFocus focus;
    private Button? pressedButton;
    private GameObject? pressedObject;

    internal PointerRouter(LookRegistry look)
    {
        ui = look.UiInOrder;
        focus = new ButtonFocus(ui);
    }

    /// <summary>The button with the keyboard and gamepad focus, or null.</summary>
    public Button? FocusedButton => focus.Focused;

    public void Focus(Button button) => focus.Focus(button);

    /// <summary>The button under a screen point, topmost first, or null.</summary>
    public Button? ButtonAt(Vector2 point)
    {
        for (int i = ui.Count - 1; i >= 0; i--)
        {
            UiElement e = ui[i];
            if (!e.Contains(point))
            {
                continue;
            }
            Button? b = e.gameObject.GetComponent<Button>();
            if (b != null && b.isActiveAndEnabled && b.interactable)
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>Buttons react to the pointer; a press that misses every button goes to the collider under it.</summary>
    internal void Handle(Scene scene, InputState input)
    {
        Vector2 p = input.mousePosition;
        Button? over = ButtonAt(p);
        for (int i = 0; i < ui.Count; i++)
        {
            Button? b = ui[i].gameObject.GetComponent<Button>();
            if (b != null)
            {
                b.hovered = b == over;
            }
        }
        if (input.mousePressed)
        {
            pressedButton = over;
            if (over != null)
            {
                over.pressed = true;
            }
            else
            {
                pressedObject = scene.Physics.Raycast(scene.MainCamera, p);
                if (pressedObject != null)
                {
                    NotifyPointer(scene.Engine.Calls, pressedObject, drag: false);
                }
            }
        }
        else if (input.mouseHeld && pressedObject != null && !pressedObject.IsDestroyed)
        {
            NotifyPointer(scene.Engine.Calls, pressedObject, drag: true);
        }
        if (input.mouseReleased)
        {
            Button? b = pressedButton;
            pressedButton = null;
            pressedObject = null;
            if (b != null)
            {
                b.pressed = false;
                if (b == over && !b.IsRemoved)
                {
                    scene.Engine.Calls.Click(b);
                }
            }
        }
        focus.Handle(input);
    }

    private static void NotifyPointer(ComponentCalls calls, GameObject go, bool drag)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IPointerHandler h && comps[i].isActiveAndEnabled)
            {
                calls.Pointer(h, drag);
            }
        }
    }
}
