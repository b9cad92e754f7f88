using System.Numerics;

namespace Plummet.Engine;

/// <summary>Which button of a scene's UI has the keyboard and gamepad focus, and how keys move and press it.</summary>
internal sealed class ButtonFocus
{
    private readonly List<UiElement> ui;

    public ButtonFocus(List<UiElement> ui) => this.ui = ui;

    public Button? Focused { get; private set; }

    /// <summary>
    /// Keyboard and gamepad reach the buttons: Tab and Shift+Tab walk them in reading order, the
    /// arrows move to the nearest one that way, Enter clicks the focused one, Back the cancel one
    /// (or, on a screen with a text field, gives the field the focus).
    /// </summary>
    public void Handle(InputState input)
    {
        Button? focus = Focused;
        if (focus != null && !IsFocusable(focus))
        {
            SetFocus(null);
        }
        Button? appeared = AppearedAutoFocus();
        if (appeared != null)
        {
            SetFocus(appeared);
        }
        else if (Focused == null)
        {
            SetFocus(FirstAutoFocus());
        }

        if (input.GetKeyDown(Key.Tab))
        {
            bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            SetFocus(NextInReadingOrder(Focused, back) ?? Focused);
        }
        else if (Focused != null)
        {
            Vector2 direction = input.GetKeyDown(Key.Left) ? new Vector2(-1, 0)
                : input.GetKeyDown(Key.Right) ? new Vector2(1, 0)
                : input.GetKeyDown(Key.Up) ? new Vector2(0, -1)
                : input.GetKeyDown(Key.Down) ? new Vector2(0, 1)
                : Vector2.Zero;
            if (direction != Vector2.Zero)
            {
                SetFocus(NearestTowards(Focused, direction) ?? Focused);
            }
        }

        if (input.GetKeyDown(Key.Enter) && Focused != null)
        {
            Focused.Click();
        }
        else if (input.GetKeyDown(Key.Back) && Focused?.takesText != true)
        {
            // A screen with a text field keeps Back for the field: it edits, it never leaves.
            Button? field = TopmostTextField();
            if (field != null)
            {
                SetFocus(field);
            }
            else
            {
                TopmostCancel()?.Click();
            }
        }
    }

    /// <summary>Gives the focus to a button that can take it (a text field the player has started typing into).</summary>
    public void Focus(Button b)
    {
        if (IsFocusable(b))
        {
            SetFocus(b);
        }
    }

    private void SetFocus(Button? b)
    {
        if (Focused != null)
        {
            Focused.focused = false;
        }
        Focused = b;
        if (b != null)
        {
            b.focused = true;
        }
    }

    private static bool IsFocusable(Button b) => b.isActiveAndEnabled && b.interactable && !b.IsRemoved && b.Target is UiElement t && t.isActiveAndEnabled;

    // A button counts once, through the element that is its hit area.
    private static Button? FocusableAt(UiElement e)
    {
        Button? b = e.gameObject.GetComponent<Button>();
        return b != null && b.Target == e && IsFocusable(b) ? b : null;
    }

    private Button? FirstAutoFocus()
    {
        for (int i = ui.Count - 1; i >= 0; i--)
        {
            Button? b = FocusableAt(ui[i]);
            if (b != null && b.autoFocus)
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>The topmost auto-focus button that came into view since the last pass; clears every button's mark.</summary>
    private Button? AppearedAutoFocus()
    {
        Button? found = null;
        for (int i = ui.Count - 1; i >= 0; i--)
        {
            Button? b = ui[i].gameObject.GetComponent<Button>();
            if (b == null || !b.appeared || b.Target != ui[i])
            {
                continue;
            }
            b.appeared = false;
            if (found == null && b.autoFocus && FocusableAt(ui[i]) == b)
            {
                found = b;
            }
        }
        return found;
    }

    private Button? TopmostTextField()
    {
        for (int i = ui.Count - 1; i >= 0; i--)
        {
            Button? b = FocusableAt(ui[i]);
            if (b != null && b.takesText)
            {
                return b;
            }
        }
        return null;
    }

    private Button? TopmostCancel()
    {
        for (int i = ui.Count - 1; i >= 0; i--)
        {
            Button? b = FocusableAt(ui[i]);
            if (b != null && b.cancel)
            {
                return b;
            }
        }
        return null;
    }

    private static Vector2 Centre(Button b)
    {
        (float x, float y, float w, float h) = b.Target!.ScreenRect;
        return new Vector2(x + w / 2, y + h / 2);
    }

    // Reading order: top to bottom, then left to right (screen y grows downwards).
    private static bool ReadsBefore(Vector2 a, Vector2 b) => a.Y < b.Y - 0.5f || (MathF.Abs(a.Y - b.Y) <= 0.5f && a.X < b.X);

    /// <summary>The next (or previous) button in reading order after <paramref name="from"/>, wrapping round; the first (or last) when nothing has focus.</summary>
    private Button? NextInReadingOrder(Button? from, bool backwards)
    {
        Vector2 at = from != null ? Centre(from) : Vector2.Zero;
        Button? best = null, wrap = null;
        Vector2 bestAt = default, wrapAt = default;
        for (int i = 0; i < ui.Count; i++)
        {
            Button? b = FocusableAt(ui[i]);
            if (b == null || b == from)
            {
                continue;
            }
            Vector2 c = Centre(b);
            bool after = from == null || (backwards ? ReadsBefore(c, at) : ReadsBefore(at, c));
            // Forwards: the earliest button after the focus; backwards: the latest before it.
            if (after && (best == null || (backwards ? ReadsBefore(bestAt, c) : ReadsBefore(c, bestAt))))
            {
                best = b;
                bestAt = c;
            }
            if (wrap == null || (backwards ? ReadsBefore(wrapAt, c) : ReadsBefore(c, wrapAt)))
            {
                wrap = b;
                wrapAt = c;
            }
        }
        return best ?? wrap;
    }

    /// <summary>
    /// The nearest button on the <paramref name="direction"/> side of the focused one, where a
    /// step off the line counts double: the button straight across beats a nearer one diagonally
    /// below, and a button diagonally below is still reached by Down when nothing lies straight under.
    /// </summary>
    private Button? NearestTowards(Button from, Vector2 direction)
    {
        Vector2 at = Centre(from);
        Button? best = null;
        float bestCost = float.MaxValue;
        for (int i = 0; i < ui.Count; i++)
        {
            Button? b = FocusableAt(ui[i]);
            if (b == null || b == from)
            {
                continue;
            }
            Vector2 d = Centre(b) - at;
            float along = Vector2.Dot(d, direction);
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float cost = along + 2 * across;
            if (along > 0.5f && cost < bestCost)
            {
                best = b;
                bestCost = cost;
            }
        }
        return best;
    }
}
