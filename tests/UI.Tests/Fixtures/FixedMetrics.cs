using Platform.Graphics;

namespace UI.Tests.Fixtures;

/// <summary>
/// Font metrics with round numbers, so layouts are exact: an ASCII unit advances half the font size, anything else
/// (CJK, an emoji's pair) the whole size; ascent 0.8, descent 0.2 of the size, no line gap. Font 0 only.
/// </summary>
internal sealed class FixedMetrics : IFontMetrics
{
    public int FontFor(int codePoint) => 0;

    public void GetAdvances(int font, ReadOnlySpan<char> text, float fontSize, Span<float> advances)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            advances[i] = char.IsLowSurrogate(c) ? 0 : c < 0x80 ? fontSize / 2 : fontSize;
        }
    }

    public FontLineMetrics GetLineMetrics(float fontSize) => new(fontSize * 0.8f, fontSize * 0.2f, 0);
}
