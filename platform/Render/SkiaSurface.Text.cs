/*
 * Draws laid-out text from glyph blobs that are prepared once and kept on the layout. DrawText
 * takes them from the layout's RendererCache, or has Build make them, settles the held rounded
 * clip against the inked area, then draws one blob per colour stretch. Build walks the runs in
 * order, while AddRun places each run's glyphs and widens the shared ink rect. Positions are
 * relative to the layout, so drawing it at another origin needs no rebuild.
 */
using System.Numerics;
using Platform.Graphics;
using SkiaSharp;

namespace Platform.Render;

public sealed partial class SkiaSurface
{
    public void DrawText(TextLayout layout, Vector2 origin)
    {
        ArgumentNullException.ThrowIfNull(layout);
        if (layout.Runs.Count == 0)
        {
            return;
        }

        // Glyphs and fonts come from one metrics object, so a cache built with another one, or
        // holding some other type, is replaced.
        if (layout.RendererCache is not TextBlobs blobs || !ReferenceEquals(blobs.Metrics, metrics))
        {
            blobs = TextBlobs.Build(layout, metrics);
            layout.RendererCache = blobs;
        }
        // Text without ink, such as spaces alone, leaves the clip held. Otherwise the ink is moved
        // by the origin before the test: ink from 1 to 50 at origin 10 is tested as 11 to 60.
        if (held && !blobs.Ink.IsEmpty)
        {
            ApplyHeldClipUnlessInside(new SKRect(
                origin.X + blobs.Ink.Left, origin.Y + blobs.Ink.Top, origin.X + blobs.Ink.Right, origin.Y + blobs.Ink.Bottom));
        }

        for (var i = 0; i < blobs.Blobs.Length; i++)
        {
            if (blobs.Blobs[i] is not { } blob)
            {
                continue;
            }

            textPaint.Color = blobs.Colors[i];
            canvas.DrawText(blob, origin.X, origin.Y, textPaint);
        }
    }

    /// <summary>
    /// A layout turned into text blobs once, one per stretch of runs of one colour, each glyph at the left edge of
    /// its character's quad so that what is drawn agrees with the layout's vertices.
    /// </summary>
    private sealed class TextBlobs
    {
        private TextBlobs(SkiaFontMetrics metrics, SKTextBlob?[] blobs, SKColor[] colors, SKRect ink)
        {
            Metrics = metrics;
            Blobs = blobs;
            Colors = colors;
            Ink = ink;
        }

        public SkiaFontMetrics Metrics { get; }

        public SKTextBlob?[] Blobs { get; }

        public SKColor[] Colors { get; }

        /// <summary>Where the glyphs' outlines reach, relative to the layout's box; empty when nothing is inked.</summary>
        public SKRect Ink { get; }

        public static TextBlobs Build(TextLayout layout, SkiaFontMetrics metrics)
        {
            var runs = layout.Runs;
            var text = layout.PlainText;
            var vertices = layout.VertexSpan;
            var blobs = new List<SKTextBlob?>();
            var colors = new List<SKColor>();
            var fonts = new Dictionary<int, SKFont>();
            var ink = SKRect.Empty;
            try
            {
                using var builder = new SKTextBlobBuilder();
                var start = 0;
                while (start < runs.Count)
                {
                    var color = runs[start].Color;
                    var end = start;
                    // One draw has one paint colour, so only neighbouring runs of equal colour
                    // share a blob: red, red, blue gives two blobs, red, blue, red gives three.
                    while (end < runs.Count && runs[end].Color == color)
                    {
                        AddRun(builder, runs[end], text, vertices, metrics, fonts, layout.FontSize, ref ink);
                        end++;
                    }
                    // Build gives null when no glyphs were added. The null is stored all the same,
                    // to keep Blobs and Colors in step by index, and DrawText skips it. Building
                    // also empties the builder for the next stretch.
                    blobs.Add(builder.Build());
                    colors.Add(ToSk(color));
                    start = end;
                }
            }
            finally
            {
                foreach (var font in fonts.Values)
                {
                    font.Dispose();
                }
            }
            return new TextBlobs(metrics, blobs.ToArray(), colors.ToArray(), ink);
        }

        private static void AddRun(SKTextBlobBuilder builder, GlyphRun run, string text, ReadOnlySpan<Vector2> vertices,
            SkiaFontMetrics metrics, Dictionary<int, SKFont> fonts, float fontSize, ref SKRect ink)
        {
            if (!fonts.TryGetValue(run.Font, out var font))
            {
                font = metrics.CreateFont(run.Font, fontSize);
                fonts[run.Font] = font;
            }
            var units = text.AsSpan(run.Start, run.Length);
            var glyphs = font.GetGlyphs(units);
            var positions = new float[glyphs.Length];
            var glyph = 0;
            for (var i = 0; i < units.Length && glyph < positions.Length; i++)
            {
                // A surrogate pair is two chars but one glyph, so its second half takes no
                // position: for a letter, an emoji and a letter, i = 0, 1 and 3 fill positions 0,
                // 1 and 2.
                if (char.IsLowSurrogate(units[i]) && i > 0 && char.IsHighSurrogate(units[i - 1]))
                {
                    continue;
                }

                // The layout holds four vertices per char, the first at the quad's left edge: with
                // run.Start 3 and i 2 this reads vertices[20].
                positions[glyph++] = vertices[4 * (run.Start + i)].X;
            }
            builder.AddHorizontalRun(glyphs, font, positions, run.Baseline);
            var bounds = new SKRect[glyphs.Length];
            font.GetGlyphWidths(glyphs, Span<float>.Empty, bounds, null);
            for (var i = 0; i < glyphs.Length; i++)
            {
                if (bounds[i].IsEmpty)
                {
                    continue;
                }

                var placed = new SKRect(
                    positions[i] + bounds[i].Left, run.Baseline + bounds[i].Top, positions[i] + bounds[i].Right, run.Baseline + bounds[i].Bottom);
                // The first inked glyph replaces the empty rect, because a union with it would
                // stretch the ink to (0, 0): a glyph from 40 to 50 would give 0 to 50.
                ink = ink.IsEmpty ? placed : SKRect.Union(ink, placed);
            }
        }
    }
}
