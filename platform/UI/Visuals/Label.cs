using System.Numerics;
using Platform.Engine.Templates;
using Platform.Graphics;
using Platform.UI.Layout;

namespace Platform.UI.Visuals;

/// <summary>
/// Text in its rect: font size and colour, one of nine alignments, wrapping at the rect's width or running past it,
/// and colour tags (<c>&lt;color=green&gt;</c>, <c>&lt;color=#rrggbb&gt;</c> ... <c>&lt;/color&gt;</c>) unless
/// <see cref="RichText"/> is off.
/// </summary>
/// <remarks>
/// The layout step lays the text out in window pixels (the font size times the rect's pixels per unit) and keeps
/// the result until the text, the style or the rect's pixel size changes. <see cref="TextLayout"/> is that result:
/// its vertices are four per UTF-16 unit of the text without tags, in text order (top-left, top-right,
/// bottom-right, bottom-left), in screen pixels relative to the top-left corner of the label's rect; multiply by
/// the canvas's <see cref="Canvas.ScaleFactor"/> (and divide by the rect's world scale, when scaled) for the rect's
/// own units. A change of text shows in the layout of the same frame's layout step, so a routine that waits for the
/// end of the frame reads the new layout. Main thread only.
/// </remarks>
public sealed class Label : Graphic, IUiDrawable
{
    private string text = "";
    private float fontSize = 24;
    private Color color = Color.Black;
    private TextAlignment alignment = TextAlignment.UpperLeft;
    private bool wrap = true;
    private bool richText = true;
    private float lineSpacing = 1f;
    private VerticalOverflow verticalOverflow = VerticalOverflow.Overflow;

    [NotCopied] private TextLayout? layout;
    [NotCopied] private TextLayout? measured;
    [NotCopied] private Vector2 drawOffset;

    public Label() => RaycastTarget = false;

    /// <summary>The text, tags included. Null reads as empty.</summary>
    public string Text { get => text; set { value ??= ""; if (value != text) { text = value; Changed(); } } }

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

    /// <summary>True (the default): colour tags are read; false: they show as text.</summary>
    public bool RichText { get => richText; set { richText = value; Changed(); } }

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

    /// <summary>The style at <paramref name="pixelsPerUnit"/>.</summary>
    internal TextStyle StyleAt(float pixelsPerUnit, TagPalette? palette = null) =>
        new(fontSize * pixelsPerUnit, color, alignment, wrap, richText, lineSpacing, verticalOverflow, richText ? palette : null);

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
