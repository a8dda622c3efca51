using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Hosting;
using Platform.UI.Layout;
using Platform.UI.Visuals;

namespace Platform.UI.Gallery;

/// <summary>
/// The widget gallery: one screen showing every control in every state, for people to review the look (the app
/// opens it with a command-line switch; the UI tests render it to golden PNGs). Sections, top to bottom: text
/// (nine alignments, colour tags, Chinese, Latin and emoji, wrapping), buttons (normal, hovered, pressed,
/// disabled in each look), input fields (placeholder, text, focused with caret and selection, password, whole
/// number, disabled), toggles (switches, a radio group, check boxes), a scrolling list of rows and images
/// (rounded picture, raw image with a texture rectangle, the whole atlas, a tint).
/// </summary>
public static class WidgetGallery
{
    private const float PageWidth = ReferenceLayout.Width;
    /// <summary>
    /// The 32 is the page's left and right padding of 16 each, set where Build makes the scroll
    /// view; change both together or the cards no longer fit the page width.
    /// </summary>
    private const float CardWidth = PageWidth - 32;
    private const float Inset = 20;
    /// <summary>
    /// Height of the heading band at the top of a card. The divider sits at this offset, and the
    /// sections start their content a little below it, so their height sums begin with this value.
    /// </summary>
    private const float TitleHeight = 56;

    /// <summary>
    /// Builds the gallery as a new canvas of <paramref name="scene"/> and focuses its focused-state field through
    /// <paramref name="ui"/>. Textures are made with <paramref name="textures"/>. Main thread.
    /// </summary>
    public static GalleryHandles Build(Scene scene, UiSystem ui, ITextureFactory textures)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(textures);
        var b = new UiBuilder(ui.Theme);
        var canvas = b.Canvas(scene, "gallery");
        var root = canvas.SceneObject;
        var page = b.ScrollView(root, "page", 16, new Padding(16, 16, 16, 24));
        // The top inset leaves room for the header bar, which is a sibling on the root rather than
        // part of the page, so it stays in place while the content scrolls.
        page.Rect().Stretch(0, ui.Theme.Sizes.HeaderHeight, 0, 0);
        b.Header(root, "控件一览 · Widget Gallery");
        var content = page.Content!.SceneObject;

        TextSection(b, content);
        ButtonSection(b, content);
        var focused = FieldSection(b, content);
        ToggleSection(b, content);
        var list = ListSection(b, content);
        ImageSection(b, content, textures);

        // Focus and selection come last, when the field already has its text. The sample has 11
        // characters, so the range 3 to 8 lies inside it; a shorter sample text would need a new
        // range.
        ui.Focus(focused);
        focused.Select(3, 8);
        return new GalleryHandles(canvas, page, focused, list);
    }

    /// <summary>
    /// Makes a card with a heading and a divider, and returns the card's object as the parent for
    /// the samples. The caller must work out the height itself, because nothing here measures the
    /// content added afterwards.
    /// </summary>
    private static SceneObject Section(UiBuilder b, SceneObject parent, string name, string title, float height)
    {
        var card = b.Card(parent, name);
        // Cards are given the same zero position; only the size differs between sections. Their
        // stacking therefore comes from the page's content, not from this call.
        card.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(CardWidth, height));
        var heading = b.Text(card.SceneObject, "title", title, b.Theme.FontSizes.Header, b.Theme.Colors.Text);
        heading.Rect().Place(Vector2.Zero, new Vector2(Inset, 8), new Vector2(CardWidth - 2 * Inset, TitleHeight - 8));
        var rule = b.Panel(card.SceneObject, "rule", b.Theme.Colors.Divider);
        rule.Rect().Place(Vector2.Zero, new Vector2(Inset, TitleHeight), new Vector2(CardWidth - 2 * Inset, 1));
        return card.SceneObject;
    }

    /// <summary>
    /// Places a component by its offset from the parent's top-left corner, with y growing
    /// downwards, and returns it with its own type, so a call can wrap the creation of a control
    /// and still go on to set its properties.
    /// </summary>
    private static T At<T>(T component, float x, float y, float width, float height) where T : Component
    {
        component.Rect().Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return component;
    }

    private static void TextSection(UiBuilder b, SceneObject content)
    {
        var theme = b.Theme;
        var card = Section(b, content, "text", "文字 Text", 610);
        var grid = b.Node(card, "alignments");
        At(grid.Rect(), Inset, TitleHeight + 16, CardWidth - 2 * Inset, 3 * 64 + 2 * 8);
        var group = grid.AddComponent<GridLayoutGroup>();
        group.Columns = 3;
        group.CellSize = new Vector2((CardWidth - 2 * Inset - 16) / 3, 64);
        group.Spacing = new Vector2(8, 8);
        string[] names = ["左上", "上中", "右上", "左中", "居中", "右中", "左下", "下中", "右下"];
        for (var i = 0; i < names.Length; i++)
        {
            var cell = b.Panel(grid, "cell" + i, theme.Colors.FieldBackground, 8);
            cell.BorderColor = theme.Colors.Divider;
            cell.BorderWidth = 1;
            var label = b.Text(cell.SceneObject, "label", names[i], theme.FontSizes.Small, theme.Colors.TextSecondary, (TextAlignment)i);
            label.Rect().Stretch(8, 4, 8, 4);
        }
        var y = TitleHeight + 16 + 3 * 64 + 2 * 8 + 20;
        At(b.Markup(card, "tags", "余额 <color=green>1280</color> 张 · 待审 <color=orange>36</color> · 失败 <color=red>2</color>"),
            Inset, y, CardWidth - 2 * Inset, 36);
        y += 44;
        At(b.Markup(card, "hex", "<color=#2f6fd6>自定义 #2f6fd6</color> 与 <color=#8e44ad>紫色 #8e44ad</color>"),
            Inset, y, CardWidth - 2 * Inset, 36);
        y += 44;
        At(b.Text(card, "mixed", "房卡 ABC 😀 混排 Mixed 🀄 123"), Inset, y, CardWidth - 2 * Inset, 36);
        y += 44;
        var wrapped = b.Text(card, "wrapped",
            "代理可以查看余额、销售记录和公告。Long Latin words wrap at spaces, 中文在任意字符处换行。",
            theme.FontSizes.Small, theme.Colors.TextSecondary, TextAlignment.UpperLeft);
        At(wrapped, Inset, y, CardWidth - 2 * Inset, 84);
        y += 92;
        var right = b.Markup(card, "figure", "<color=#c9952b>8,888</color> 房卡", theme.FontSizes.Figure, theme.Colors.Text, TextAlignment.MiddleRight);
        At(right, Inset, y, CardWidth - 2 * Inset, 56);
    }

    private static void ButtonSection(UiBuilder b, SceneObject content)
    {
        // Three rows of 68 with two gaps of 12 make 228; with 56 + 16 above and 20 below, the card
        // is 320 high. The grid's own height repeats the middle part, so a fourth row of buttons
        // must be added to both sums.
        var card = Section(b, content, "buttons", "按钮 Buttons", TitleHeight + 16 + 3 * 68 + 2 * 12 + 20);
        var grid = b.Node(card, "grid");
        At(grid.Rect(), Inset, TitleHeight + 16, CardWidth - 2 * Inset, 3 * 68 + 2 * 12);
        var group = grid.AddComponent<GridLayoutGroup>();
        group.Columns = 3;
        group.CellSize = new Vector2((CardWidth - 2 * Inset - 24) / 3, 68);
        group.Spacing = new Vector2(12, 12);
        (string Caption, ButtonVariant Variant, SelectableState? Look)[] buttons =
        [
            ("确定", ButtonVariant.Primary, null),
            ("悬停", ButtonVariant.Primary, SelectableState.Hovered),
            ("按下", ButtonVariant.Primary, SelectableState.Pressed),
            ("查询", ButtonVariant.Secondary, null),
            ("按下", ButtonVariant.Secondary, SelectableState.Pressed),
            ("禁用", ButtonVariant.Primary, SelectableState.Disabled),
            ("返回", ButtonVariant.Plain, null),
            ("按下", ButtonVariant.Plain, SelectableState.Pressed),
            ("禁用", ButtonVariant.Secondary, SelectableState.Disabled),
        ];
        for (var i = 0; i < buttons.Length; i++)
        {
            var (caption, variant, look) = buttons[i];
            var button = b.Button(grid, "button" + i, caption, variant);
            // The disabled look comes from really disabling the button, whereas hovered and
            // pressed are forced, since no pointer is there to cause them. A null look passes
            // through as no override and leaves the button to its own state.
            if (look == SelectableState.Disabled)
            {
                button.Interactable = false;
            }
            else
            {
                button.LookOverride = look;
            }
        }
    }

    /// <summary>
    /// Lays out one caption and field per table entry and returns the field that Build is to focus.
    /// The card height counts 6 rows and 5 gaps, so it must follow the number of entries.
    /// </summary>
    private static InputField FieldSection(UiBuilder b, SceneObject content)
    {
        var theme = b.Theme;
        const float row = 72;
        const float gap = 12;
        const float captionWidth = 112;
        var card = Section(b, content, "fields", "输入框 Fields", TitleHeight + 16 + 6 * row + 5 * gap + 20);
        InputField? focused = null;
        (string Caption, string Placeholder, string Text, InputContentType Type, bool Password, bool Enabled)[] fields =
        [
            ("空", "请输入账号", "", InputContentType.Standard, false, true),
            ("有字", "请输入账号", "agent_001 代理", InputContentType.Standard, false, true),
            ("焦点", "请输入手机号", "13800138000", InputContentType.Standard, false, true),
            ("密码", "请输入密码", "secret123", InputContentType.Standard, true, true),
            ("整数", "请输入数量", "-250", InputContentType.IntegerNumber, false, true),
            ("禁用", "不可编辑", "只读内容", InputContentType.Standard, false, false),
        ];
        for (var i = 0; i < fields.Length; i++)
        {
            var (caption, placeholder, text, type, password, enabled) = fields[i];
            // Rows advance by 72 + 12 = 84 from a start of 72, so the third row (i = 2) begins at
            // 72 + 168 = 240.
            var y = TitleHeight + 16 + i * (row + gap);
            At(b.Text(card, "caption" + i, caption, theme.FontSizes.Body, theme.Colors.TextSecondary), Inset, y, captionWidth, row);
            var field = At(b.InputField(card, "field" + i, placeholder, type, password), Inset + captionWidth, y, CardWidth - 2 * Inset - captionWidth, row);
            field.Text = text;
            field.Interactable = enabled;
            // The index picks out the entry captioned as focused. If entries are inserted or
            // moved, this number has to move with that entry, or Build will select text in another
            // field.
            if (i == 2)
            {
                focused = field;
            }
        }
        // Not null here, because the table has six entries and the loop therefore passes index 2.
        return focused!;
    }

    private static void ToggleSection(UiBuilder b, SceneObject content)
    {
        const float row = 60;
        var card = Section(b, content, "toggles", "开关 Toggles", TitleHeight + 16 + 3 * row + 20);
        // The card is split into two halves: switches fill the left one, and the right one is
        // halved again, with radio buttons starting at one column and check boxes at one and a
        // half.
        var column = (CardWidth - 2 * Inset) / 2;
        var y = TitleHeight + 16;
        At(b.Toggle(card, "switchOn", "自动登录", ToggleStyle.Switch), Inset, y, column, row).IsOn = true;
        At(b.Toggle(card, "switchOff", "记住密码", ToggleStyle.Switch), Inset, y + row, column, row);
        var disabled = At(b.Toggle(card, "switchDisabled", "不可用", ToggleStyle.Switch), Inset, y + 2 * row, column, row);
        disabled.IsOn = true;
        disabled.Interactable = false;
        // The three radio buttons are given this one group, which is what ties them together; the
        // switches and check boxes are made without it and stay independent.
        var group = card.AddComponent<ToggleGroup>();
        string[] periods = ["今日", "本周", "本月"];
        for (var i = 0; i < periods.Length; i++)
        {
            var radio = At(b.Toggle(card, "period" + i, periods[i], ToggleStyle.Radio, group), Inset + column, y + i * row, column / 2, row);
            // Only the middle entry is switched on, so the group starts with a single choice.
            radio.IsOn = i == 1;
        }
        At(b.Toggle(card, "checkOn", "玩家", ToggleStyle.Check), Inset + column * 1.5f, y, column / 2, row).IsOn = true;
        At(b.Toggle(card, "checkOff", "代理", ToggleStyle.Check), Inset + column * 1.5f, y + row, column / 2, row);
    }

    private static ScrollView ListSection(UiBuilder b, SceneObject content)
    {
        var theme = b.Theme;
        const float viewHeight = 300;
        var card = Section(b, content, "list", "列表 List", TitleHeight + 12 + viewHeight + 16);
        var viewport = b.Node(card, "viewport");
        At(viewport.Rect(), 8, TitleHeight + 8, CardWidth - 16, viewHeight);
        var view = b.ScrollView(viewport, "rows", 0, new Padding(12, 0, 12, 0));
        var rows = view.Content!.SceneObject;
        for (var i = 0; i < 14; i++)
        {
            var rowObject = b.Node(rows, "row" + i);
            rowObject.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, theme.Sizes.RowHeight * 0.8f));
            if (i % 2 == 1)
            {
                rowObject.AddComponent<Image>().Color = theme.Colors.Background;
            }

            var when = b.Text(rowObject, "when", $"03-{5 + i / 3:00} 14:{7 + i * 3:00}", theme.FontSizes.Small, theme.Colors.TextSecondary);
            when.Rect().Stretch(12, 0, 300, 0);
            var what = b.Text(rowObject, "what", i % 3 == 2 ? "收回 玩家 10086" : "售出 玩家 1000" + i, theme.FontSizes.Body);
            what.Rect().Stretch(130, 0, 110, 0);
            var amount = b.Markup(rowObject, "amount", i % 3 == 2 ? "<color=red>-5</color>" : $"<color=green>+{(i + 1) * 10}</color>",
                theme.FontSizes.Body, null, TextAlignment.MiddleRight);
            amount.Rect().Stretch(360, 0, 12, 0);
        }
        return view;
    }

    private static void ImageSection(UiBuilder b, SceneObject content, ITextureFactory textures)
    {
        var theme = b.Theme;
        const float side = 100;
        // Below the 100-unit picture, 48 covers a gap of 4, a caption of 40 and 4 to spare; the
        // final 12 is the bottom margin.
        var card = Section(b, content, "images", "图片 Images", TitleHeight + 16 + side + 48 + 12);
        var avatar = textures.FromRgba(96, 96, AvatarPixels(96));
        var atlas = textures.FromRgba(128, 128, AtlasPixels(128, 4));
        // Shares the width left over by four pictures among the three gaps between them, so the
        // first and last picture touch the card's inner margins. A fifth picture needs both counts
        // changed.
        var gap = (CardWidth - 2 * Inset - 4 * side) / 3;
        var y = TitleHeight + 16;
        var x = Inset;
        At(b.Image(card, "rounded", Sprite.Whole(avatar), 24), x, y, side, side);
        // The caption box reaches 8 beyond the picture on both sides, which gives the text more
        // room and keeps it centred under the picture.
        At(b.Text(card, "roundedCaption", "圆角图片", theme.FontSizes.Small, theme.Colors.TextSecondary, TextAlignment.MiddleCenter), x - 8, y + side + 4, side + 16, 40);
        x += side + gap;
        // The rectangle is in fractions of the texture: a quarter wide and high, starting at
        // column 1, row 2 counted from 0. That is exactly one cell of the 4 x 4 atlas, index 2 * 4
        // + 1 = 9 in AtlasPixels.
        At(b.RawImage(card, "cell", atlas, new RectF(0.25f, 0.5f, 0.25f, 0.25f)), x, y, side, side);
        At(b.Text(card, "cellCaption", "纹理区域", theme.FontSizes.Small, theme.Colors.TextSecondary, TextAlignment.MiddleCenter), x - 8, y + side + 4, side + 16, 40);
        x += side + gap;
        At(b.RawImage(card, "atlas", atlas), x, y, side, side);
        At(b.Text(card, "atlasCaption", "整张纹理", theme.FontSizes.Small, theme.Colors.TextSecondary, TextAlignment.MiddleCenter), x - 8, y + side + 4, side + 16, 40);
        x += side + gap;
        // Reuses the avatar texture with a colour on the image, so the tint leaves the first
        // picture alone. The radius of 64 is more than half of the 100-unit side, which leaves no
        // straight edge and gives a circle.
        var tinted = At(b.Image(card, "tinted", Sprite.Whole(avatar), 64), x, y, side, side);
        tinted.Color = Color.Parse("#7fb3ff");
        At(b.Text(card, "tintedCaption", "着色 圆形", theme.FontSizes.Small, theme.Colors.TextSecondary, TextAlignment.MiddleCenter), x - 8, y + side + 4, side + 16, 40);
    }

    /// <summary>A warm diagonal gradient with a light disc, like a default head picture.</summary>
    private static byte[] AvatarPixels(int size)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Runs from 0 at the top-left pixel to 1 at the bottom-right one: for 96 pixels,
                // (95 + 95) / (2 * 95) = 1. The size must be above 1, or this divides zero by
                // zero.
                var t = (x + y) / (2f * (size - 1));
                var dx = x - size / 2f;
                var dy = y - size * 0.42f;
                // Compares squared distances to avoid a square root: 0.04 of the squared size is a
                // radius of 0.2 of the size, about 19 pixels at 96.
                var head = dx * dx + dy * dy < size * size * 0.04f;
                // The shoulders start at 68% of the height and widen downwards: at 96 pixels the
                // half width grows from about 23 at y = 66 to about 34 at y = 95. The 0.004
                // applies per pixel row, so another size changes the slope as well as the scale.
                var body = y > size * 0.68f && Math.Abs(dx) < size * (0.36f - (size - y) * 0.004f);
                var i = (y * size + x) * 4;
                if (head || body)
                {
                    pixels[i] = 255; pixels[i + 1] = 240; pixels[i + 2] = 225;
                }
                else
                {
                    // The gradient goes from (216, 64, 58) to (176, 184, 68) as t goes from 0 to
                    // 1, so the casts to byte stay in range.
                    pixels[i] = (byte)(216 - 40 * t);
                    pixels[i + 1] = (byte)(64 + 120 * t);
                    pixels[i + 2] = (byte)(58 + 10 * t);
                }
                pixels[i + 3] = 255;
            }
        }
        return pixels;
    }

    /// <summary>An atlas of cells x cells cells, each its own hue with a white mark in its top-left quarter.</summary>
    private static byte[] AtlasPixels(int size, int cells)
    {
        var pixels = new byte[size * size * 4];
        // Integer division, so the size should be a multiple of the cell count: 128 / 4 = 32 keeps
        // the column and row numbers below within 0 to 3.
        var cell = size / cells;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Numbers the cells row by row. Pixel x = 40, y = 70 gives 70 / 32 * 4 + 40 / 32 =
                // 2 * 4 + 1 = 9; the division must come before the multiplication to drop the
                // remainder.
                var index = y / cell * cells + x / cell;
                // Dividing by the cell count keeps the hue below 1, at most 15 / 16 here, so the
                // last cell does not come round to the first cell's red.
                var hue = index / (float)(cells * cells);
                var (r, g, b) = Hue(hue);
                var inner = x % cell;
                var innerY = y % cell;
                // With 32-pixel cells the mark covers offsets 5 to 15 both ways. Being off centre,
                // it shows at a glance whether a texture is drawn flipped or a rectangle picks the
                // wrong part.
                var mark = inner > cell / 8 && inner < cell / 2 && innerY > cell / 8 && innerY < cell / 2;
                var i = (y * size + x) * 4;
                pixels[i] = mark ? (byte)255 : r;
                pixels[i + 1] = mark ? (byte)255 : g;
                pixels[i + 2] = mark ? (byte)255 : b;
                pixels[i + 3] = 255;
            }
        }
        return pixels;
    }

    /// <summary>
    /// Turns a hue from 0 up to 1 into a softened colour whose channels lie between 60 and 230. Hue
    /// 0 gives (230, 60, 60), and 9 / 16 gives (60, 166, 230).
    /// </summary>
    private static (byte R, byte G, byte B) Hue(float h)
    {
        var k = h * 6;
        // One channel's strength around a colour wheel of six steps, where n shifts the same curve
        // for red, green and blue. For blue at hue 9 / 16, k is 3.375 and m is 4.375, so 4 - m is
        // negative, is raised to 0 and the result is 1. For green m is 0.375 and the result is
        // 0.625.
        float Channel(float n)
        {
            var m = (n + k) % 6;
            return 1 - Math.Max(0, Math.Min(Math.Min(m, 4 - m), 1));
        }
        return ((byte)(60 + 170 * Channel(5)), (byte)(60 + 170 * Channel(3)), (byte)(60 + 170 * Channel(1)));
    }
}
