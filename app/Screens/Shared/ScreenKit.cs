using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace App.Screens;

/// <summary>
/// The look the app's screens share, on top of the toolkit's builder and containers: a page whose cards stack under
/// its title bar at a comfortable width, centred in a wider window; cards that are as tall as what they hold;
/// captions, fields, buttons, figure tiles and dividers that take their sizes from the theme. Every element made
/// here takes its place from the container it is made in. Templates are built detached (not in a scene) and
/// copied by the factory.
/// </summary>
public sealed class ScreenKit(UiTheme theme)
{
    public UiBuilder B { get; } = new(theme);

    public UiTheme Theme => B.Theme;

    /// <summary>The height of one line of text, in font sizes, that a one-line cell leaves at least (the CJK fonts' line is about 1.45).</summary>
    public const float LineHeight = 1.5f;

    private ThemeSizes Sizes => Theme.Sizes;

    /// <summary>The padding of a card's content.</summary>
    public Padding CardPadding => new(Sizes.PageMargin, Theme.Spacing.M, Sizes.PageMargin, Theme.Spacing.M);

    /// <summary>
    /// A detached full-screen page that stretches with the canvas, with the theme background and a window mark (Tab,
    /// Escape). Its children stack under the title bar: cards at most <see cref="ThemeSizes.ContentWidth"/> wide,
    /// centred, <see cref="ThemeSizes.PageMargin"/> from the window's sides.
    /// </summary>
    public (SceneObject Root, UiWindow Window) Page(string name, bool background = true)
    {
        var root = new SceneObject(name);
        root.AddComponent<RectTransform>().Stretch();
        if (background)
        {
            root.AddComponent<Image>().Color = Theme.Colors.Background;
        }

        var stack = root.AddComponent<VerticalLayoutGroup>();
        stack.Padding = new Padding(Sizes.PageMargin, Sizes.HeaderHeight + Theme.Spacing.Xl, Sizes.PageMargin, Sizes.PageMargin);
        stack.Spacing = Theme.Spacing.L;
        stack.ChildAlignment = HorizontalAlignment.Center;
        return (root, root.AddComponent<UiWindow>());
    }

    /// <summary>
    /// A page whose content scrolls under the title bar: the scroll view "page" fills the window below the bar and
    /// its "content" stacks the cards the way <see cref="Page"/> does. Returns the page and the content.
    /// </summary>
    /// <remarks>
    /// With <paramref name="columns"/> above one, a window wide enough for two <see cref="ThemeSizes.ColumnWidth"/>
    /// columns deals the cards into columns side by side, up to <see cref="ThemeSizes.WideContentWidth"/> in all.
    /// </remarks>
    public (SceneObject Root, UiWindow Window, SceneObject Content) ScrollPage(string name, float bottom = 0, int columns = 1)
    {
        var (root, window) = Page(name);
        root.GetComponent<VerticalLayoutGroup>()!.Padding = new Padding(0, Sizes.HeaderHeight, 0, 0);
        var padding = new Padding(Sizes.PageMargin, Theme.Spacing.M, Sizes.PageMargin, Theme.Spacing.M + bottom);
        var spacing = Theme.Spacing.M;
        var maxColumn = columns > 1 ? (Sizes.WideContentWidth - spacing * (columns - 1)) / columns : Sizes.ContentWidth;
        var group = B.ScrollColumns(root, "page", Sizes.ColumnWidth, maxColumn, columns, new Vector2(spacing, spacing), padding);
        group.SceneObject.Parent!.Fill(height: 1);
        return (root, window, group.SceneObject);
    }

    /// <summary>
    /// A dimmed window over the screens below that takes every press: a backdrop "backdrop" (its first child) and
    /// its cards centred in the middle.
    /// </summary>
    /// <remarks>With <paramref name="layered"/>, the cards lie over one another in the middle (a picker over its dialog) rather than stacking.</remarks>
    public (SceneObject Root, UiWindow Window) Overlay(string name, bool backdrop = true, bool layered = false)
    {
        var root = new SceneObject(name);
        root.AddComponent<RectTransform>().Stretch();
        if (layered)
        {
            root.AddComponent<LayeredLayoutGroup>().Padding = Padding.All(Sizes.PageMargin);
        }
        else
        {
            var stack = root.AddComponent<VerticalLayoutGroup>();
            stack.Padding = Padding.All(Sizes.PageMargin);
            stack.Spacing = Theme.Spacing.L;
            stack.MainAlignment = Alignment.Center;
            stack.ChildAlignment = HorizontalAlignment.Center;
        }

        var window = root.AddComponent<UiWindow>();
        if (backdrop)
        {
            B.Panel(root, "backdrop", Theme.Colors.Overlay).Free();
        }

        return (root, window);
    }

    /// <summary>
    /// A window's heading: its title centred and a close control (×) at its right that sends
    /// <paramref name="closeMethod"/> to <paramref name="target"/>; Escape clicks it.
    /// </summary>
    public Label Heading(SceneObject card, UiWindow window, string title, SceneObject target, string closeMethod, string closeName = "close")
    {
        var heading = Cell(card, "title", title, Sizes.TitleBarHeight, Theme.FontSizes.Header, Theme.Colors.Text, TextAlignment.MiddleCenter);
        var close = B.Button(heading.SceneObject, closeName, "×", ButtonVariant.Plain);
        // The close control sits at the heading's right end.
        close.Rect().Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(Sizes.TitleBarHeight, Sizes.TitleBarHeight));
        close.Caption!.FontSize = Theme.FontSizes.Title;
        close.SetClickMessage(target, closeMethod);
        window.CloseButton = close;
        return heading;
    }

    /// <summary>
    /// The title bar across the top with <paramref name="title"/> and a close control at its right that sends
    /// <paramref name="closeMethod"/> to <paramref name="target"/>; Escape clicks it. The bar is fixed to the top
    /// edge whatever the page's layout.
    /// </summary>
    public Button TitleBar(SceneObject root, UiWindow window, string title, SceneObject target, string closeMethod)
    {
        var bar = B.Header(root, title).Free();
        var close = B.Button(bar.SceneObject, "close", "×", ButtonVariant.OnHeader);
        // The close control sits at the bar's right end, a square as high as a touch target.
        close.Rect().Place(new Vector2(1, 0.5f), new Vector2(-Theme.Spacing.S, 0), new Vector2(Sizes.ButtonHeight, Sizes.ButtonHeight));
        close.Caption!.FontSize = Theme.FontSizes.CloseGlyph;
        close.SetClickMessage(target, closeMethod);
        Explain(close, "关闭（Esc）");
        window.CloseButton = close;
        return close;
    }

    /// <summary>
    /// A card in a page: white, rounded, at most <see cref="ThemeSizes.ContentWidth"/> wide, as tall as its
    /// content, which <paramref name="body"/> makes and which stacks top to bottom <paramref name="spacing"/> apart.
    /// </summary>
    public SceneObject Card(SceneObject parent, string name, Action<SceneObject>? body = null, float? spacing = null, Padding? padding = null)
    {
        var card = B.Card(parent, name).Bounded(maxWidth: Sizes.ContentWidth).SceneObject;
        var stack = card.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = spacing ?? Theme.Spacing.S;
        stack.Padding = padding ?? CardPadding;
        card.AddComponent<ContentSizeFitter>().Vertical = FitMode.PreferredSize;
        body?.Invoke(card);
        return card;
    }

    /// <summary>
    /// A card whose content, made by <paramref name="body"/>, lines up left to right, each child as tall as it asks
    /// and at the top; the card is as tall as its tallest child.
    /// </summary>
    public SceneObject RowCard(SceneObject parent, string name, Action<SceneObject> body, Padding? padding = null)
    {
        var card = B.Card(parent, name).Bounded(maxWidth: Sizes.ContentWidth).SceneObject;
        var row = card.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = Theme.Spacing.M;
        row.Padding = padding ?? CardPadding;
        row.ControlCross = false;
        card.AddComponent<ContentSizeFitter>().Vertical = FitMode.PreferredSize;
        body(card);
        return card;
    }

    /// <summary>A card that fills the rest of its page's height (a list), its content stacked inside.</summary>
    public SceneObject FillCard(SceneObject parent, string name, Action<SceneObject>? body = null, float? spacing = null, Padding? padding = null)
    {
        var card = B.Card(parent, name).Bounded(maxWidth: Sizes.ContentWidth).Fill(height: 1).SceneObject;
        var stack = card.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = spacing ?? Theme.Spacing.S;
        stack.Padding = padding ?? CardPadding;
        body?.Invoke(card);
        return card;
    }

    /// <summary>
    /// A label that wraps inside its width and is as tall as its lines; <paramref name="size"/> and
    /// <paramref name="color"/> default to the body text.
    /// </summary>
    public Label Text(SceneObject parent, string name, string text, float? size = null, Color? color = null,
        TextAlignment alignment = TextAlignment.MiddleLeft)
    {
        var label = B.Text(parent, name, text, size, color, alignment).FitHeight();
        label.Wrap = true;
        return label;
    }

    /// <summary>A small, secondary caption (above a field, beside a value).</summary>
    public Label Caption(SceneObject parent, string name, string text, TextAlignment alignment = TextAlignment.MiddleLeft) =>
        Text(parent, name, text, Theme.FontSizes.Small, Theme.Colors.TextSecondary, alignment);

    /// <summary>
    /// A one-line label of a fixed height (a value in a table cell, a figure): a text too wide for it is cut with
    /// "…" (names, times) or, with <see cref="HorizontalOverflow.Shrink"/>, drawn smaller (figures), so it never
    /// leaves its box.
    /// </summary>
    public Label Cell(SceneObject parent, string name, string text, float height, float? size = null, Color? color = null,
        TextAlignment alignment = TextAlignment.MiddleLeft, HorizontalOverflow overflow = HorizontalOverflow.Ellipsis)
    {
        var fontSize = size ?? Theme.FontSizes.Small;
        var label = B.Text(parent, name, text, fontSize, color, alignment).WithHeight(MathF.Max(height, fontSize * LineHeight));
        label.HorizontalOverflow = overflow;
        return label;
    }

    /// <summary>An input field of the theme's field height, taking at most <paramref name="limit"/> characters.</summary>
    public InputField Field(SceneObject parent, string name, string placeholder, int limit = 32,
        InputContentType contentType = InputContentType.Standard, bool secret = false)
    {
        var field = B.InputField(parent, name, placeholder, contentType, secret).WithHeight(Sizes.FieldHeight);
        field.CharacterLimit = limit;
        if (secret)
        {
            Reveal(field);
        }

        return field;
    }

    /// <summary>A button of the theme's button height that sends <paramref name="method"/> (with <paramref name="argument"/>) to <paramref name="target"/>.</summary>
    public Button Action(SceneObject parent, string name, string caption, SceneObject target, string method,
        object? argument = null, ButtonVariant variant = ButtonVariant.Primary)
    {
        var button = B.Button(parent, name, caption, variant).WithHeight(Sizes.ButtonHeight);
        button.SetClickMessage(target, method, argument);
        return button;
    }

    /// <summary>A thin line across its parent's inner width.</summary>
    public Image Divider(SceneObject parent, string name = "rule") =>
        B.Panel(parent, name, Theme.Colors.Divider).WithHeight(Sizes.DividerWidth);

    /// <summary>A row of children side by side, <paramref name="spacing"/> apart (the theme's small spacing by default).</summary>
    public SceneObject Row(SceneObject parent, string name, Action<SceneObject> body, float? spacing = null, Padding padding = default) =>
        B.Row(parent, name, spacing ?? Theme.Spacing.S, padding, body);

    /// <summary>
    /// A figure tile that shares its row with its neighbours: a caption above a big value, centred. Returns the value label.
    /// </summary>
    public Label Figure(SceneObject row, string name, string caption, Color? valueColor = null)
    {
        Label value = null!;
        B.Column(row, name, body: tile =>
        {
            Caption(tile, "caption", caption, TextAlignment.MiddleCenter);
            value = Cell(tile, "value", "0", Theme.Sizes.FigureLineHeight, Theme.FontSizes.Figure, valueColor ?? Theme.Colors.Text, TextAlignment.MiddleCenter, HorizontalOverflow.Shrink);
        }).Fill(width: 1);
        return value;
    }

    /// <summary>Width of the show/hide control inside a password field.</summary>
    public float RevealWidth => Theme.Sizes.ShortButtonWidth;

    /// <summary>
    /// Puts a show/hide control ("显示"/"隐藏") at the right inside the password field <paramref name="field"/>, whose
    /// text then stops short of it.
    /// </summary>
    public Button Reveal(InputField field)
    {
        var button = B.Button(field.SceneObject, "reveal", PasswordReveal.ShowText, ButtonVariant.Plain);
        // Inside the field, at its right end.
        button.Rect().Place(new Vector2(1, 0.5f), new Vector2(-Theme.Spacing.Xs, 0), new Vector2(RevealWidth, Sizes.FieldHeight - 2 * Theme.Spacing.S));
        button.Caption!.FontSize = Theme.FontSizes.Small;
        var reveal = button.SceneObject.AddComponent<PasswordReveal>();
        reveal.field = field;
        reveal.caption = button.Caption;
        reveal.tip = Explain(button, "显示密码");
        button.Clicked += reveal.Flip;
        var inset = Theme.Spacing.M;
        field.TextLabel?.Rect().Stretch(inset, 0, RevealWidth + inset, 0);
        field.Placeholder?.Rect().Stretch(inset, 0, RevealWidth + inset, 0);
        return button;
    }

    /// <summary>A small "复制" control that sends <paramref name="method"/> to <paramref name="target"/>.</summary>
    public void CopyControl(SceneObject parent, string name, SceneObject target, string method)
    {
        var small = Theme.FontSizes.Caption;
        var copy = Action(parent, name, "复制", target, method, variant: ButtonVariant.Secondary).WithSize(small * 4, small * 2.2f);
        copy.Caption!.FontSize = small;
        Explain(copy, "复制到剪贴板");
    }

    /// <summary>A card holding a whole-number field and a button beside it that sends <paramref name="method"/> to <paramref name="target"/>; returns the field.</summary>
    public InputField AmountRow(SceneObject parent, string card, string name, string placeholder, string caption,
        SceneObject target, string method, ButtonVariant variant)
    {
        InputField field = null!;
        RowCard(parent, card, row =>
        {
            field = Field(row, name, placeholder, 11, InputContentType.IntegerNumber).Fill(width: 1);
            // Enter in the field presses its own button: a card holds several such rows
            field.DefaultButton = Action(row, name + "btn", caption, target, method, variant: variant).WithSize(Theme.Sizes.FieldButtonWidth, Theme.Sizes.FieldHeight);
        });
        return field;
    }

    /// <summary>
    /// Gives <paramref name="graphic"/> a tooltip: the pointer resting on it (or the focus, for a control) shows
    /// <paramref name="text"/>. A label takes the pointer for it.
    /// </summary>
    public static Tooltip Explain(Component graphic, string text)
    {
        if (graphic is Graphic visual)
        {
            visual.RaycastTarget = true;
        }

        var tip = graphic.SceneObject.GetComponent<Tooltip>() ?? graphic.SceneObject.AddComponent<Tooltip>();
        tip.Text = text;
        return tip;
    }
}
