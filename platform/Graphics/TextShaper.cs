namespace Platform.Graphics;

/// <summary>
/// The <see cref="ITextShaper"/> over a font metrics source: reads colour tags when the style asks for them, then
/// runs <see cref="TextLayouter"/>. The renderer makes one over its fonts; tests make one over fixed metrics.
/// </summary>
public sealed class TextShaper(IFontMetrics metrics) : ITextShaper
{
    private readonly IFontMetrics metrics = metrics ?? throw new ArgumentNullException(nameof(metrics));

    /// <summary>The metrics the layouts are measured with.</summary>
    public IFontMetrics Metrics => metrics;

    /// <inheritdoc />
    public TextLayout Layout(string text, TextStyle style, float boxWidth, float boxHeight)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(style);
        IReadOnlyList<TextSpan> spans = style.RichText ? RichText.Parse(text, style.Color, style.Palette) : [new TextSpan(text, style.Color)];
        return TextLayouter.Layout(spans, style, boxWidth, boxHeight, metrics);
    }
}
