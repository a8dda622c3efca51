using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Visuals;

namespace Platform.UI.Hosting;

public sealed partial class UiSystem
{
    /// <summary>
    /// Null while a scroll view is being dragged, and after a press on an unusable control.
    /// </summary>
    private Selectable? pressed;
    /// <summary>
    /// The scroll view around the press, kept as a candidate that may take the press over from the
    /// control during a move.
    /// </summary>
    private ScrollView? pressedScroll;
    private ScrollView? draggedScroll;
    /// <summary>
    /// Where and when the press began, so that a drag recognised later can still start from there.
    /// </summary>
    private Vector2 pressOrigin;
    private double pressTime;
    private Selectable? hovered;

    /// <inheritdoc />
    /// <remarks>
    /// Runs in the input phase for each record, after the primary pointer state was updated. Pointer positions are
    /// reference units. Only the primary pointer (button 0) presses controls; the wheel scrolls the scroll view
    /// under the pointer; keys go to the focused field, apart from Tab, Shift+Tab, Enter (submit) and Escape (the
    /// front-most window's close control); text goes to the focused field.
    /// </remarks>
    public void Handle(Scene scene, in InputRecord record)
    {
        ArgumentNullException.ThrowIfNull(scene);
        switch (record.Kind)
        {
            case InputKind.PointerDown when record.Button == 0:
                PointerDown(scene, record.Position, (record.Modifiers & (int)KeyModifiers.Shift) != 0);
                break;
            case InputKind.PointerMove:
                PointerMove(scene, record.Position);
                break;
            case InputKind.PointerUp when record.Button == 0:
                PointerUp(scene, record.Position);
                break;
            case InputKind.Wheel:
                var under = HitTest(scene, record.Position);
                if (FindUp<Stepper>(under) is { } stepper && record.Delta.Y != 0)
                {
                    stepper.Step(record.Delta.Y > 0);
                }
                else if (FindUp<ScrollView>(under) is { } wheelScroll)
                {
                    wheelScroll.Wheel(record.Delta, Theme.Sizes.WheelStep);
                }

                break;
            case InputKind.KeyDown:
                KeyDown(scene, record.Button, (KeyModifiers)record.Modifiers);
                break;
            case InputKind.Text when record.Text is { Length: > 0 } text:
                FocusedField?.Insert(text);
                break;
        }
    }

    /// <summary>
    /// The front-most object under <paramref name="point"/> (reference units) that takes presses: one with a graphic
    /// that is a raycast target, a control or a scroll view, whose rect holds the point, inside every mask above it.
    /// Later canvases, later siblings and children are in front. Null when the point hits nothing.
    /// </summary>
    public SceneObject? HitTest(Scene scene, Vector2 point)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var roots = scene.Roots;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var root = roots[i];
            if (!root.ActiveInHierarchy || root.GetComponent<Canvas>() is null)
            {
                continue;
            }

            if (Hit(root, point) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? Hit(SceneObject node, Vector2 point)
    {
        // A node that fails here hides its whole subtree from the pointer. A missing RectTransform
        // does so too, in line with LayoutNode, which does not lay out below such a node.
        if (!node.ActiveInHierarchy || node.GetComponent<RectTransform>() is not { LayoutFrame: >= 0 } rect)
        {
            return null;
        }

        var inside = rect.WorldRect.Contains(point);
        // A miss ends the search only at a clipping node, because children may reach past their
        // parent's rect. With a parent at 0 to 80 and a child at 100 to 150, x = 120 still finds
        // the child unless the parent clips.
        if (!inside && Clips(node, rect))
        {
            return null;
        }

        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (Hit(children[i], point) is { } found)
            {
                return found;
            }
        }
        return inside && TakesPresses(node) ? node : null;
    }

    private static bool Clips(SceneObject node, RectTransform rect)
    {
        foreach (var component in node.Components)
        {
            // Only the answer matters here; the clip values are dropped, since the caller tests
            // the point against the node's own rect.
            if (component is IUiClipper clipper && !component.IsDestroyed && clipper.TryGetClip(rect, out _, out _))
            {
                return true;
            }
        }
        return false;
    }

    private static bool TakesPresses(SceneObject node)
    {
        foreach (var component in node.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            // Usability is not asked, so a disabled control still takes the hit and covers what
            // lies behind it.
            if (component is Graphic { RaycastTarget: true } or Selectable or ScrollView)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The nearest <typeparamref name="T"/> at or above <paramref name="node"/>.</summary>
    private static T? FindUp<T>(SceneObject? node) where T : class
    {
        // Starts at the node itself, and a null node gives null, so a HitTest miss can be passed
        // straight in.
        for (var current = node; current is not null; current = current.Parent)
        {
            if (current.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private void PointerDown(Scene scene, Vector2 point, bool extend)
    {
        var hit = HitTest(scene, point);
        var control = FindUp<Selectable>(hit);
        pressedScroll = FindUp<ScrollView>(hit);
        pressedScroll?.Stop();
        draggedScroll = null;
        pressOrigin = point;
        pressTime = scene.Time.Seconds;
        SuppressTooltip();
        if (control is InputField { IsUsable: true } field)
        {
            Focus(field, selectAll: false);
        }
        else
        {
            ClearFocus(submitted: false);
            if (control is { IsUsable: true } && focused is null)
            {
                FocusControl(control, byKeyboard: false);
            }
        }

        pressed = control is { IsUsable: true } ? control : null;
        pressed?.PointerDown(point, extend);
        if (pressed is null && pressedScroll is not null)
        {
            draggedScroll = pressedScroll;
            draggedScroll.BeginDrag(point, scene.Time.Seconds);
        }
    }

    private void PointerMove(Scene scene, Vector2 point)
    {
        var hit = HitTest(scene, point);
        PointAt(hit);
        var over = FindUp<Selectable>(hit);
        if (!ReferenceEquals(over, hovered))
        {
            hovered?.SetHovered(false);
            hovered = over;
            hovered?.SetHovered(true);
        }
        if (!scene.Pointer.IsHeld)
        {
            return;
        }

        if (draggedScroll is not null)
        {
            draggedScroll.Drag(point, scene.Time.Seconds);
            return;
        }
        if (pressed is null)
        {
            return;
        }

        if (pressedScroll is not null && !(pressed is InputField { IsFocused: true })
            && Vector2.Distance(point, pressOrigin) > Theme.Sizes.DragThreshold)
        {
            pressed.CancelPress();
            pressed = null;
            draggedScroll = pressedScroll;
            draggedScroll.BeginDrag(pressOrigin, pressTime);
            draggedScroll.Drag(point, scene.Time.Seconds);
            return;
        }
        pressed.PointerDrag(point);
    }

    private void PointerUp(Scene scene, Vector2 point)
    {
        draggedScroll?.EndDrag(scene.Time.Seconds);
        draggedScroll = null;
        pressedScroll = null;
        // The press state is cleared before the control is called, so code run by the release
        // finds no press in progress.
        var control = pressed;
        pressed = null;
        if (control is null || control.IsDestroyed)
        {
            return;
        }

        // The release is hit-tested afresh. Being over a child of the control counts as being over
        // it, unless that child belongs to another Selectable.
        var over = FindUp<Selectable>(HitTest(scene, point));
        control.PointerUp(point, ReferenceEquals(over, control));
    }

    private void KeyDown(Scene scene, int key, KeyModifiers modifiers)
    {
        SuppressTooltip();
        var field = FocusedField;
        var control = FocusedControl;
        var command = (modifiers & (KeyModifiers.Control | KeyModifiers.Gui)) != 0;
        switch (key)
        {
            case KeyCodes.Tab:
                MoveFocus(scene, backwards: (modifiers & KeyModifiers.Shift) != 0);
                return;
            case KeyCodes.Escape:
                ClearFocus(submitted: false);
                if (FrontWindow(scene)?.CloseButton is { } close && !close.IsDestroyed)
                {
                    close.Click();
                }

                return;
            case KeyCodes.Return or KeyCodes.KeypadEnter when field is not null && (!field.MultiLine || command):
                ClearFocus(submitted: true);
                if (field.DefaultButton is { IsDestroyed: false } own)
                {
                    own.Click();
                }
                else
                {
                    PressDefault(scene);
                }

                return;
            case KeyCodes.Return or KeyCodes.KeypadEnter when field is null:
                if (control is { PressesOnEnter: true })
                {
                    control.PressFromKeyboard();
                }
                else
                {
                    PressDefault(scene);
                }

                return;
            case KeyCodes.Space when field is null && control is not null:
                control.PressFromKeyboard();
                return;
        }
        if (field is not null && field.HandleKey(key, modifiers, Clipboard))
        {
            return;
        }

        if (control is Stepper stepper && stepper.HandleKey(key))
        {
            return;
        }

        // What no control took goes to the scripts of the front-most window, as the by-name message "OnKey".
        if (FrontWindow(scene)?.Owner() is { } window)
        {
            window.SendMessage(KeyMessage, new KeyPress(key, modifiers));
        }
    }

    /// <summary>The by-name message a window's object gets for a key that no control took, with a <see cref="KeyPress"/>.</summary>
    public const string KeyMessage = "OnKey";

    private void PressDefault(Scene scene)
    {
        if (FrontWindow(scene)?.DefaultButton is { IsDestroyed: false } button)
        {
            button.Click();
        }
    }
}
