using Platform.Engine.Scenes;
using Platform.UI.Controls;

namespace Platform.UI.Hosting;

public sealed partial class UiSystem
{
    private InputField? focused;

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
        field.Focus(selectAll);
        lastCaretArea = default;
        TextInput?.StartTextInput(default);
    }

    /// <summary>Takes the focus away: the focused field ends its edit with <paramref name="submitted"/>, text input stops.</summary>
    public void ClearFocus(bool submitted = false)
    {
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

    /// <summary>A focused field that was destroyed, hidden or made unusable loses the focus (not submitted).</summary>
    private void DropStaleFocus()
    {
        if (focused is { } field && (field.IsDestroyed || !field.IsUsable || !field.IsFocused))
        {
            ClearFocus(submitted: false);
        }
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

    /// <summary>The usable input fields that Tab visits: those of the front-most window, or of every canvas when no window is open, in tree order.</summary>
    public List<InputField> TabOrder(Scene scene)
    {
        var fields = new List<InputField>();
        if (FrontWindow(scene) is { } window)
        {
            Collect(window.SceneObject, fields);
        }
        else
        {
            foreach (var (root, _, _) in Canvases(scene))
            {
                Collect(root, fields);
            }
        }
        return fields;
    }

    private void MoveFocus(Scene scene, bool backwards)
    {
        var fields = TabOrder(scene);
        if (fields.Count == 0)
        {
            return;
        }

        var current = FocusedField is { } field ? fields.IndexOf(field) : -1;
        int next;
        if (current < 0)
        {
            next = backwards ? fields.Count - 1 : 0;
        }
        else
        {
            next = (current + (backwards ? fields.Count - 1 : 1)) % fields.Count;
        }

        Focus(fields[next], selectAll: true);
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

    private static void Collect(SceneObject node, List<InputField> fields)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        if (node.GetComponent<InputField>() is { IsUsable: true } field)
        {
            fields.Add(field);
        }

        foreach (var child in node.Children)
        {
            Collect(child, fields);
        }
    }
}
