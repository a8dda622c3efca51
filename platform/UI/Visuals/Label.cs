using System.Numerics;
using Platform.Engine.Templates;
using Platform.Graphics;
using Platform.UI.Layout;

namespace Platform.UI.Visuals;

/// <summary>
/// Text in its rect: font size and colour, one of nine alignments, wrapping at the rect's width, running past it or
/// kept to one line cut to it (<see cref="HorizontalOverflow"/>), and colour tags (<c>&lt;color=green&gt;</c>,
/// <c>&lt;color=#rrggbb&gt;</c> ... <c>&lt;/color&gt;</c>) only in text given as <see cref="Markup"/>.
/// </summary>
/// <remarks>
/// <para>Text set through <see cref="Text"/> is shown as it stands, tags and all: names, accounts, notices, reasons
/// and every other text that comes from outside go there. <see cref="Markup"/> is for the texts a screen builds
/// itself around its own figures; each assignment says which of the two it is, so a label that once showed markup
/// shows the next plain text plainly.</para>
/// <para>The layout step lays the text out in window pixels (the font size times the rect's pixels per unit) and keeps
/// the result until the text, the style or the rect's pixel size changes. <see cref="TextLayout"/> is that result:
/// its vertices are four per UTF-16 unit of the text without tags, in text order (top-left, top-right,
/// bottom-right, bottom-left), in screen pixels relative to the top-left corner of the label's rect; multiply by
/// the canvas's <see cref="Canvas.ScaleFactor"/> (and divide by the rect's world scale, when scaled) for the rect's
/// own units. A change of text shows in the layout of the same frame's layout step, so a routine that waits for the
/// end of the frame reads the new layout. Main thread only.</para>
/// </remarks>
public sealed class Label : Graphic, IUiDrawable
{
    private string text = "";
    private float fontSize = 24;
    private Color color = Color.Black;
    private TextAlignment alignment = TextAlignment.UpperLeft;
    private bool wrap = true;
    private bool richText;
    private float lineSpacing = 1f;
    private VerticalOverflow verticalOverflow = VerticalOverflow.Overflow;
    private HorizontalOverflow horizontalOverflow = HorizontalOverflow.Overflow;

    [NotCopied] private TextLayout? layout;
    [NotCopied] private TextLayout? measured;
    [NotCopied] private Vector2 drawOffset;

    public Label() => RaycastTarget = false;

    /// <summary>
    /// The text, shown as it stands: colour tags in it are text. Reads back what was set, through this or
    /// <see cref="Markup"/>. Null reads as empty.
    /// </summary>
    public string Text { get => text; set => SetText(value, rich: false); }

    /// <summary>
    /// The text with its colour tags read: only for texts the program builds itself, never for text from a player
    /// or a server. Reads back what was set, as <see cref="Text"/> does. Null reads as empty.
    /// </summary>
    public string Markup { get => text; set => SetText(value, rich: true); }

    /// <summary>Font size in the rect's units. Default 24.</summary>
    public float FontSize
    {
        get => fontSize;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(Label)}.{nameof(FontSize)} must be positive.");
            }

            fontSize = value;
            Changed();
        }
    }

    /// <summary>Colour of the text outside colour tags. Default black.</summary>
    public Color Color { get => color; set { color = value; Changed(); } }

    /// <summary>Place of the text in the rect. Default upper left.</summary>
    public TextAlignment Alignment { get => alignment; set { alignment = value; Changed(); } }

    /// <summary>True (the default): lines wrap at the rect's width; false: they run past it.</summary>
    public bool Wrap { get => wrap; set { wrap = value; Changed(); } }

    /// <summary>
    /// Whether the colour tags of the current text are read: true after <see cref="Markup"/>, false (the default)
    /// after <see cref="Text"/>. Setting it changes how the current text reads until the next assignment.
    /// </summary>
    public bool RichText { get => richText; set { if (value != richText) { richText = value; Changed(); } } }

    /// <summary>Factor on the font's line height. Default 1.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{nameof(Label)}.{nameof(LineSpacing)} must be positive.");
            }

            lineSpacing = value;
            Changed();
        }
    }

    /// <summary>Whether lines below the rect are laid out (overflow, the default) or cut.</summary>
    public VerticalOverflow VerticalOverflow { get => verticalOverflow; set { verticalOverflow = value; Changed(); } }

    /// <summary>
    /// Overflow (the default): lines wrap or run past the rect as <see cref="Wrap"/> says. Ellipsis and Shrink keep
    /// the text on one line within the rect's width, line feeds shown as spaces: cut with "…", or shrunk first (to
    /// half the font size at most) and cut only if still too wide. A cell of a row or a figure uses them, so that no
    /// text runs into its neighbour.
    /// </summary>
    public HorizontalOverflow HorizontalOverflow { get => horizontalOverflow; set { horizontalOverflow = value; Changed(); } }

    /// <summary>The last layout (see the remarks on the type); null before the first layout step.</summary>
    public TextLayout? TextLayout => layout;

    /// <summary>The last layout's vertices (four per character), or none before the first layout step.</summary>
    public IReadOnlyList<Vector2> Vertices => layout?.Vertices ?? [];

    /// <summary>The font size in window pixels that the last layout used; 0 before the first layout step.</summary>
    public float PixelFontSize => layout?.FontSize ?? 0;

    /// <summary>Moves the drawn text (not the rect) by this many units; an input field scrolls its text with it.</summary>
    internal Vector2 DrawOffset
    {
        get => drawOffset;
        set
        {
            if (value == drawOffset)
            {
                return;
            }

            drawOffset = value;
            Changed();
        }
    }

    private void SetText(string? value, bool rich)
    {
        value ??= "";
        if (value == text && rich == richText)
        {
            return;
        }

        text = value;
        richText = rich;
        Changed();
    }

    /// <summary>The style at <paramref name="pixelsPerUnit"/>.</summary>
    internal TextStyle StyleAt(float pixelsPerUnit, TagPalette? palette = null) =>
        new(fontSize * pixelsPerUnit, color, alignment, wrap, richText, lineSpacing, verticalOverflow, horizontalOverflow, richText ? palette : null);

    /// <summary>
    /// The size the text needs, in the rect's units: unbounded width, or wrapped at <paramref name="width"/> when
    /// wrapping and a width is given.
    /// </summary>
    internal Vector2 PreferredSize(ITextShaper shaper, float pixelsPerUnit, float width = float.PositiveInfinity, TagPalette? palette = null)
    {
        var style = StyleAt(pixelsPerUnit, palette);
        var boxWidth = wrap && float.IsFinite(width) ? Math.Max(0, width * pixelsPerUnit) : float.PositiveInfinity;
        var key = new LayoutKey(text, style, boxWidth, float.PositiveInfinity);
        if (measured is null || measuredKey != key)
        {
            measured = shaper.Layout(text, style, boxWidth, float.PositiveInfinity);
            measuredKey = key;
        }
        return new Vector2(measured.Size.Width, measured.Size.Height) / pixelsPerUnit;
    }

    /// <summary>Lays the text out in the rect's pixel box unless the last layout was made for the same text, style and box.</summary>
    /// <returns>True when it laid the text out anew.</returns>
    internal bool UpdateLayout(ITextShaper shaper, RectTransform rect, TagPalette? palette = null)
    {
        var box = rect.PixelRect;
        var key = new LayoutKey(text, StyleAt(rect.PixelsPerUnit, palette), Math.Max(0, box.Width), Math.Max(0, box.Height));
        if (layout is not null && layoutKey == key)
        {
            return false;
        }

        layout = shaper.Layout(key.Text, key.Style, key.Width, key.Height);
        layoutKey = key;
        return true;
    }

    [NotCopied] private LayoutKey layoutKey;
    [NotCopied] private LayoutKey measuredKey;

    private readonly record struct LayoutKey(string Text, TextStyle Style, float Width, float Height);

    void IUiDrawable.Draw(UiFrame frame, RectTransform rect)
    {
        if (layout is null || layout.PlainText.Length == 0)
        {
            return;
        }

        frame.Context.DrawText(layout, rect.PixelRect.Position + drawOffset * rect.PixelsPerUnit);
    }
}
