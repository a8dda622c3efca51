using System.Numerics;
using Platform.Engine.Input;
using Platform.Graphics;
using Platform.UI.Controls;
using UI.Tests.Fixtures;

namespace UI.Tests.Input;

public class FocusTests
{
    /// <summary>
    /// Lobby holds the field behind the window, Fields those inside it; keeping them apart lets
    /// tests check that Tab respects the front window.
    /// </summary>
    private sealed class Screen
    {
        public required UiRig Rig { get; init; }
        public required InputField[] Lobby { get; init; }
        public required UiWindow Window { get; init; }
        public required InputField[] Fields { get; init; }
    }

    private static Screen Build()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var lobby = new[] { rig.Build.InputField(canvas.SceneObject, "search", "玩家ID") };
        lobby[0].Rect().AnchoredPosition = new Vector2(0, -400);
        var window = rig.Build.Window(canvas.SceneObject, "addagent", "添加代理", new Vector2(480, 600));
        var card = window.SceneObject.Find("card")!;
        var fields = new InputField[3];
        for (var i = 0; i < 3; i++)
        {
            fields[i] = rig.Build.InputField(card, "field" + i, "第" + i);
            fields[i].Rect().AnchoredPosition = new Vector2(0, -120 + 90 * i);
        }
        rig.Frame();
        return new Screen { Rig = rig, Lobby = lobby, Window = window, Fields = fields };
    }

    [Fact]
    public void TabAndShiftTabCycleTheFrontWindowsControlsInReadingOrder()
    {
        var s = Build();
        var rig = s.Rig;
        // the window opened with the focus in its first field
        Assert.Same(s.Fields[0], rig.Ui.FocusedField);
        Assert.False(rig.Ui.FocusRingShown);
        s.Fields[1].Interactable = false;
        var close = s.Window.CloseButton!;
        var visits = new List<Selectable?>();
        foreach (var shift in new[] { false, false, false, true, true })
        {
            rig.Key(KeyCodes.Tab, shift ? KeyModifiers.Shift : KeyModifiers.None);
            visits.Add(rig.Ui.FocusedControl);
        }
        // the close control sits on the top line, the fields below it; the unusable one is left out
        Assert.Equal([s.Fields[2], close, s.Fields[0], close, s.Fields[2]], visits);
        Assert.True(rig.Ui.FocusRingShown);

        // Tab selects the whole text of the field it lands on
        s.Fields[0].Text = "abc";
        rig.Key(KeyCodes.Tab);
        rig.Key(KeyCodes.Tab);
        Assert.Same(s.Fields[0], rig.Ui.FocusedField);
        Assert.Equal("abc", s.Fields[0].SelectedText);

        s.Window.SceneObject.SetActive(false);
        rig.Frame();
        rig.Key(KeyCodes.Tab);
        Assert.Same(s.Lobby[0], rig.Ui.FocusedField);
    }

    [Fact]
    public void EnterSubmitsAndEndsTheEditLosingFocusDoesNotSubmit()
    {
        var s = Build();
        var rig = s.Rig;
        var ends = new List<(string, bool)>();
        s.Fields[0].EditEnded += (text, submitted) => ends.Add((text, submitted));
        rig.Click(s.Fields[0]);
        rig.Type("1001");
        rig.Key(KeyCodes.Return);
        Assert.Null(rig.Ui.FocusedField);

        rig.Click(s.Fields[0]);
        // A click, unlike Tab, does not select the text, so the 2 is added to 1001 instead of
        // replacing it.
        rig.Type("2");
        rig.Click(s.Fields[1]);
        Assert.Same(s.Fields[1], rig.Ui.FocusedField);
        rig.Click(s.Fields[0]);
        rig.Key(KeyCodes.KeypadEnter);
        // Leaving for field 1 reports false, and Enter reports true even though nothing was typed
        // since. Field 1's own end is missing because only field 0 has a handler.
        Assert.Equal([("1001", true), ("10012", false), ("10012", true)], ends);
        // focus changes start and stop text input; a caret move inside a field only moves the area
        Assert.Equal(["start", "stop", "start", "stop", "start", "stop", "start", "stop"], Collapse(rig.TextInput.Calls));
        Assert.False(rig.TextInput.Running);
    }

    [Fact]
    public void FieldThatTakesTheFocusBackWhenItsEditEndsIsTheOnlyFocusedOne()
    {
        var s = Build();
        var rig = s.Rig;
        var (name, amount) = (s.Fields[0], s.Fields[1]);
        // The handler asks for the focus while it is on its way to the other field, so the inner
        // request has to win and leave a single focused field with text input running.
        name.EditEnded += (text, _) =>
        {
            if (text.Length == 0)
            {
                rig.Ui.Focus(name);     // a required field keeps the focus while empty
            }
        };
        rig.Click(name);
        rig.Click(amount);

        Assert.Same(name, rig.Ui.FocusedField);
        Assert.True(name.IsFocused);
        Assert.False(amount.IsFocused);
        Assert.True(rig.TextInput.Running);
        rig.Type("张三");
        Assert.Equal(("张三", ""), (name.Text, amount.Text));

        // The name is no longer empty, so its handler lets the focus go this time.
        rig.Click(amount);
        Assert.Same(amount, rig.Ui.FocusedField);
        Assert.False(name.IsFocused);
    }

    [Fact]
    public void PressOutsideAnyFieldEndsTheEditAndStopsTextInput()
    {
        var s = Build();
        var rig = s.Rig;
        rig.Click(s.Fields[2]);
        Assert.True(rig.TextInput.Running);
        // the input-method area follows the caret, in reference units, inside the field
        Assert.True(s.Fields[2].Rect().WorldRect.Inflate(1).Contains(rig.TextInput.LastArea.Position));
        rig.Click(new Vector2(270, 200));
        Assert.Null(rig.Ui.FocusedField);
        Assert.False(rig.TextInput.Running);
    }

    [Fact]
    public void EscapeClicksTheFrontWindowsCloseControl()
    {
        var s = Build();
        var rig = s.Rig;
        // Nested in the first window's card, so closing the outer window first would take this one
        // with it; Escape has to pick the inner one.
        var inner = rig.Build.Window(s.Window.SceneObject.Find("card")!, "confirm", "确认", new Vector2(300, 200));
        rig.Frame();
        rig.Click(s.Fields[0]);

        rig.Key(KeyCodes.Escape);
        Assert.True(inner.SceneObject.IsDestroyed);
        Assert.False(s.Window.SceneObject.IsDestroyed);
        Assert.Null(rig.Ui.FocusedField);

        rig.Key(KeyCodes.Escape);
        Assert.True(s.Window.SceneObject.IsDestroyed);

        // no window left: Escape does nothing
        rig.Key(KeyCodes.Escape);
        Assert.False(rig.Scene.Roots[0].IsDestroyed);
    }

    [Fact]
    public void ClosingTheWindowOfTheFocusedFieldStopsTextInput()
    {
        var s = Build();
        var rig = s.Rig;
        var ends = new List<bool>();
        s.Fields[1].EditEnded += (_, submitted) => ends.Add(submitted);
        rig.Click(s.Fields[1]);
        Assert.True(rig.TextInput.Running);
        s.Window.SceneObject.SetActive(false);
        rig.Frame();
        Assert.False(rig.TextInput.Running);
        Assert.Null(rig.Ui.FocusedField);
        // Hiding the window ends the edit as not submitted.
        Assert.Equal([false], ends);

        s.Window.SceneObject.SetActive(true);
        rig.Click(s.Fields[1]);
        s.Window.SceneObject.Destroy();
        rig.Frame();
        rig.Frame();
        Assert.False(rig.TextInput.Running);
        // Destroying the window adds no second entry: text input stops, but the handler is not
        // called.
        Assert.Equal([false], ends);
    }

    [Fact]
    public void EscapeWithoutACloseControlOrWithAnUnusableOneDoesNothing()
    {
        var s = Build();
        var rig = s.Rig;
        // Escape acts through the window's close button, so a disabled button blocks it just as a
        // missing one does.
        s.Window.CloseButton!.Interactable = false;
        rig.Key(KeyCodes.Escape);
        Assert.False(s.Window.SceneObject.IsDestroyed);
        s.Window.CloseButton = null;
        rig.Key(KeyCodes.Escape);
        Assert.False(s.Window.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Drops a call equal to the one just before it, so start, start, stop becomes start, stop. The
    /// UI may repeat start to move the caret area, and those repeats would hide the pairs that
    /// focus changes make.
    /// </summary>
    private static List<string> Collapse(List<string> calls)
    {
        var result = new List<string>();
        foreach (var call in calls)
        {
            if (result.Count == 0 || result[^1] != call)
            {
                result.Add(call);
            }
        }
        return result;
    }
}
