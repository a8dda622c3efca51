namespace Platform.Graphics;

/// <summary>Vertical metrics of a font at one size, in pixels, all positive.</summary>
/// <param name="Ascent">From the top of the line to the baseline.</param>
/// <param name="Descent">From the baseline to the bottom of the glyphs.</param>
/// <param name="LineGap">Extra space the font asks for between lines.</param>
public readonly record struct FontLineMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Distance from one baseline to the next at a line spacing of 1.</summary>
    public float LineHeight => Ascent + Descent + LineGap;
}
