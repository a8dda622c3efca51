namespace Platform.Graphics;

/// <summary>One laid-out line, in pixels relative to the layout's box.</summary>
/// <param name="Start">Index in <see cref="TextLayout.PlainText"/> of its first UTF-16 unit.</param>
/// <param name="Length">UTF-16 units on the line, its ending line feed included.</param>
/// <param name="X">Left edge of the line's first character.</param>
/// <param name="Top">Top of the line.</param>
/// <param name="Baseline">Baseline of the line.</param>
/// <param name="Width">Width of the line without trailing spaces.</param>
/// <param name="Height">Line height (font line height x line spacing).</param>
public readonly record struct TextLine(int Start, int Length, float X, float Top, float Baseline, float Width, float Height);
