using System.Globalization;

namespace Platform.Graphics;

/// <summary>An 8-bit RGBA colour, not premultiplied.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A)
{
    public static readonly Color Transparent = new(0, 0, 0, 0);
    public static readonly Color Black = new(0, 0, 0, 255);
    public static readonly Color White = new(255, 255, 255, 255);
    public static readonly Color Red = new(255, 0, 0, 255);
    public static readonly Color Green = new(0, 128, 0, 255);
    public static readonly Color Blue = new(0, 0, 255, 255);
    public static readonly Color Orange = new(255, 165, 0, 255);
    public static readonly Color Yellow = new(255, 255, 0, 255);
    public static readonly Color Gray = new(128, 128, 128, 255);

    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Black,
        ["white"] = White,
        ["red"] = Red,
        ["green"] = Green,
        ["blue"] = Blue,
        ["orange"] = Orange,
        ["yellow"] = Yellow,
        ["grey"] = Gray,
        ["gray"] = Gray,
        ["cyan"] = new(0, 255, 255, 255),
        ["aqua"] = new(0, 255, 255, 255),
        ["magenta"] = new(255, 0, 255, 255),
        ["fuchsia"] = new(255, 0, 255, 255),
        ["purple"] = new(128, 0, 128, 255),
        ["brown"] = new(165, 42, 42, 255),
        ["lime"] = new(0, 255, 0, 255),
        ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255),
        ["teal"] = new(0, 128, 128, 255),
        ["silver"] = new(192, 192, 192, 255),
        ["maroon"] = new(128, 0, 0, 255),
        ["transparent"] = Transparent,
    };

    /// <summary>An opaque colour from red, green and blue.</summary>
    public static Color FromRgb(byte r, byte g, byte b) => new(r, g, b, 255);

    /// <summary>
    /// Reads "#rrggbb", "#rrggbbaa" (hex digits of either case) or a colour name (black, white, red, green, blue,
    /// orange, yellow, grey/gray, cyan, magenta, purple, brown, lime, navy, olive, teal, silver, maroon,
    /// transparent; any case). Anything else, null included, gives false and <see cref="Transparent"/>.
    /// </summary>
    public static bool TryParse(string? text, out Color color) => TryParse(text.AsSpan(), out color);

    /// <inheritdoc cref="TryParse(string?, out Color)"/>
    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        color = Transparent;
        if (text.Length > 0 && text[0] == '#')
        {
            var hex = text[1..];
            if (hex.Length is not (6 or 8))
            {
                return false;
            }

            foreach (var c in hex)
            {
                if (!char.IsAsciiHexDigit(c))
                {
                    return false;
                }
            }
            var value = uint.Parse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            if (hex.Length == 6)
            {
                value = (value << 8) | 0xFF;
            }

            color = new Color((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
            return true;
        }
        var lookup = Names.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(text, out color);
    }

    /// <summary>Like <see cref="TryParse(string?, out Color)"/>, for colours written in code and theme files.</summary>
    /// <exception cref="FormatException">The text is not a colour.</exception>
    public static Color Parse(string text) =>
        TryParse(text, out var color) ? color : throw new FormatException($"Color.Parse: \"{text}\" is not a colour.");

    /// <summary>The same colour with another alpha.</summary>
    public Color WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>The colour as 0xAARRGGBB, the order most drawing libraries take.</summary>
    public uint ToArgb() => ((uint)A << 24) | ((uint)R << 16) | ((uint)G << 8) | B;

    /// <summary>"#rrggbbaa" in lower case.</summary>
    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}
