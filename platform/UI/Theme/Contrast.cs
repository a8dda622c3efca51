using Platform.Graphics;

namespace Platform.UI.Theme;

/// <summary>
/// Contrast of text against what it is drawn on, as the web's accessibility guidelines measure it: the ratio of the
/// relative luminances (sRGB) of the lighter and the darker colour, each plus 0.05, from 1 (none) to 21.
/// </summary>
public static class Contrast
{
    /// <summary>The ratio readable text needs: 4.5, or 3 for large text.</summary>
    public static double Required(float fontSize) => fontSize >= LargeText ? 3 : 4.5;

    /// <summary>Text this many reference units high or more counts as large.</summary>
    public const float LargeText = 24;

    /// <summary>The ratio of <paramref name="foreground"/> (laid over <paramref name="background"/> by its alpha) to <paramref name="background"/> (taken as opaque).</summary>
    public static double Ratio(Color foreground, Color background)
    {
        var opaque = background with { A = 255 };
        var a = Luminance(Over(foreground, opaque));
        var b = Luminance(opaque);
        return (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
    }

    /// <summary><paramref name="top"/> laid over <paramref name="bottom"/> by the alpha of <paramref name="top"/>; the result keeps the alpha of <paramref name="bottom"/>.</summary>
    public static Color Over(Color top, Color bottom)
    {
        var alpha = top.A / 255.0;
        byte Mix(byte t, byte b) => (byte)Math.Round(t * alpha + b * (1 - alpha));
        return new Color(Mix(top.R, bottom.R), Mix(top.G, bottom.G), Mix(top.B, bottom.B), bottom.A);
    }

    /// <summary>Relative luminance of the colour's red, green and blue, from 0 (black) to 1 (white).</summary>
    public static double Luminance(Color color)
    {
        static double Channel(byte value)
        {
            var c = value / 255.0;
            return c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        }

        return 0.2126 * Channel(color.R) + 0.7152 * Channel(color.G) + 0.0722 * Channel(color.B);
    }
}
