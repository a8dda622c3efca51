namespace Platform.Graphics;

/// <summary>
/// The shades that the colour names "green", "orange" and "red" of colour tags stand for: the theme's, chosen to be
/// readable on its backgrounds, instead of the plain named colours. Other names and "#rrggbb" values are unaffected.
/// </summary>
public sealed record TagPalette(Color Green, Color Orange, Color Red)
{
    /// <summary>The shade for <paramref name="name"/> (any case), or false when the palette has none for it.</summary>
    public bool TryGet(ReadOnlySpan<char> name, out Color color)
    {
        if (name.Equals("green", StringComparison.OrdinalIgnoreCase))
        {
            color = Green;
        }
        else if (name.Equals("orange", StringComparison.OrdinalIgnoreCase))
        {
            color = Orange;
        }
        else if (name.Equals("red", StringComparison.OrdinalIgnoreCase))
        {
            color = Red;
        }
        else
        {
            color = default;
            return false;
        }
        return true;
    }
}
