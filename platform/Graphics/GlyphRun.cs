namespace Platform.Graphics;

/// <summary>
/// A stretch of one line drawn in one font and one colour. The x of each character is the left edge of its quad
/// in <see cref="TextLayout.Vertices"/>.
/// </summary>
/// <param name="Font">Font number, as <see cref="IFontMetrics"/> gave it.</param>
/// <param name="Start">Index in <see cref="TextLayout.PlainText"/> of its first UTF-16 unit.</param>
/// <param name="Length">UTF-16 units in the run (never splits a surrogate pair).</param>
/// <param name="Baseline">Baseline y, relative to the box.</param>
/// <param name="Color">Colour of the run.</param>
public readonly record struct GlyphRun(int Font, int Start, int Length, float Baseline, Color Color);
