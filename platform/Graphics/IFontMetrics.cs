namespace Platform.Graphics;

/// <summary>
/// What text layout needs to know about fonts; the renderer implements it over its fonts, tests with fixed
/// numbers. Fonts are numbered from 0, the primary (CJK and Latin) font. Must be pure: the same question always
/// gets the same answer. Safe from any thread.
/// </summary>
public interface IFontMetrics
{
    /// <summary>The font that draws <paramref name="codePoint"/>: the first that has a glyph for it, else 0.</summary>
    int FontFor(int codePoint);

    /// <summary>
    /// Writes the advance width of each UTF-16 unit of <paramref name="text"/> in <paramref name="font"/> at
    /// <paramref name="fontSize"/>: a surrogate pair's whole advance goes to its first unit and 0 to its second.
    /// </summary>
    void GetAdvances(int font, ReadOnlySpan<char> text, float fontSize, Span<float> advances);

    /// <summary>Line metrics of the primary font at <paramref name="fontSize"/>; every line uses them.</summary>
    FontLineMetrics GetLineMetrics(float fontSize);
}
