using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Controls;
using Platform.UI.Layout;

namespace Platform.UI.Hosting;

public sealed partial class UiSystem
{
    private InputField? focused;
    private Selectable? keyFocus;
    private bool ringShown;
    private UiWindow? frontWindow;

    /// <summary>The control that has the keyboard focus (an input field, a button, a toggle, a stepper), or null.</summary>
    public Selectable? FocusedControl => keyFocus is { IsDestroyed: false, HasFocus: true } ? keyFocus : null;

    /// <summary>True while the focus ring shows: the focus was moved by the keyboard (Tab, a window that opened or closed after it).</summary>
    public bool FocusRingShown => ringShown && FocusedControl is not null;

    /// <summary>
    /// Gives <paramref name="field"/> the keyboard focus: the field that had it ends its edit (not submitted), text
    /// input starts at the caret. With <paramref name="selectAll"/> the whole text is selected (as Tab does).
    /// Does nothing for an unusable field, nor when a handler of the ended edit focused a field itself.
    /// </summary>
    public void Focus(InputField field, bool selectAll = false)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (!field.IsUsable)
        {
            return;
        }

        if (ReferenceEquals(FocusedField, field))
        {
            if (selectAll)
            {
                field.SelectAll();
            }

            return;
        }
        ClearFocus(submitted: false);
        if (focused is not null)
        {
            return;     // the ended edit's handler gave the focus to a field itself; that one keeps it
        }

        focused = field;
        SetKeyFocus(field);
        field.Focus(selectAll);
        lastCaretArea = default;
        TextInput?.StartTextInput(default);
    }

    /// <summary>
    /// Gives <paramref name="control"/> the keyboard focus, as Tab does when <paramref name="byKeyboard"/> (the ring
    /// shows, a field's text is selected) or as a press does otherwise. Does nothing for an unusable control.
    /// </summary>
    public void FocusControl(Selectable control, bool byKeyboard = true)
    {
        ArgumentNullException.ThrowIfNull(control);
        if (!control.IsUsable)
        {
            return;
        }

        if (control is InputField field)
        {
            Focus(field, selectAll: byKeyboard);
        }
        else if (!ReferenceEquals(FocusedControl, control))
        {
            ClearFocus(submitted: false);
            if (focused is not null)
            {
                return;
            }

            SetKeyFocus(control);
        }
        if (ReferenceEquals(FocusedControl, control))
        {
            ringShown = byKeyboard;
            if (byKeyboard)
            {
                ScrollIntoView(control);
                tipFocusSince = currentSeconds;
            }
        }
    }

    /// <summary>Takes the focus away: the focused field ends its edit with <paramref name="submitted"/>, text input stops.</summary>
    public void ClearFocus(bool submitted = false)
    {
        SetKeyFocus(null);
        var field = focused;
        focused = null;
        if (field is null)
        {
            return;
        }

        lastCaretArea = default;
        TextInput?.StopTextInput();
        if (!field.IsDestroyed)
        {
            field.Blur(submitted);
        }
    }

    private void SetKeyFocus(Selectable? control)
    {
        if (ReferenceEquals(keyFocus, control))
        {
            return;
        }

        if (keyFocus is { IsDestroyed: false } old)
        {
            old.SetFocus(false);
        }

        keyFocus = control;
        control?.SetFocus(true);
        tipFocusSince = currentSeconds;
    }

    /// <summary>A focused control that was destroyed, hidden or made unusable loses the focus (a field: not submitted).</summary>
    private void DropStaleFocus(Scene? scene = null)
    {
        if (focused is { } field && (field.IsDestroyed || !field.IsUsable || !field.IsFocused))
        {
            ClearFocus(submitted: false);
        }

        if (keyFocus is { } control && (control.IsDestroyed || !control.IsUsable))
        {
            var ring = ringShown;
            SetKeyFocus(null);
            // a control that can do nothing now (the next page on the last page) hands the focus to its neighbour
            if (scene is not null && !control.IsDestroyed && control.Owner() is { ActiveInHierarchy: true } && Neighbour(scene, control) is { } next)
            {
                FocusControl(next, byKeyboard: ring);
            }
        }
    }

    /// <summary>The usable Tab stop after <paramref name="control"/> in reading order (before it, when none follows), or null.</summary>
    private Selectable? Neighbour(Scene scene, Selectable control)
    {
        if (FrontWindow(scene) is not { } window || !Within(control, window.Owner()!))
        {
            return null;
        }

        var all = new List<Selectable>();
        Collect(window.Owner()!, all, window, usableOnly: false);
        var order = ReadingOrder(all);
        var at = order.IndexOf(control);
        if (at < 0)
        {
            return null;
        }

        return order.Skip(at + 1).FirstOrDefault(c => c.IsUsable) ?? order.Take(at).LastOrDefault(c => c.IsUsable);
    }

    /// <summary>
    /// Follows the front-most window: the window that goes back keeps the control that had the focus; the one that
    /// comes to the front gets back its own, or its <see cref="UiWindow.InitialFocus"/>, or its first input field.
    /// </summary>
    private void TrackFrontWindow(Scene scene)
    {
        var front = FrontWindow(scene);
        if (ReferenceEquals(front, frontWindow))
        {
            return;
        }

        if (frontWindow is { IsDestroyed: false } covered && covered.Owner() is { ActiveInHierarchy: true } && FocusedControl is { } had)
        {
            covered.LastFocused = had;
            covered.LastFocusRing = ringShown;
        }
        frontWindow = front;
        if (front is null)
        {
            return;
        }

        var owner = front.Owner()!;
        if (FocusedControl is { } inside && Within(inside, owner))
        {
            front.LastFocused = null;
            return;     // the control that took the focus in the window's first frame (a press) keeps it
        }

        Selectable? target = null;
        var ring = false;
        if (front.LastFocused is { IsDestroyed: false, IsUsable: true } last && Within(last, owner))
        {
            (target, ring) = (last, front.LastFocusRing);
        }
        else if (front.InitialFocus is { IsDestroyed: false, IsUsable: true } initial && Within(initial, owner))
        {
            // a button that takes the focus by itself (a question's answer) shows where Enter and Space go
            (target, ring) = (initial, initial is not InputField);
        }
        else
        {
            target = TabOrder(scene).OfType<InputField>().FirstOrDefault();
        }

        front.LastFocused = null;
        if (target is null)
        {
            if (FocusedControl is { } stray && !Within(stray, owner))
            {
                ClearFocus(submitted: false);
            }

            return;
        }
        FocusControl(target, byKeyboard: false);
        ringShown = ring;
    }

    private static bool Within(Component component, SceneObject ancestor)
    {
        for (var node = component.Owner(); node is not null; node = node.Parent)
        {
            if (ReferenceEquals(node, ancestor))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The front-most active window (the last drawn), or null when none is open.</summary>
    public UiWindow? FrontWindow(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        UiWindow? front = null;
        foreach (var (root, _, _) in Canvases(scene))
        {
            FindLastWindow(root, ref front);
        }

        return front;
    }

    /// <summary>
    /// The controls that Tab visits, in reading order: the usable Tab stops of the front-most window (or of every
    /// canvas when no window is open), in lines from the top (controls whose middles lie within the first one's
    /// height share a line), each line from the left, as of the last layout.
    /// </summary>
    public List<Selectable> TabOrder(Scene scene)
    {
        var found = new List<Selectable>();
        if (FrontWindow(scene) is { } window)
        {
            Collect(window.Owner()!, found, window, usableOnly: true);
        }
        else
        {
            foreach (var (root, _, _) in Canvases(scene))
            {
                Collect(root, found, null, usableOnly: true);
            }
        }
        return ReadingOrder(found);
    }

    private static List<Selectable> ReadingOrder(List<Selectable> controls)
    {
        var placed = controls.Select(c => (Control: c, Rect: c.Owner()!.GetComponent<RectTransform>()!.WorldRect))
            .OrderBy(p => p.Rect.Y).ToList();
        var ordered = new List<Selectable>(placed.Count);
        var i = 0;
        while (i < placed.Count)
        {
            var line = placed[i].Rect;
            var end = i + 1;
            while (end < placed.Count && placed[end].Rect.Y + placed[end].Rect.Height / 2 < line.Bottom)
            {
                end++;
            }

            ordered.AddRange(placed.GetRange(i, end - i).OrderBy(p => p.Rect.X).Select(p => p.Control));
            i = end;
        }
        return ordered;
    }

    private void MoveFocus(Scene scene, bool backwards)
    {
        var controls = TabOrder(scene);
        if (controls.Count == 0)
        {
            return;
        }

        var current = FocusedControl is { } control ? controls.IndexOf(control) : -1;
        int next;
        if (current < 0)
        {
            next = backwards ? controls.Count - 1 : 0;
        }
        else
        {
            next = (current + (backwards ? controls.Count - 1 : 1)) % controls.Count;
        }

        FocusControl(controls[next], byKeyboard: true);
    }

    /// <summary>Scrolls every scroll view around <paramref name="control"/> so that its rect comes into view.</summary>
    private static void ScrollIntoView(Selectable control)
    {
        var rect = control.Owner()!.GetComponent<RectTransform>()!.WorldRect;
        for (var node = control.Owner()!.Parent; node is not null; node = node.Parent)
        {
            if (node.GetComponent<ScrollView>() is not { } scroll || node.GetComponent<RectTransform>() is not { } viewRect)
            {
                continue;
            }

            var view = viewRect.WorldRect;
            var scale = viewRect.WorldScale;
            var shift = Vector2.Zero;
            if (rect.Y < view.Y)
            {
                shift.Y = rect.Y - view.Y;
            }
            else if (rect.Bottom > view.Bottom)
            {
                shift.Y = Math.Min(rect.Bottom - view.Bottom, rect.Y - view.Y);
            }

            if (shift != Vector2.Zero)
            {
                scroll.Offset = Vector2.Clamp(scroll.Offset + shift / scale, Vector2.Zero, scroll.MaxOffset);
                rect = rect.Offset(-shift);
            }
        }
    }

    private static void FindLastWindow(SceneObject node, ref UiWindow? front)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        if (node.GetComponent<UiWindow>() is { } window)
        {
            front = window;
        }

        foreach (var child in node.Children)
        {
            FindLastWindow(child, ref front);
        }
    }

    // A window inside the one being walked (a picker) has its own Tab order while it shows, and none of the outer
    // window's while it is hidden: its controls are left out of the outer walk. Without usableOnly the walk keeps
    // the Tab stops that can do nothing now too, so that a control that just became unusable still has a place.
    private static void Collect(SceneObject node, List<Selectable> found, UiWindow? window, bool usableOnly)
    {
        if (!node.ActiveInHierarchy || node.GetComponent<RectTransform>() is not { LayoutFrame: >= 0 })
        {
            return;
        }

        if (node.GetComponent<UiWindow>() is { } inner && !ReferenceEquals(inner, window))
        {
            return;
        }

        if (node.GetComponent<Selectable>() is { TabStop: true } control && (control.IsUsable || !usableOnly))
        {
            found.Add(control);
        }

        foreach (var child in node.Children)
        {
            Collect(child, found, window, usableOnly);
        }
    }
}
