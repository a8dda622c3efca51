namespace Platform.Graphics;

/// <summary>How a label's text is laid out and coloured.</summary>
/// <param name="FontSize">Font size in pixels (the em size).</param>
/// <param name="Color">Colour of text outside colour tags.</param>
/// <param name="Alignment">Position of the text block and of each line in the box.</param>
/// <param name="Wrap">True: lines break at the box's width (Chinese anywhere, Latin words at spaces); false: lines run past it.</param>
/// <param name="RichText">True: colour tags are read (see <see cref="RichText"/>); false: the text is shown as it is.</param>
/// <param name="LineSpacing">Factor on the font's line height.</param>
/// <param name="Vertical">Lines beyond the box's height overflow or are cut.</param>
/// <param name="Horizontal">Text wider than the box wraps or runs past it, or stays on one line that is cut (and shrunk).</param>
/// <param name="Palette">The shades of the tag colours green, orange and red; null: the plain named colours.</param>
public sealed record TextStyle(
    float FontSize,
    Color Color,
    TextAlignment Alignment,
    bool Wrap,
    bool RichText,
    float LineSpacing = 1f,
    VerticalOverflow Vertical = VerticalOverflow.Overflow,
    HorizontalOverflow Horizontal = HorizontalOverflow.Overflow,
    TagPalette? Palette = null);
