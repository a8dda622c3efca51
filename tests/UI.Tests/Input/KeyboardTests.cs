using System.Numerics;
using Platform.Engine.Input;
using Platform.Graphics;
using Platform.UI.Controls;
using Platform.UI.Layout;
using UI.Tests.Fixtures;

namespace UI.Tests.Input;

public class KeyboardTests
{
    private sealed class Form
    {
        public required UiRig Rig { get; init; }
        public required UiWindow Window { get; init; }
        public required Dictionary<string, Selectable> Controls { get; init; }
        public required UiWindow Picker { get; init; }
        public required Stepper Day { get; init; }
        public required List<string> Log { get; init; }
        public int DayValue { get; set; } = 15;
    }

    // A form window: two fields side by side on top, a multi-line note, a toggle, the picker's opener, the default
    // button "ok" and another button; the picker is a window inside it with one stepping column and a cancel.
    private static Form Build()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var window = rig.Build.Window(canvas.SceneObject, "sell", "售卡", new Vector2(480, 720));
        var card = window.SceneObject.Find("card")!;
        var log = new List<string>();
        var controls = new Dictionary<string, Selectable>();
        T Put<T>(string name, T control, float x, float y, float w = 200, float h = 64) where T : Selectable
        {
            control.Rect().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
            controls[name] = control;
            return control;
        }
        // built out of reading order on purpose: Tab follows the places, not the tree
        var amount = Put("amount", rig.Build.InputField(card, "amount", "数量"), 250, 100);
        Put("id", rig.Build.InputField(card, "id", "玩家ID"), 20, 100);
        var note = Put("note", rig.Build.InputField(card, "note", "备注"), 20, 180, 430, 100);
        note.MultiLine = true;
        var remember = Put("remember", rig.Build.Toggle(card, "remember", "记住"), 20, 300);
        remember.ValueChanged += on => log.Add("remember:" + on);
        var open = Put("open", rig.Build.Button(card, "open", "日期", ButtonVariant.Secondary), 250, 300);
        var ok = Put("ok", rig.Build.Button(card, "ok", "确定"), 250, 400);
        ok.Clicked += () => log.Add("ok");
        var other = Put("other", rig.Build.Button(card, "other", "取消", ButtonVariant.Secondary), 20, 400);
        other.Clicked += () => log.Add("other");
        window.DefaultButton = ok;
        _ = amount;

        var pickerNode = rig.Build.Panel(card, "picker", rig.Ui.Theme.Colors.Card);
        pickerNode.Rect().Place(Vector2.Zero, new Vector2(20, 480), new Vector2(430, 200));
        var picker = pickerNode.SceneObject.AddComponent<UiWindow>();
        var column = rig.Build.Node(pickerNode.SceneObject, "day");
        column.Rect().Place(Vector2.Zero, new Vector2(0, 0), new Vector2(140, 200));
        var day = column.AddComponent<Stepper>();
        var up = rig.Build.Button(column, "up", "▲", ButtonVariant.Plain);
        up.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(140, 60));
        var down = rig.Build.Button(column, "down", "▼", ButtonVariant.Plain);
        down.Rect().Place(Vector2.Zero, new Vector2(0, 140), new Vector2(140, 60));
        var cancel = rig.Build.Button(pickerNode.SceneObject, "cancel", "取消", ButtonVariant.Secondary);
        cancel.Rect().Place(Vector2.Zero, new Vector2(220, 70), new Vector2(200, 60));
        var set = rig.Build.Button(pickerNode.SceneObject, "set", "确定");
        set.Rect().Place(Vector2.Zero, new Vector2(220, 140), new Vector2(200, 60));
        (day.Up, day.Down) = (up, down);
        picker.CloseButton = cancel;
        picker.DefaultButton = set;
        picker.InitialFocus = day;
        pickerNode.SceneObject.SetActive(false);

        var form = new Form { Rig = rig, Window = window, Controls = controls, Picker = picker, Day = day, Log = log };
        up.Clicked += () => log.Add("day:" + ++form.DayValue);
        down.Clicked += () => log.Add("day:" + --form.DayValue);
        cancel.Clicked += () => { log.Add("cancel"); pickerNode.SceneObject.SetActive(false); };
        set.Clicked += () => { log.Add("set"); pickerNode.SceneObject.SetActive(false); };
        open.Clicked += () => pickerNode.SceneObject.SetActive(true);
        rig.Frame();
        return form;
    }

    [Fact]
    public void TabFollowsReadingOrderAndTheWindowOpensInItsFirstField()
    {
        var form = Build();
        var rig = form.Rig;
        Assert.Same(form.Controls["id"], rig.Ui.FocusedControl);
        var names = form.Controls.ToDictionary(pair => pair.Value, pair => pair.Key);
        names[form.Window.CloseButton!] = "close";
        var order = rig.Ui.TabOrder(rig.Scene).Select(control => names[control]).ToList();
        Assert.Equal(["close", "id", "amount", "note", "remember", "open", "other", "ok"], order);
    }

    // What Space and Enter do, by the control that has the focus.
    [Theory]
    [InlineData("id", KeyCodes.Return, KeyModifiers.None, "ok")]
    [InlineData("amount", KeyCodes.KeypadEnter, KeyModifiers.None, "ok")]
    [InlineData("note", KeyCodes.Return, KeyModifiers.None, "")]            // a line break in the note
    [InlineData("note", KeyCodes.Return, KeyModifiers.Control, "ok")]
    [InlineData("ok", KeyCodes.Space, KeyModifiers.None, "ok")]
    [InlineData("other", KeyCodes.Return, KeyModifiers.None, "other")]
    [InlineData("other", KeyCodes.Space, KeyModifiers.None, "other")]
    [InlineData("remember", KeyCodes.Space, KeyModifiers.None, "remember:True")]
    [InlineData("remember", KeyCodes.Return, KeyModifiers.None, "ok")]      // Enter submits the form a toggle is in
    public void SpaceAndEnterPressTheFocusedControlOrTheDefaultButton(string focus, int key, KeyModifiers modifiers, string expected)
    {
        var form = Build();
        var rig = form.Rig;
        rig.Ui.FocusControl(form.Controls[focus]);
        rig.Key(key, modifiers);
        Assert.Equal(expected, string.Join(",", form.Log));
        if (focus == "note" && modifiers == KeyModifiers.None)
        {
            Assert.Equal("\n", ((InputField)form.Controls["note"]).Text);
        }
    }

    [Fact]
    public void AFocusedControlThatCanDoNothingNowHandsTheFocusToItsNeighbour()
    {
        var form = Build();
        var rig = form.Rig;
        rig.Ui.FocusControl(form.Controls["open"]);
        form.Controls["open"].Interactable = false;
        rig.Frame();
        Assert.Same(form.Controls["other"], rig.Ui.FocusedControl);
        Assert.True(rig.Ui.FocusRingShown);

        // the last one hands it back to the one before it
        form.Controls["open"].Interactable = true;
        rig.Ui.FocusControl(form.Controls["ok"]);
        form.Controls["ok"].Interactable = false;
        rig.Frame();
        Assert.Same(form.Controls["other"], rig.Ui.FocusedControl);
    }

    [Fact]
    public void AnUnusableDefaultButtonIsNotPressed()
    {
        var form = Build();
        form.Controls["ok"].Interactable = false;
        form.Rig.Key(KeyCodes.Return);
        Assert.Empty(form.Log);
    }

    [Fact]
    public void ThePickerTakesTheKeysUntilEscapeClosesItThenTheFocusComesBack()
    {
        var form = Build();
        var rig = form.Rig;
        var open = form.Controls["open"];
        rig.Ui.FocusControl(open);
        rig.Key(KeyCodes.Space);
        rig.Frame();
        Assert.Same(form.Picker, rig.Ui.FrontWindow(rig.Scene));
        Assert.Same(form.Day, rig.Ui.FocusedControl);
        // only the picker's controls are Tab stops now, its arrows left out for the column
        Assert.Equal(["day", "cancel", "set"], rig.Ui.TabOrder(rig.Scene).Select(c => c.Owner()!.Name));

        rig.Key(KeyCodes.Up);
        rig.Key(KeyCodes.Up);
        rig.Key(KeyCodes.Down);
        var column = form.Day.Rect().WorldRect.Center;
        rig.Input(InputRecord.Wheel(column, new Vector2(0, 1)));
        rig.Input(InputRecord.Wheel(column, new Vector2(0, -1)), InputRecord.Wheel(column, new Vector2(0, -1)));
        Assert.Equal(["day:16", "day:17", "day:16", "day:17", "day:16", "day:15"], form.Log);

        rig.Key(KeyCodes.Escape);
        rig.Frame();
        Assert.Equal("cancel", form.Log[^1]);
        Assert.False(form.Window.SceneObject.IsDestroyed);
        Assert.Same(open, rig.Ui.FocusedControl);
        Assert.True(rig.Ui.FocusRingShown);

        // Enter in the picker sets the date (its own default), not the form's
        rig.Key(KeyCodes.Space);
        rig.Frame();
        rig.Key(KeyCodes.Return);
        Assert.Equal("set", form.Log[^1]);
        Assert.DoesNotContain("ok", form.Log);

        rig.Frame();
        rig.Key(KeyCodes.Escape);
        Assert.True(form.Window.SceneObject.IsDestroyed);
    }

    [Fact]
    public void KeysNoControlTakesReachTheWindowsScripts()
    {
        var form = Build();
        var rig = form.Rig;
        var keys = form.Window.SceneObject.AddComponent<KeyRecorder>();
        rig.Key(KeyCodes.PageDown);             // the focused field has no use for it
        rig.Key(KeyCodes.Left);                 // the field moves its caret
        rig.Key(KeyCodes.PageUp, KeyModifiers.Shift);
        Assert.Equal([new KeyPress(KeyCodes.PageDown, KeyModifiers.None), new KeyPress(KeyCodes.PageUp, KeyModifiers.Shift)], keys.Keys);
    }

    [Fact]
    public void TheRingIsDrawnAroundTheControlTabReachedNotAroundOnePressed()
    {
        var form = Build();
        var rig = form.Rig;
        var ring = rig.Ui.Theme.Colors.FocusRing.ToString();
        var ok = form.Controls["ok"];
        rig.Click(ok);
        Assert.Same(ok, rig.Ui.FocusedControl);
        rig.Frame();
        Assert.DoesNotContain(rig.Drawing.Calls, call => call.Detail == ring);

        rig.Key(KeyCodes.Tab, KeyModifiers.Shift);
        rig.Frame();
        var drawn = Assert.Single(rig.Drawing.Calls, call => call.Call == "StrokeRoundRect" && call.Detail == ring);
        var other = form.Controls["other"].Rect().PixelRect;
        Assert.True(drawn.Rect.Left < other.Left && drawn.Rect.Right > other.Right && drawn.Rect.Top < other.Top && drawn.Rect.Bottom > other.Bottom);
    }

    [Fact]
    public void ATooltipShowsAfterTheDelayAndGoesAtAPress()
    {
        var form = Build();
        var rig = form.Rig;
        var open = form.Controls["open"];
        open.Owner()!.AddComponent<Tooltip>().Text = "选择日期";
        var delay = rig.Ui.Theme.Sizes.TooltipDelaySeconds;
        rig.Input(InputRecord.PointerMove(open.Rect().WorldRect.Center));
        rig.App.Step(delay * 0.8);
        Assert.Null(rig.Ui.ShownTooltip);
        rig.App.Step(delay * 0.3);
        Assert.NotNull(rig.Ui.ShownTooltip);
        rig.Frame();
        Assert.Contains(rig.Drawing.Calls, call => call.Call == "DrawText" && call.Detail == "选择日期");

        rig.Click(form.Controls["other"]);
        rig.Frame();
        Assert.Null(rig.Ui.ShownTooltip);

        // the keyboard's way: the focus resting on the control
        rig.Ui.FocusControl(open);
        rig.App.Step(delay * 1.1);
        Assert.NotNull(rig.Ui.ShownTooltip);
        rig.Key(KeyCodes.Tab);
        rig.Frame();
        Assert.Null(rig.Ui.ShownTooltip);
    }

    private sealed class KeyRecorder : Platform.Engine.Scenes.Script
    {
        public List<KeyPress> Keys { get; } = [];

        public void OnKey(KeyPress key) => Keys.Add(key);
    }
}
