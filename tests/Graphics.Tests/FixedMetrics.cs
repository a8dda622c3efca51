using Platform.Graphics;

namespace Graphics.Tests;

/// <summary>
/// Fonts with round numbers at font size 20: Latin letters 10 wide, spaces 5, CJK 20, emoji (font 1) 24;
/// ascent 16, descent 4, no gap. Everything scales with the font size.
/// </summary>
internal sealed class FixedMetrics : IFontMetrics
{
    public const int EmojiFont = 1;

    public int FontFor(int codePoint) => codePoint >= 0x1F000 ? EmojiFont : 0;

    public void GetAdvances(int font, ReadOnlySpan<char> text, float fontSize, Span<float> advances)
    {
        var scale = fontSize / 20f;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            advances[i] = scale * (char.IsLowSurrogate(c) ? 0 : char.IsHighSurrogate(c) ? 24 : c == ' ' ? 5 : c >= 0x2E80 ? 20 : 10);
        }
    }

    public FontLineMetrics GetLineMetrics(float fontSize) => new(16 * fontSize / 20f, 4 * fontSize / 20f, 0);
}
