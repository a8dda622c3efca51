using System.Numerics;
using Platform.Graphics;
using Platform.Render;
using Platform.UI.Theme;

namespace App.Desktop;

/// <summary>
/// The app's logo, the badge at the top of the login screen: "房卡" in the theme's text-on-accent colour on a
/// rounded square of its accent colour, in the badge's proportions (112 units wide, corners of 28, text of 38),
/// drawn by our renderer at any size. The window's icon and the desktop's icons (the <c>icons</c> command) are
/// made from it.
/// </summary>
public static class AppLogo
{
    private const float BadgeSize = 112;
    private const float BadgeRadius = 28;
    private const float MarkSize = 38;
    private const string Mark = "房卡";

    /// <summary>Draws the logo into the square (0, 0, size, size) of <paramref name="context"/>.</summary>
    public static void Draw(IDrawContext context, IFontMetrics metrics, float size, UiTheme? theme = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(metrics);
        var colors = (theme ?? UiTheme.Default).Colors;
        var scale = size / BadgeSize;
        context.FillRoundRect(new RectF(0, 0, size, size), BadgeRadius * scale, colors.Accent);
        var style = new TextStyle(MarkSize * scale, colors.TextOnAccent, TextAlignment.MiddleCenter, Wrap: false, RichText: false);
        var layout = TextLayouter.Layout(RichText.Parse(Mark, colors.TextOnAccent), style, size, size, metrics);
        context.DrawText(layout, Vector2.Zero);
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
