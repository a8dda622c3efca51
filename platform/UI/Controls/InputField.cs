using System.Numerics;
using Platform.Engine.Templates;
using Platform.Graphics;
using Platform.UI.Layout;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace Platform.UI.Controls;

/// <summary>
/// A text field. It shows its text in <see cref="TextLabel"/> (a child label, rich text off) and, while empty,
/// <see cref="Placeholder"/>. Focused, it takes typed and input-method text, the caret keys (Left, Right, Home,
/// End, with Shift to select), Backspace and Delete, Ctrl+A, Ctrl+C, Ctrl+X and Ctrl+V; the pointer places the caret
/// and drags a selection. Enter ends the edit with the submit flag (in a multi-line field it starts a new line).
/// </summary>
/// <remarks>
/// <para>Positions (caret, selection) count UTF-16 units of <see cref="Text"/>; the caret keys and Backspace step
/// over whole characters, so an emoji is never split. A password field shows one '*' per UTF-16 unit.</para>
/// <para><see cref="ValueChanged"/> runs after every change of the text, by typing or by code;
/// <see cref="EditEnded"/> runs when the field loses focus, with true when Enter ended the edit. Both run on the main
/// thread in the input phase (or in the caller's call when code changes the text).</para>
/// </remarks>
public sealed class InputField : Selectable, IUiDrawable, IUiOverlay, IUiClipper, IUiFill
{
    private string text = "";
    private Label? textLabel;
    private Label? placeholder;
    private InputContentType contentType;
    private bool password;
    private bool multiLine;
    private int characterLimit;

    [NotCopied] private int caret;
    [NotCopied] private int anchor;
    [NotCopied] private bool focused;
    [NotCopied] private float scroll;
    [NotCopied] private double blinkOrigin;
    [NotCopied] private TextComposition composition = TextComposition.None;

    /// <summary>Runs with the new text after each change.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Runs when the field loses focus: the text, and true when Enter (submit) ended the edit.</summary>
    public event Action<string, bool>? EditEnded;

    /// <summary>
    /// The text. Setting it keeps what the content type, the line rule and the character limit allow, puts the caret
    /// at the end and runs <see cref="ValueChanged"/> when the text changed. Null reads as empty.
    /// </summary>
    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>The label that shows the text.</summary>
    /// <summary>The button Enter in this field presses (its form's action, where a window holds several forms); null: the window's default button.</summary>
    public Button? DefaultButton { get; set; }

    public Label? TextLabel { get => textLabel; set { textLabel = value; RefreshLabels(); } }

    /// <summary>The label shown while the text is empty.</summary>
    public Label? Placeholder { get => placeholder; set { placeholder = value; RefreshLabels(); } }

    /// <summary>What the field accepts. Changing it filters the current text.</summary>
    public InputContentType ContentType { get => contentType; set { contentType = value; SetText(text, notify: true); } }

    /// <summary>True: the text shows as '*'. Copy and cut are refused.</summary>
    public bool Password { get => password; set { password = value; RefreshLabels(); } }

    /// <summary>True: Enter starts a new line and the text label wraps.</summary>
    public bool MultiLine { get => multiLine; set { multiLine = value; RefreshLabels(); } }

    /// <summary>Most UTF-16 units the text may hold; 0 (the default) for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            characterLimit = value;
            SetText(text, notify: true);
        }
    }

    /// <summary>True while the field has the keyboard focus.</summary>
    public bool IsFocused => focused;

    /// <summary>The caret's position (the moving end of the selection).</summary>
    public int CaretPosition => caret;

    /// <summary>The fixed end of the selection; equal to <see cref="CaretPosition"/> when nothing is selected.</summary>
    public int SelectionAnchor => anchor;

    /// <summary>Start of the selection.</summary>
    public int SelectionStart => Math.Min(caret, anchor);

    /// <summary>End of the selection (exclusive).</summary>
    public int SelectionEnd => Math.Max(caret, anchor);

    /// <summary>The selected text, empty when nothing is selected.</summary>
    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>
    /// What the input method is composing in this field (shown at the caret, underlined, until it commits text);
    /// <see cref="TextComposition.None"/> when nothing is.
    /// </summary>
    public TextComposition Composition => composition;

    /// <summary>
    /// What <see cref="TextLabel"/> shows: the text (as many '*' for a password) with the input method's composition
    /// at the caret.
    /// </summary>
    public string DisplayText
    {
        get
        {
            var shown = composition.IsEmpty ? text : text.Insert(caret, composition.Text);
            return password ? new string('*', shown.Length) : shown;
        }
    }

    /// <summary>Sets the text without running <see cref="ValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string? value) => SetText(value, notify: false);

    /// <summary>Selects [<paramref name="anchorAt"/>, <paramref name="caretAt"/>) (either order), clamped to the text.</summary>
    public void Select(int anchorAt, int caretAt)
    {
        anchor = Math.Clamp(anchorAt, 0, text.Length);
        caret = Math.Clamp(caretAt, 0, text.Length);
        Touched();
    }

    /// <summary>Selects the whole text, caret at the end.</summary>
    public void SelectAll() => Select(0, text.Length);

    /// <summary>Puts the caret at <paramref name="position"/> with nothing selected.</summary>
    public void MoveCaret(int position) => Select(position, position);

    /// <summary>
    /// Replaces the selection with what of <paramref name="typed"/> the field accepts (see <see cref="ContentType"/>,
    /// <see cref="CharacterLimit"/>), as typing or input-method text does; the caret follows the inserted text.
    /// Does nothing on an unusable field.
    /// </summary>
    /// <returns>True when the text changed.</returns>
    public bool Insert(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        if (!IsUsable)
        {
            return false;
        }

        var start = SelectionStart;
        var end = SelectionEnd;
        var kept = TextEditing.Filter(text, start, end, typed, contentType, multiLine, characterLimit);
        if (kept.Length == 0 && start == end)
        {
            return false;
        }

        var next = string.Concat(text.AsSpan(0, start), kept, text.AsSpan(end));
        caret = anchor = start + kept.Length;
        return Replace(next);
    }

    /// <summary>
    /// Handles a key of a focused field; the UI system calls it. Enter is not handled here for a single-line field
    /// (it submits), nor Tab and Escape.
    /// </summary>
    /// <returns>True when the key meant something to the field.</returns>
    internal bool HandleKey(int key, KeyModifiers modifiers, IClipboard? clipboard)
    {
        var shift = (modifiers & KeyModifiers.Shift) != 0;
        var command = (modifiers & (KeyModifiers.Control | KeyModifiers.Gui)) != 0;
        switch (key)
        {
            case KeyCodes.Left:
                if (!shift && anchor != caret)
                {
                    Select(SelectionStart, SelectionStart);
                }
                else
                {
                    Step(TextEditing.Previous(text, caret), shift);
                }

                return true;
            case KeyCodes.Right:
                if (!shift && anchor != caret)
                {
                    Select(SelectionEnd, SelectionEnd);
                }
                else
                {
                    Step(TextEditing.Next(text, caret), shift);
                }

                return true;
            case KeyCodes.Home:
            case KeyCodes.Up when !multiLine:
                Step(0, shift);
                return true;
            case KeyCodes.End:
            case KeyCodes.Down when !multiLine:
                Step(text.Length, shift);
                return true;
            case KeyCodes.Backspace:
                if (!IsUsable)
                {
                    return true;
                }

                if (anchor == caret)
                {
                    anchor = TextEditing.Previous(text, caret);
                }

                DeleteSelection();
                return true;
            case KeyCodes.Delete:
                if (!IsUsable)
                {
                    return true;
                }

                if (anchor == caret)
                {
                    anchor = TextEditing.Next(text, caret);
                }

                DeleteSelection();
                return true;
            case KeyCodes.Return or KeyCodes.KeypadEnter when multiLine:
                Insert("\n");
                return true;
            case KeyCodes.A when command:
                SelectAll();
                return true;
            case KeyCodes.C when command:
                if (!password && anchor != caret)
                {
                    clipboard?.SetText(SelectedText);
                }

                return true;
            case KeyCodes.X when command:
                if (!password && anchor != caret && IsUsable)
                {
                    clipboard?.SetText(SelectedText);
                    DeleteSelection();
                }
                return true;
            case KeyCodes.V when command:
                if (clipboard?.GetText() is { Length: > 0 } pasted)
                {
                    Insert(pasted);
                }

                return true;
        }
        return false;
    }

    /// <summary>The caret index nearest a point in reference units, from the text label's last layout.</summary>
    internal int IndexAt(Vector2 world)
    {
        if (!composition.IsEmpty)
        {
            return caret;
        }

        if (textLabel?.TextLayout is not { } layout || textLabel.Owner()?.GetComponent<RectTransform>() is not { } rect)
        {
            return text.Length;
        }

        var local = rect.WorldToLocal(world) - textLabel.DrawOffset;
        // The layout is of the shown text (one star per unit for a password): keep to whole characters of the text.
        return TextEditing.Nearest(text, Math.Clamp(layout.GetIndexAt(local * rect.PixelsPerUnit), 0, text.Length));
    }

    internal override void PointerDown(Vector2 world, bool extend)
    {
        base.PointerDown(world, extend);
        if (!focused)
        {
            return;
        }

        var index = IndexAt(world);
        Select(extend ? anchor : index, index);
    }

    internal override void PointerDrag(Vector2 world)
    {
        if (focused && IsPressed)
        {
            Select(anchor, IndexAt(world));
        }
    }

    internal void Focus(bool selectAll)
    {
        focused = true;
        if (selectAll)
        {
            SelectAll();
        }
        else
        {
            Touched();
        }
    }

    /// <summary>Shows what the input method composes; the UI system passes the host's composition in before layout.</summary>
    /// <summary>True when the field shows <paramref name="value"/> as its composition already.</summary>
    internal bool ShowsComposition(TextComposition value) => value == composition;

    internal void SetComposition(TextComposition value)
    {
        if (value == composition)
        {
            return;
        }

        composition = value;
        RefreshLabels();
        Touched();
    }

    internal void Blur(bool submitted)
    {
        if (!focused)
        {
            return;
        }

        focused = false;
        if (!composition.IsEmpty)
        {
            composition = TextComposition.None;
            RefreshLabels();
        }
        anchor = caret;
        Scene?.RequestRedraw();
        EditEnded?.Invoke(text, submitted);
    }

    /// <summary>True when the caret is drawn at <paramref name="seconds"/> of scene time.</summary>
    /// <remarks>After <paramref name="timeout"/> seconds without typing (0: never) the caret stops blinking and stays on, so an idle window draws nothing.</remarks>
    internal bool CaretVisibleAt(double seconds, float blinkSeconds, float timeout = 0) =>
        focused && (blinkSeconds <= 0 || (timeout > 0 && seconds - blinkOrigin >= timeout)
            || (long)Math.Floor((seconds - blinkOrigin) / blinkSeconds) % 2 == 0);

    /// <summary>When the caret next turns on or off after <paramref name="seconds"/>, in scene seconds; null when it does not blink (any more).</summary>
    internal double? NextCaretTurn(double seconds, float blinkSeconds, float timeout = 0)
    {
        if (!focused || blinkSeconds <= 0)
        {
            return null;
        }

        var turn = blinkOrigin + (Math.Floor((seconds - blinkOrigin) / blinkSeconds) + 1) * blinkSeconds;
        if (timeout > 0 && turn >= blinkOrigin + timeout)
        {
            // one last turn, to on, when the blinking stops
            return seconds < blinkOrigin + timeout ? blinkOrigin + timeout : null;
        }

        return turn;
    }

    /// <summary>After the text label's layout: scrolls a single-line text so that the caret stays in view.</summary>
    internal void UpdateScroll()
    {
        if (textLabel?.TextLayout is not { } layout || textLabel.Owner()?.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        if (multiLine)
        {
            scroll = 0;
        }
        else
        {
            var ppu = rect.PixelsPerUnit;
            var width = rect.Width;
            var textWidth = layout.Size.Width / ppu;
            var caretX = layout.GetCaret(DisplayCaret).X / ppu;
            if (caretX - scroll > width)
            {
                scroll = caretX - width;
            }

            if (caretX - scroll < 0)
            {
                scroll = caretX;
            }

            scroll = Math.Clamp(scroll, 0, Math.Max(0, textWidth - width + 1));
        }
        textLabel.DrawOffset = new Vector2(-scroll, 0);
    }

    /// <summary>The caret's rect in window pixels, from the text label's last layout; empty before layout.</summary>
    internal RectF CaretPixelRect(float caretWidth)
    {
        if (textLabel?.TextLayout is not { } layout || textLabel.Owner()?.GetComponent<RectTransform>() is not { } rect)
        {
            return RectF.Empty;
        }

        var box = layout.GetCaret(DisplayCaret);
        var origin = rect.PixelRect.Position + textLabel.DrawOffset * rect.PixelsPerUnit;
        var width = Math.Max(1, caretWidth * rect.PixelsPerUnit);
        return new RectF(origin.X + box.X - width / 2, origin.Y + box.Y, width, box.Height);
    }

    internal override void ApplyLook(UiTheme theme)
    {
        if (textLabel is { IsDestroyed: false })
        {
            var wanted = State == SelectableState.Disabled ? theme.Colors.DisabledText : theme.Colors.Text;
            if (textLabel.Color != wanted)
            {
                textLabel.Color = wanted;
            }
        }
        if (placeholder is { IsDestroyed: false } && placeholder.Color != theme.Colors.Placeholder)
        {
            placeholder.Color = theme.Colors.Placeholder;
        }
    }

    protected override void OnInteractableChanged() => RefreshLabels();

    Color IUiFill.FillColor(UiTheme theme, RectF rect, System.Numerics.Vector2 point) => State == SelectableState.Disabled ? theme.Colors.Disabled : theme.Colors.FieldBackground;

    void IUiDrawable.Draw(UiFrame frame, RectTransform rect)
    {
        var theme = frame.Theme;
        var dc = frame.Context;
        var ppu = rect.PixelsPerUnit;
        var box = rect.PixelRect;
        var radius = theme.Radii.Field * ppu;
        var border = theme.Sizes.BorderWidth * ppu;
        var disabled = State == SelectableState.Disabled;
        dc.FillRoundRect(box, radius, disabled ? theme.Colors.Disabled : theme.Colors.FieldBackground);
        var borderColor = focused ? theme.Colors.FieldFocusBorder : theme.Colors.FieldBorder;
        dc.StrokeRoundRect(box.Inflate(-border / 2), Math.Max(0, radius - border / 2), focused ? border * 1.5f : border, borderColor);
        if (!focused || anchor == caret && composition.IsEmpty || textLabel?.TextLayout is not { } layout
            || textLabel.Owner()?.GetComponent<RectTransform>() is not { } labelRect)
        {
            return;
        }

        var origin = labelRect.PixelRect.Position + textLabel.DrawOffset * labelRect.PixelsPerUnit;
        dc.PushClip(Inner(rect, theme));
        var composing = !composition.IsEmpty;
        var start = composing ? caret : SelectionStart;
        var end = composing ? caret + composition.Text.Length : SelectionEnd;
        foreach (var line in layout.Lines)
        {
            var from = Math.Max(start, line.Start);
            var to = Math.Min(end, line.Start + line.Length);
            if (to <= from)
            {
                continue;
            }

            var lineFeed = layout.PlainText[to - 1] == '\n';
            var last = Math.Min(lineFeed ? to - 2 : to - 1, layout.VisibleLength - 1);
            var left = layout.GetCaret(from).X;
            var right = last >= from ? layout.GetCharacterBox(last).Right : left;
            if (lineFeed)
            {
                right += 0.3f * layout.FontSize;  // a selected line end shows as a little extra
            }

            if (right <= left)
            {
                continue;
            }

            if (composing)
            {
                dc.FillRect(new RectF(origin.X + left, origin.Y + line.Top + line.Height - 2 * ppu, right - left, Math.Max(1, ppu)), theme.Colors.Caret);
            }
            else
            {
                dc.FillRect(new RectF(origin.X + left, origin.Y + line.Top, right - left, line.Height), theme.Colors.Selection);
            }
        }
        dc.PopClip();
    }

    void IUiOverlay.DrawOverlay(UiFrame frame, RectTransform rect)
    {
        if (!CaretVisibleAt(frame.Seconds, frame.Theme.Sizes.CaretBlinkSeconds, frame.Theme.Sizes.CaretBlinkTimeoutSeconds) || !IsUsable)
        {
            return;
        }

        var caretRect = CaretPixelRect(frame.Theme.Sizes.CaretWidth);
        if (caretRect.IsEmpty)
        {
            return;
        }

        frame.Context.PushClip(Inner(rect, frame.Theme));
        frame.Context.FillRect(caretRect, frame.Theme.Colors.Caret);
        frame.Context.PopClip();
    }

    bool IUiClipper.TryGetClip(RectTransform rect, out RectF pixelClip, out float pixelRadius)
    {
        pixelClip = rect.PixelRect;
        pixelRadius = 0;
        return true;
    }

    /// <summary>The caret's index in <see cref="DisplayText"/>: inside the composition while composing.</summary>
    private int DisplayCaret => composition.IsEmpty ? caret : caret + Math.Clamp(composition.Cursor, 0, composition.Text.Length);

    private static RectF Inner(RectTransform rect, UiTheme theme) => rect.PixelRect.Inflate(-theme.Sizes.BorderWidth * rect.PixelsPerUnit);

    private void Step(int position, bool extend)
    {
        caret = Math.Clamp(position, 0, text.Length);
        if (!extend)
        {
            anchor = caret;
        }

        Touched();
    }

    private void DeleteSelection()
    {
        var start = SelectionStart;
        var end = SelectionEnd;
        caret = anchor = start;
        if (start == end)
        {
            Touched();
            return;
        }
        Replace(string.Concat(text.AsSpan(0, start), text.AsSpan(end)));
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var kept = TextEditing.Filter("", 0, 0, value, contentType, multiLine, characterLimit);
        caret = anchor = kept.Length;
        if (kept == text)
        {
            Touched();
            return;
        }
        text = kept;
        RefreshLabels();
        Touched();
        if (notify)
        {
            ValueChanged?.Invoke(text);
        }
    }

    private bool Replace(string next)
    {
        if (next == text)
        {
            Touched();
            return false;
        }
        text = next;
        RefreshLabels();
        Touched();
        ValueChanged?.Invoke(text);
        return true;
    }

    private void RefreshLabels()
    {
        if (textLabel is { IsDestroyed: false })
        {
            textLabel.RichText = false;
            textLabel.Wrap = multiLine;
            textLabel.Text = DisplayText;
        }
        if (placeholder is { IsDestroyed: false } && placeholder.Owner() is { } placeholderObject
            && placeholderObject.ActiveSelf != (text.Length == 0))
        {
            placeholderObject.SetActive(text.Length == 0);
        }

        Scene?.RequestRedraw();
    }

    private void Touched()
    {
        blinkOrigin = Scene?.Time.Seconds ?? 0;
        Scene?.RequestRedraw();
    }
}
