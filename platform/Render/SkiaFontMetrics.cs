using Platform.Graphics;
using SkiaSharp;

namespace Platform.Render;

/// <summary>
/// Text measuring over a <see cref="FontSet"/> for <see cref="TextLayouter"/>: advances are the fonts' glyph
/// advances (no kerning, no shaping), line metrics are the primary font's. Safe from any thread.
/// </summary>
public sealed class SkiaFontMetrics : IFontMetrics
{
    private readonly FontSet fonts;
    private readonly Lock gate = new();
    private readonly Dictionary<(int Font, float Size), SKFont> cache = [];

    public SkiaFontMetrics(FontSet fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        this.fonts = fonts;
    }

    public FontSet Fonts => fonts;

    public int FontFor(int codePoint) => fonts.FontFor(codePoint);

    public void GetAdvances(int font, ReadOnlySpan<char> text, float fontSize, Span<float> advances)
    {
        if (advances.Length < text.Length)
        {
            throw new ArgumentException("SkiaFontMetrics.GetAdvances: fewer advances than units.", nameof(advances));
        }

        if (text.IsEmpty)
        {
            return;
        }

        Span<ushort> glyphs = text.Length <= 256 ? stackalloc ushort[text.Length] : new ushort[text.Length];
        Span<float> widths = text.Length <= 256 ? stackalloc float[text.Length] : new float[text.Length];
        int count;
        lock (gate)
        {
            var skFont = GetFont(font, fontSize);
            count = Math.Min(skFont.CountGlyphs(text), text.Length);
            skFont.GetGlyphs(text, glyphs[..count]);
            skFont.GetGlyphWidths(glyphs[..count], widths[..count], Span<SKRect>.Empty, null);
        }
        // One glyph per code point: spread the widths back over the UTF-16 units.
        var glyph = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsLowSurrogate(text[i]) && i > 0 && char.IsHighSurrogate(text[i - 1]))
            {
                advances[i] = 0;
                continue;
            }
            advances[i] = glyph < count ? widths[glyph] : 0;
            glyph++;
        }
    }

    public FontLineMetrics GetLineMetrics(float fontSize)
    {
        lock (gate)
        {
            var metrics = GetFont(0, fontSize).Metrics;
            return new FontLineMetrics(-metrics.Ascent, metrics.Descent, Math.Max(0, metrics.Leading));
        }
    }

    /// <summary>An SKFont for drawing: its own object, so the caller may keep it on its thread.</summary>
    internal SKFont CreateFont(int font, float fontSize) => Configure(new SKFont(fonts.Typefaces[Clamp(font)], fontSize));

    internal static SKFont Configure(SKFont font)
    {
        font.Subpixel = true;
        font.Edging = SKFontEdging.Antialias;
        font.Hinting = SKFontHinting.Slight;
        return font;
    }

    private SKFont GetFont(int font, float fontSize)
    {
        var key = (Clamp(font), fontSize);
        if (!cache.TryGetValue(key, out var skFont))
        {
            // A layout asks for few sizes; the cache stays small, but cap it against a caller that animates sizes.
            if (cache.Count > 256)
            {
                foreach (var old in cache.Values)
                {
                    old.Dispose();
                }

                cache.Clear();
            }
            skFont = CreateFont(key.Item1, fontSize);
            cache[key] = skFont;
        }
        return skFont;
    }

    private int Clamp(int font) => (uint)font < (uint)fonts.Typefaces.Count ? font : 0;
}
