/*
 * Drives an InputField through a UiRig as a user would, with keys, typed text records, pointer
 * records and a clipboard, and checks the text, caret, selection and label that result. Most tests
 * start from FocusedField, which builds a field and clicks it so that later keys and text reach
 * it. Positions are counted in UTF-16 units, so an emoji takes two, yet the caret must not stop
 * between its halves. The pointer tests also rely on the rig's fixed font metrics to turn
 * character positions into coordinates.
 */
using System.Numerics;
using Platform.Engine.Input;
using Platform.Graphics;
using Platform.UI.Controls;
using UI.Tests.Fixtures;

namespace UI.Tests.Controls;

public class InputFieldEditingTests
{
    /// <summary>
    /// Returns a field that has the focus, with the caret after the last character for the short
    /// texts used by the key tests: "abc" with Left, Left and X typed gives "aXbc", so the caret
    /// started at 3. A limit of 0 means no limit.
    /// </summary>
    private static (UiRig Rig, InputField Field) FocusedField(string text = "", InputContentType type = InputContentType.Standard,
        bool password = false, int limit = 0)
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var field = rig.Build.InputField(canvas.SceneObject, "field", "请输入", type, password);
        field.CharacterLimit = limit;
        field.Text = text;
        rig.Frame();
        // The click is what gives the field its focus; without it the typed text and keys would
        // not go to the field.
        rig.Click(field);
        return (rig, field);
    }

    // Steps: "t:text" typed (a text record), "k:name" a key, "K:name" the key with Shift, "c:name" with Ctrl.
    // Expected: the text, then the caret and the selection anchor.
    [Theory]
    [InlineData("abc", "k:Left,k:Left,t:X", "aXbc", 2, 2)]
    [InlineData("abc", "k:Home,t:中,k:End,t:文", "中abc文", 5, 5)]
    [InlineData("abc", "k:Left,K:Left,K:Left", "abc", 0, 2)]
    [InlineData("abc", "k:Left,K:Left,t:Z", "aZc", 2, 2)]
    [InlineData("abcdef", "k:Home,K:Right,K:Right,k:Right", "abcdef", 2, 2)]
    [InlineData("abcdef", "K:Home,k:Left", "abcdef", 0, 0)]
    [InlineData("abc", "k:Backspace,k:Backspace", "a", 1, 1)]
    [InlineData("abc", "k:Home,k:Delete,k:Right,k:Delete", "b", 1, 1)]
    [InlineData("abc", "c:A,t:新", "新", 1, 1)]
    [InlineData("abc", "c:A,k:Backspace", "", 0, 0)]
    [InlineData("ab", "k:Home,k:Backspace,k:End,k:Delete", "ab", 2, 2)]
    // an emoji is one character for the caret keys, Backspace and Delete
    [InlineData("a😀b", "k:Left,k:Left,k:Backspace", "😀b", 0, 0)]
    [InlineData("a😀b", "k:Left,k:Backspace", "ab", 1, 1)]
    [InlineData("a😀b", "k:Home,k:Right,k:Delete", "ab", 1, 1)]
    [InlineData("a😀b", "k:Home,k:Right,K:Right", "a😀b", 3, 1)]
    public void KeysAndTypingEditTheText(string initial, string steps, string text, int caret, int anchor)
    {
        var (rig, field) = FocusedField(initial);
        // Steps are split at commas, so a typed text in the data cannot contain one.
        foreach (var step in steps.Split(','))
        {
            // Skips the step letter and the colon: "K:Left" leaves "Left".
            var what = step[2..];
            switch (step[0])
            {
                case 't':
                    rig.Type(what);
                    break;
                default:
                    var modifiers = step[0] switch { 'K' => KeyModifiers.Shift, 'c' => KeyModifiers.Control, _ => KeyModifiers.None };
                    rig.Key(KeyCode(what), modifiers);
                    break;
            }
        }

        Assert.Equal(text, field.Text);
        // The caret is the moving end and the anchor the fixed one; they are equal when nothing is
        // selected. For "abc" with Left, then Shift+Left twice, the anchor stays at 2 while the
        // caret goes to 0.
        Assert.Equal((caret, anchor), (field.CaretPosition, field.SelectionAnchor));
        Assert.Equal(field.Password ? new string('*', text.Length) : text, field.TextLabel!.Text);
    }

    /// <summary>
    /// Typed text is filtered character by character, not refused as a whole. Only ASCII digits
    /// count, so the full-width １２ is dropped. With a limit of 4 and "ab" present, "c😀" keeps the c
    /// (3 units) but not the emoji, which would make 5; "😀x" fills the limit with the emoji and
    /// loses the x.
    /// </summary>
    [Theory]
    // whole numbers: digits and one leading minus sign; everything else is dropped, also from pasted text
    [InlineData(InputContentType.IntegerNumber, 0, "", "12a3", "123")]
    [InlineData(InputContentType.IntegerNumber, 0, "", "-5-5", "-55")]
    [InlineData(InputContentType.IntegerNumber, 0, "", "１２3.5", "35")]
    [InlineData(InputContentType.IntegerNumber, 0, "", "+7 0", "70")]
    [InlineData(InputContentType.IntegerNumber, 0, "", "😀9", "9")]
    // a character limit keeps the first units that fit and never splits an emoji
    [InlineData(InputContentType.Standard, 4, "", "abcdef", "abcd")]
    [InlineData(InputContentType.Standard, 4, "ab", "c😀", "abc")]
    [InlineData(InputContentType.Standard, 4, "ab", "😀x", "ab😀")]
    [InlineData(InputContentType.Standard, 3, "abc", "d", "abc")]
    // a single-line field drops line ends and tabs
    [InlineData(InputContentType.Standard, 0, "", "a\r\nb\tc\n", "abc")]
    public void InsertedTextIsFiltered(InputContentType type, int limit, string initial, string typed, string expected)
    {
        var (rig, field) = FocusedField(initial, type, limit: limit);
        rig.Type(typed);
        Assert.Equal(expected, field.Text);
        // The caret must follow what was kept, not what was typed; otherwise dropped characters
        // would push it past the end of the text.
        Assert.Equal(expected.Length, field.CaretPosition);
    }

    /// <summary>
    /// The filter depends on where the caret stands and on what the text already holds, not only on
    /// the character typed.
    /// </summary>
    [Fact]
    public void MinusGoesOnlyInFrontAndNoDigitGoesBeforeIt()
    {
        var (rig, field) = FocusedField("-12", InputContentType.IntegerNumber);
        rig.Key(KeyCodes.Home);
        // The caret is at 0, before the minus sign: the 5 is refused because it would give "5-12",
        // and the next minus because there already is one.
        rig.Type("5");
        rig.Type("-");
        Assert.Equal("-12", field.Text);
        // Delete removes the sign and leaves "12" with the caret at 0, the one place where a minus
        // is accepted again. At the end "-3" then loses its minus and adds only the 3.
        rig.Key(KeyCodes.Delete);
        rig.Type("-");
        rig.Key(KeyCodes.End);
        rig.Type("-3");
        Assert.Equal("-123", field.Text);
    }

    /// <summary>
    /// The steps build on each other: the clipboard, text and caret left by one part are the input
    /// of the next.
    /// </summary>
    [Fact]
    public void CopyCutAndPasteGoThroughTheClipboard()
    {
        var (rig, field) = FocusedField("房卡 ABC");
        rig.Key(KeyCodes.Home);
        rig.Key(KeyCodes.Right, KeyModifiers.Shift);
        rig.Key(KeyCodes.Right, KeyModifiers.Shift);
        rig.Key(KeyCodes.C, KeyModifiers.Control);
        Assert.Equal("房卡", rig.Clipboard.GetText());
        Assert.Equal("房卡 ABC", field.Text);

        rig.Key(KeyCodes.End);
        rig.Key(KeyCodes.V, KeyModifiers.Control);
        Assert.Equal("房卡 ABC房卡", field.Text);

        // Units 0 to 3 are the two characters and the space after them. The cut leaves the caret
        // at 0, which is why the next paste lands in front.
        field.Select(0, 3);
        rig.Frame();
        rig.Key(KeyCodes.X, KeyModifiers.Control);
        Assert.Equal("房卡 ", rig.Clipboard.GetText());
        Assert.Equal("ABC房卡", field.Text);

        // Pasted text passes the same single-line filter as typed text, so the line end disappears
        // and the two lines join.
        rig.Clipboard.SetText("第一行\n第二行");
        rig.Key(KeyCodes.V, KeyModifiers.Control);
        Assert.Equal("第一行第二行ABC房卡", field.Text);
    }

    [Fact]
    public void PasswordShowsStarsAndRefusesCopyAndCut()
    {
        var (rig, field) = FocusedField("", password: true);
        rig.Type("mima😀");
        // One star stands for each UTF-16 unit, so four letters and an emoji show six stars, not
        // five.
        Assert.Equal("******", field.TextLabel!.Text);
        Assert.Equal("mima😀", field.Text);

        // A known text goes into the clipboard first, so that a copy or cut that wrote anything,
        // even stars, would show. The refused cut must leave the field's text alone too.
        rig.Clipboard.SetText("untouched");
        rig.Key(KeyCodes.A, KeyModifiers.Control);
        rig.Key(KeyCodes.C, KeyModifiers.Control);
        rig.Key(KeyCodes.X, KeyModifiers.Control);
        Assert.Equal("untouched", rig.Clipboard.GetText());
        Assert.Equal("mima😀", field.Text);
        Assert.False(field.TextLabel.RichText);
    }

    /// <summary>
    /// Several text records given in one Input call are inserted in order, each at the caret the
    /// one before it left: from 1, the lengths 2, 1 and 3 bring it to 7.
    /// </summary>
    [Fact]
    public void InputMethodTextArrivesAsTextRecordsAtTheCaret()
    {
        var (rig, field) = FocusedField("代理");
        rig.Key(KeyCodes.Left);
        rig.Input(InputRecord.TextInput("中文"), InputRecord.TextInput("，"), InputRecord.TextInput("ABC"));
        Assert.Equal("代中文，ABC理", field.Text);
        Assert.Equal(7, field.CaretPosition);
        Assert.True(rig.TextInput.Running);
    }

    /// <summary>
    /// Text still being composed belongs to the label only; the field's own text does not change
    /// until the input method sends it as typed text.
    /// </summary>
    [Fact]
    public void CompositionShowsAtTheCaretUntilTheInputMethodCommits()
    {
        var (rig, field) = FocusedField("代理");
        rig.Key(KeyCodes.Left);
        rig.TextInput.Composition = new TextComposition("fang ka", 4, 0);
        rig.Frame();
        Assert.Equal("代fang ka理", field.TextLabel!.Text);
        Assert.Equal("代理", field.Text);
        var layout = field.TextLabel.TextLayout!;
        var caret = field.CaretPixelRect(rig.Ui.Theme.Sizes.CaretWidth);
        // The caret is drawn inside the composition: 1 unit of the field's text before it plus the
        // composition's own cursor at 4.
        Assert.Equal(field.TextLabel.Rect().PixelRect.X + layout.GetCaret(1 + 4).X, caret.Center.X, 0.01f);
        // Something wider than 10 must be filled in the caret's colour during composition, so a
        // thin caret bar alone does not satisfy this.
        Assert.Contains(rig.Drawing.Calls, c => c.Call == "FillRect" && c.Detail == rig.Ui.Theme.Colors.Caret.ToString() && c.Rect.Width > 10);

        // The composition is cleared before the commit, so the label shows the field's text alone
        // again.
        rig.TextInput.Composition = TextComposition.None;
        rig.Type("房卡");
        Assert.Equal("代房卡理", field.TextLabel.Text);
        Assert.Equal("代房卡理", field.Text);
    }

    /// <summary>
    /// ValueChanged runs after typing, an effective Backspace and setting Text. Left only moves the
    /// caret, Backspace at 0 removes nothing, and SetTextWithoutNotify changes the text silently,
    /// so none of these adds an entry.
    /// </summary>
    [Fact]
    public void ChangeHandlersRunForEachChangeAndTheTextStaysTheFieldsOwn()
    {
        var (rig, field) = FocusedField("");
        var changes = new List<string>();
        field.ValueChanged += changes.Add;
        rig.Type("1");
        rig.Type("2");
        rig.Key(KeyCodes.Backspace);
        rig.Key(KeyCodes.Left);
        rig.Key(KeyCodes.Backspace);
        field.SetTextWithoutNotify("silent");
        field.Text = "loud";
        Assert.Equal(["1", "12", "1", "loud"], changes);
    }

    [Fact]
    public void PointerPlacesTheCaretAndDragsASelection()
    {
        var (rig, field) = FocusedField("abcdefgh");
        var label = field.TextLabel!.Rect().WorldRect;
        // fixed metrics: 24-unit font, ASCII is 12 units wide; the text starts at the label's left edge
        Vector2 At(float units) => new(label.X + units, label.Center.Y);

        // 38 units is nearest to the boundary at 36, so the caret goes to 3.
        rig.Click(At(12 * 3 + 2));
        Assert.Equal((3, 3), (field.CaretPosition, field.SelectionAnchor));

        rig.Input(InputRecord.PointerDown(At(12 * 1 + 1)));
        // 68 units lies between the boundaries at 60 and 72 and is nearer to 72, so the caret goes
        // to 6 while the anchor stays where the press put it, at 1.
        rig.Input(InputRecord.PointerMove(At(12 * 5 + 8)));
        rig.Input(InputRecord.PointerUp(At(12 * 5 + 8)));
        Assert.Equal((6, 1), (field.CaretPosition, field.SelectionAnchor));
        Assert.Equal("bcdef", field.SelectedText);

        // A press with Shift keeps the anchor at 1 and moves only the caret, here to 7.
        rig.Input(new InputRecord(InputKind.PointerDown, At(12 * 7 + 1), Modifiers: (int)KeyModifiers.Shift), InputRecord.PointerUp(At(12 * 7 + 1)));
        Assert.Equal("bcdefg", field.SelectedText);
    }

    [Fact]
    public void PointerNeverPutsTheCaretInsideAnEmojiOfAPassword()
    {
        // the stars are one per UTF-16 unit, so a press can land between the two halves of an emoji
        var (rig, field) = FocusedField("😀😀", password: true);
        var label = field.TextLabel!.Rect().WorldRect;
        Vector2 At(float units) => new(label.X + units, label.Center.Y);

        // 13 units is nearest to boundary 1, inside the first emoji, so the caret falls back to 0.
        rig.Click(At(12 * 1 + 1));
        Assert.Equal((0, 0), (field.CaretPosition, field.SelectionAnchor));
        rig.Type("x");
        Assert.Equal("x😀😀", field.Text);

        // After the x, the valid positions are 0, 1, 3 and 5. The press hits 2 and falls back to
        // 1, the drag reaches 4 and falls back to 3, so exactly one whole emoji is selected.
        rig.Input(InputRecord.PointerDown(At(12 * 2 + 1)), InputRecord.PointerMove(At(12 * 4 + 1)), InputRecord.PointerUp(At(12 * 4 + 1)));
        Assert.Equal((1, 3), (field.SelectionAnchor, field.CaretPosition));
        Assert.Equal("😀", field.SelectedText);
    }

    /// <summary>
    /// Interactable stops the user's input and Insert, but not code that sets Text. The field is
    /// built here rather than by FocusedField because it has to be unusable before the click.
    /// </summary>
    [Fact]
    public void UnusableFieldTakesNoFocusAndNoText()
    {
        var rig = new UiRig();
        var canvas = rig.Canvas();
        var field = rig.Build.InputField(canvas.SceneObject, "field", "请输入");
        field.Text = "只读";
        field.Interactable = false;
        rig.Frame();
        rig.Click(field);
        rig.Type("x");
        Assert.Null(rig.Ui.FocusedField);
        Assert.Equal("只读", field.Text);
        Assert.False(field.Insert("y"));
    }

    /// <summary>
    /// An unknown name throws, so a misspelt step fails its test instead of pressing nothing.
    /// </summary>
    private static int KeyCode(string name) => name switch
    {
        "Left" => KeyCodes.Left,
        "Right" => KeyCodes.Right,
        "Home" => KeyCodes.Home,
        "End" => KeyCodes.End,
        "Backspace" => KeyCodes.Backspace,
        "Delete" => KeyCodes.Delete,
        "A" => KeyCodes.A,
        _ => throw new ArgumentException(name),
    };
}
