/*
 * Turns a list of emoji glyphs into one atlas bitmap plus the cell of each picture. The work takes
 * two passes over a shared scratch bitmap: the first draws each glyph only to measure its visible
 * pixels, the second draws it again and copies it, scaled, into the atlas. The common scale needs
 * the largest picture, so all measuring must finish before any copying. Glyphs that leave no
 * pixels get no cell and are reported separately.
 */
using SkiaSharp;

namespace Tools.EmojiAtlas;

/// <summary>
/// Paints emoji glyphs into a grid of square cells, row after row. Every emoji is drawn at the font's bitmap
/// size, then scaled by one factor for all (the largest picture fills a cell) and centred in its cell, so that
/// emoji keep their sizes relative to each other.
/// </summary>
internal static class AtlasPainter
{
    /// <summary>Size the glyphs are drawn at: the pixels per em of the colour bitmaps in Noto Color Emoji.</summary>
    private const float GlyphSize = 109;

    /// <summary>
    /// The caller owns Pixels and has to dispose it. Each Cell is the full square, not the tight
    /// bounds of the picture in it.
    /// </summary>
    public sealed record Atlas(SKBitmap Pixels, IReadOnlyList<(EmojiGlyph Emoji, SKRectI Cell)> Cells, IReadOnlyList<EmojiGlyph> Blank);

    public static Atlas Paint(SKTypeface typeface, IReadOnlyList<EmojiGlyph> emoji, int cell)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cell, 8);
        using var font = new SKFont(typeface, GlyphSize);
        var scratchSide = (int)Math.Ceiling(GlyphSize * 2);
        using var scratch = new SKBitmap(new SKImageInfo(scratchSide, scratchSide, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var scratchCanvas = new SKCanvas(scratch);
        // Ascent is negative in Skia, so subtracting it moves the baseline down and leaves a
        // margin of 54.5 pixels above and to the left of the glyph.
        var origin = new SKPoint(GlyphSize / 2, GlyphSize / 2 - font.Metrics.Ascent);

        // Overwrites the scratch bitmap, so its pixels and the returned bounds belong together
        // only until the next call.
        SKRectI Draw(ushort glyph)
        {
            scratchCanvas.Clear(SKColors.Transparent);
            // The glyph id is passed as two bytes, low byte first: 0x0123 becomes 23 01.
            Span<byte> id = [(byte)glyph, (byte)(glyph >> 8)];
            using var blob = SKTextBlob.Create(id, SKTextEncoding.GlyphId, font, origin);
            if (blob is not null)
            {
                using var paint = new SKPaint { IsAntialias = true };
                scratchCanvas.DrawText(blob, 0, 0, paint);
            }
            scratchCanvas.Flush();
            return OpaqueBounds(scratch);
        }

        var bounds = emoji.Select(e => Draw(e.Glyph)).ToArray();
        var drawn = Enumerable.Range(0, emoji.Count).Where(i => !bounds[i].IsEmpty).ToArray();
        // Max throws on an empty sequence, so at least one glyph must be visible. With a largest
        // side of 128 and cells of 64, the scale is 0.5.
        var largest = drawn.Max(i => Math.Max(bounds[i].Width, bounds[i].Height));
        var scale = (float)cell / largest;

        // Gives a nearly square grid: 10 pictures take 4 columns and (10 + 3) / 4 = 3 rows.
        var columns = (int)Math.Ceiling(Math.Sqrt(drawn.Length));
        var rows = (drawn.Length + columns - 1) / columns;
        var pixels = new SKBitmap(new SKImageInfo(columns * cell, rows * cell, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(pixels);
        canvas.Clear(SKColors.Transparent);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        var cells = new List<(EmojiGlyph, SKRectI)>(drawn.Length);
        for (var n = 0; n < drawn.Length; n++)
        {
            var i = drawn[n];
            var source = Draw(emoji[i].Glyph);
            // With 4 columns and cells of 64, picture 5 lands at x = 64, y = 64.
            var target = SKRectI.Create(n % columns * cell, n / columns * cell, cell, cell);
            var width = source.Width * scale;
            var height = source.Height * scale;
            var destination = SKRect.Create(target.Left + (cell - width) / 2, target.Top + (cell - height) / 2, width, height);
            using var image = SKImage.FromBitmap(scratch);
            canvas.DrawImage(image, source, destination, sampling);
            cells.Add((emoji[i], target));
        }
        canvas.Flush();
        var blank = Enumerable.Range(0, emoji.Count).Where(i => bounds[i].IsEmpty).Select(i => emoji[i]).ToArray();
        return new Atlas(pixels, cells, blank);
    }

    /// <summary>
    /// Finds the smallest rectangle around all pixels whose alpha is not zero, however faint.
    /// </summary>
    private static SKRectI OpaqueBounds(SKBitmap bitmap)
    {
        var bytes = bitmap.GetPixelSpan();
        int width = bitmap.Width, height = bitmap.Height;
        int left = width, top = height, right = -1, bottom = -1;
        for (var y = 0; y < height; y++)
        {
            // Rows are located by RowBytes, which may be larger than the four bytes per pixel
            // require.
            var row = bytes.Slice(y * bitmap.RowBytes, width * 4);
            for (var x = 0; x < width; x++)
            {
                if (row[4 * x + 3] == 0)
                {
                    continue;
                }

                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }
        // Right and bottom are exclusive: a single pixel at (3, 5) gives (3, 5, 4, 6), one pixel
        // wide and high.
        return right < 0 ? SKRectI.Empty : new SKRectI(left, top, right + 1, bottom + 1);
    }
}
