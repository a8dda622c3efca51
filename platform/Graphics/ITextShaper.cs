namespace Platform.Graphics;

/// <summary>
/// Lays text out for drawing. Pure given its fonts: callers (labels, input fields) cache the result until the
/// text, the style or the box changes. Safe from any thread.
/// </summary>
public interface ITextShaper
{
    /// <summary>
    /// Lays <paramref name="text"/> out in a box of <paramref name="boxWidth"/> x <paramref name="boxHeight"/>
    /// pixels. Pass <see cref="float.PositiveInfinity"/> for a side that follows the text (no wrapping, no
    /// truncation, alignment within the text's own size); read <see cref="TextLayout.Size"/> for that size.
    /// </summary>
    TextLayout Layout(string text, TextStyle style, float boxWidth, float boxHeight);
}
