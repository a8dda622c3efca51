using System.Numerics;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Controls;
using Platform.UI.Layout;
using Platform.UI.Theme;
using Platform.UI.Visuals;

namespace Platform.UI.Building;

/// <summary>
/// Makes UI objects with the theme's look: each method adds a child object (with a <see cref="RectTransform"/>) to a
/// parent and returns its main component; place it through <see cref="UiExtensions.Rect(Component)"/>. Screens and
/// templates are built with it in code. Main thread, or on templates that are not in a scene yet.
/// </summary>
public sealed class UiBuilder(UiTheme theme)
{
    /// <summary>The theme the objects take their look from.</summary>
    public UiTheme Theme { get; } = theme ?? throw new ArgumentNullException(nameof(theme));

    /// <summary>A root canvas (the <see cref="Engine.Input.ReferenceLayout"/>) with the theme's background, added to <paramref name="scene"/>.</summary>
    public Canvas Canvas(Scene scene, string name = "canvas")
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = new SceneObject(name);
        var rect = root.AddComponent<RectTransform>();
        rect.Anchor(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var canvas = root.AddComponent<Canvas>();
        canvas.Letterbox = Theme.Colors.Letterbox;
        rect.SizeDelta = canvas.ReferenceSize;
        root.AddComponent<Image>().Color = Theme.Colors.Background;
        scene.Add(root);
        return canvas;
    }

    /// <summary>An empty object with a rect that fills its parent.</summary>
    public SceneObject Node(SceneObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = new SceneObject(name);
        node.AddComponent<RectTransform>().Stretch();
        node.SetParent(parent);
        return node;
    }

    /// <summary>A plain coloured rect (rounded by <paramref name="radius"/>), filling its parent.</summary>
    public Image Panel(SceneObject parent, string name, Color color, float radius = 0)
    {
        var image = Node(parent, name).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A card: white, rounded, with a light border and a soft shadow.</summary>
    public Image Card(SceneObject parent, string name)
    {
        var image = Panel(parent, name, Theme.Colors.Card, Theme.Radii.Card);
        image.BorderColor = Theme.Colors.CardBorder;
        image.BorderWidth = 1;
        image.Shadow = true;
        return image;
    }

    /// <summary>The screen's header bar: full width at the top, the theme's header colour and a centred title.</summary>
    public Image Header(SceneObject parent, string title, string name = "header")
    {
        var bar = Panel(parent, name, Theme.Colors.Header);
        bar.Rect().StretchHorizontally(Theme.Sizes.HeaderHeight);
        var label = Text(bar.SceneObject, "title", title, Theme.FontSizes.Header, Theme.Colors.HeaderText, TextAlignment.MiddleCenter);
        label.Rect().Stretch(80, 0, 80, 0);
        return bar;
    }

    /// <summary>A label filling its parent, one line unless it is given room to wrap; its text is shown as it stands.</summary>
    public Label Text(SceneObject parent, string name, string text, float? fontSize = null, Color? color = null,
        TextAlignment alignment = TextAlignment.MiddleLeft)
    {
        var label = Node(parent, name).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize ?? Theme.FontSizes.Body;
        label.Color = color ?? Theme.Colors.Text;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>As <see cref="Text"/>, for a text the program builds with colour tags (<see cref="Label.Markup"/>).</summary>
    public Label Markup(SceneObject parent, string name, string markup, float? fontSize = null, Color? color = null,
        TextAlignment alignment = TextAlignment.MiddleLeft)
    {
        var label = Text(parent, name, "", fontSize, color, alignment);
        label.Markup = markup;
        return label;
    }

    /// <summary>A button with a centred caption, <see cref="ThemeSizes.ButtonHeight"/> high by default.</summary>
    public Button Button(SceneObject parent, string name, string caption, ButtonVariant variant = ButtonVariant.Primary)
    {
        var node = Node(parent, name);
        node.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, Theme.Sizes.ButtonHeight));
        var button = node.AddComponent<Button>();
        button.Variant = variant;
        var label = Text(node, "caption", caption, Theme.FontSizes.Button, null, TextAlignment.MiddleCenter);
        label.Wrap = false;
        label.Rect().Stretch(8, 0, 8, 0);
        button.Caption = label;
        return button;
    }

    /// <summary>
    /// An input field with a text label and a placeholder, <see cref="ThemeSizes.FieldHeight"/> high by default.
    /// </summary>
    public InputField InputField(SceneObject parent, string name, string placeholder,
        InputContentType contentType = InputContentType.Standard, bool password = false)
    {
        var node = Node(parent, name);
        node.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, Theme.Sizes.FieldHeight));
        var field = node.AddComponent<InputField>();
        var inset = Theme.Spacing.M;
        var hint = Text(node, "placeholder", placeholder, Theme.FontSizes.Field, Theme.Colors.Placeholder);
        hint.Wrap = false;
        hint.Rect().Stretch(inset, 0, inset, 0);
        var text = Text(node, "text", "", Theme.FontSizes.Field);
        text.Wrap = false;
        text.RichText = false;
        text.Rect().Stretch(inset, 0, inset, 0);
        field.ContentType = contentType;
        field.Password = password;
        field.Placeholder = hint;
        field.TextLabel = text;
        return field;
    }

    /// <summary>A toggle with its mark at the left and a caption beside it, <see cref="ThemeSizes.ToggleSize"/> plus margin high.</summary>
    public Toggle Toggle(SceneObject parent, string name, string caption, ToggleStyle style = ToggleStyle.Switch, ToggleGroup? group = null)
    {
        var node = Node(parent, name);
        node.Rect().Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(240, Theme.Sizes.ToggleSize + Theme.Spacing.M));
        var toggle = node.AddComponent<Toggle>();
        toggle.Style = style;
        var label = Text(node, "caption", caption);
        label.Wrap = false;
        if (style == ToggleStyle.Tab)
        {
            label.Alignment = TextAlignment.MiddleCenter;
            label.Rect().Stretch();
        }
        else
        {
            label.Rect().Stretch(Controls.Toggle.MarkWidth(Theme, style) + Theme.Spacing.S * 1.5f, 0, 0, 0);
        }
        toggle.Caption = label;
        if (style == ToggleStyle.Check)
        {
            var size = Theme.Sizes.ToggleSize;
            // A line of the mark's font is about 1.45 of its size: 0.65 keeps it inside the box.
            var tick = Text(node, "mark", "✓", size * 0.65f, Theme.Colors.ToggleKnob, TextAlignment.MiddleCenter);
            tick.Wrap = false;
            tick.Rect().Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            tick.Rect().SizeDelta = new Vector2(size, size);
            tick.Rect().AnchoredPosition = Vector2.Zero;
            toggle.Mark = tick;
        }
        toggle.Group = group;
        return toggle;
    }

    /// <summary>
    /// A scroll view filling its parent, with a content object that stacks its children (a vertical layout group
    /// with <paramref name="spacing"/> and <paramref name="padding"/>) and grows with them.
    /// </summary>
    public ScrollView ScrollView(SceneObject parent, string name, float spacing = 0, Padding padding = default)
    {
        var view = EmptyScrollView(parent, name);
        var content = view.Content!.SceneObject;
        var list = content.AddComponent<VerticalLayoutGroup>();
        list.Spacing = spacing;
        list.Padding = padding;
        content.AddComponent<ContentSizeFitter>().Vertical = FitMode.PreferredSize;
        return view;
    }

    /// <summary>
    /// A scroll view filling its parent, with a content object that deals its children into columns (see
    /// <see cref="ColumnsLayoutGroup"/>) of at least <paramref name="minColumnWidth"/> and at most
    /// <paramref name="maxColumnWidth"/> each, and grows with them. Returns the content's group.
    /// </summary>
    public ColumnsLayoutGroup ScrollColumns(SceneObject parent, string name, float minColumnWidth, float maxColumnWidth, int maxColumns,
        Vector2 spacing, Padding padding = default)
    {
        var view = EmptyScrollView(parent, name);
        var content = view.Content!.SceneObject;
        var columns = content.AddComponent<ColumnsLayoutGroup>();
        columns.MinColumnWidth = minColumnWidth;
        columns.MaxColumnWidth = maxColumnWidth;
        columns.MaxColumns = maxColumns;
        columns.Spacing = spacing;
        columns.Padding = padding;
        content.AddComponent<ContentSizeFitter>().Vertical = FitMode.PreferredSize;
        return columns;
    }

    /// <summary>
    /// A scroll view filling its parent whose content holds a <see cref="Controls.VirtualList"/> of rows
    /// <paramref name="rowHeight"/> high: only the rows in view exist. Set its row template and bind its rows.
    /// </summary>
    public VirtualList VirtualList(SceneObject parent, string name, float rowHeight, float spacing = 0, Padding padding = default)
    {
        var view = EmptyScrollView(parent, name);
        var list = view.SceneObject.AddComponent<VirtualList>();
        list.RowHeight = rowHeight;
        list.Spacing = spacing;
        list.Padding = padding;
        return list;
    }

    // A scroll view over a content object as wide as the view, anchored at its top, of no height yet.
    private ScrollView EmptyScrollView(SceneObject parent, string name)
    {
        var node = Node(parent, name);
        var view = node.AddComponent<ScrollView>();
        var content = new SceneObject("content");
        var rect = content.AddComponent<RectTransform>();
        rect.Anchor(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0));
        rect.SizeDelta = new Vector2(0, 0);
        content.SetParent(node);
        view.Content = rect;
        return view;
    }

    /// <summary>An image showing <paramref name="sprite"/> (rounded by <paramref name="radius"/>), filling its parent.</summary>
    public Image Image(SceneObject parent, string name, Sprite? sprite, float radius = 0)
    {
        var image = Panel(parent, name, Color.White, radius);
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A raw image showing the <paramref name="uvRect"/> part of <paramref name="texture"/>, filling its parent.</summary>
    public RawImage RawImage(SceneObject parent, string name, ITexture? texture, RectF? uvRect = null)
    {
        var raw = Node(parent, name).AddComponent<RawImage>();
        raw.Texture = texture;
        raw.UvRect = uvRect ?? new RectF(0, 0, 1, 1);
        return raw;
    }

    /// <summary>
    /// A window: a dimmed full-screen backdrop that takes every press, a card of <paramref name="size"/> in the middle
    /// with a title and a close control (×) at its top-right, which Escape clicks and which destroys the window. Returns the window; its
    /// <see cref="UiWindow.CloseButton"/> is the close control, the card is the child named "card".
    /// </summary>
    public UiWindow Window(SceneObject parent, string name, string title, Vector2 size)
    {
        var backdrop = Panel(parent, name, Theme.Colors.Overlay);
        var window = backdrop.SceneObject.AddComponent<UiWindow>();
        var card = Card(backdrop.SceneObject, "card");
        card.CornerRadius = Theme.Radii.Window;
        card.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var heading = Text(card.SceneObject, "title", title, Theme.FontSizes.Header, null, TextAlignment.MiddleCenter);
        heading.Rect().StretchHorizontally(Theme.Sizes.HeaderHeight, 0, false, 72, 72);
        var close = Button(card.SceneObject, "close", "×", ButtonVariant.Plain);
        close.Rect().Place(new Vector2(1, 0), new Vector2(-Theme.Spacing.S, Theme.Spacing.S), new Vector2(72, 72));
        close.Caption!.FontSize = Theme.FontSizes.Title;
        close.Clicked += backdrop.SceneObject.Destroy;
        window.CloseButton = close;
        return window;
    }
}
