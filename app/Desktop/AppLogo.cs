using System.Numerics;
using Platform.Graphics;
using Platform.Render;

namespace App.Desktop;

/// <summary>
/// The app's logo: a room card bearing "房" in front of a second card, on the header's red, drawn by our renderer
/// at any size. The window's icon and the desktop's icons (the <c>icons</c> command) are made from it.
/// </summary>
public static class AppLogo
{
    private static readonly Color Ground = Color.Parse("#c8302c");
    private static readonly Color BackCard = Color.Parse("#f5c6c3");
    private static readonly Color FrontCard = Color.Parse("#ffffff");
    private static readonly Color Glyph = Color.Parse("#c8302c");

    /// <summary>Draws the logo into the square (0, 0, size, size) of <paramref name="context"/>.</summary>
    public static void Draw(IDrawContext context, IFontMetrics metrics, float size)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(metrics);
        var unit = size / 64f;
        context.FillRoundRect(new RectF(0, 0, size, size), 14 * unit, Ground);
        context.FillRoundRect(new RectF(24 * unit, 8 * unit, 30 * unit, 40 * unit), 5 * unit, BackCard);
        var front = new RectF(12 * unit, 16 * unit, 32 * unit, 42 * unit);
        context.FillRoundRect(front, 5 * unit, FrontCard);
        // Below 24 pixels the glyph would be a smudge: the card alone stays readable.
        if (size < 24)
        {
            return;
        }

        var style = new TextStyle(24 * unit, Glyph, TextAlignment.MiddleCenter, Wrap: false, RichText: false);
        var layout = TextLayouter.Layout(RichText.Parse("房", Glyph), style, front.Width, front.Height, metrics);
        context.DrawText(layout, new Vector2(front.X, front.Y));
    }

    /// <summary>The logo as a PNG of <paramref name="size"/> x <paramref name="size"/> pixels.</summary>
    public static void WritePng(SkiaRenderer renderer, int size, Stream destination)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        using var surface = Render(renderer, size);
        surface.EncodePng(destination);
    }

    /// <summary>The logo's pixels, B, G, R, A (not premultiplied) per pixel, row after row: what a window icon takes.</summary>
    public static byte[] Pixels(SkiaRenderer renderer, int size)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        using var surface = Render(renderer, size);
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var c = surface.GetPixel(x, y);
                var i = (y * size + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.B, c.G, c.R, c.A);
            }
        }

        return pixels;
    }

    private static SkiaSurface Render(SkiaRenderer renderer, int size)
    {
        var surface = renderer.CreateSurface(size, size);
        surface.BeginFrame();
        surface.Clear(Color.Transparent);
        Draw(surface, renderer.Metrics, size);
        return surface;
    }
}
