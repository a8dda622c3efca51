namespace Platform.Desktop;

/// <summary>
/// A window icon: <paramref name="Size"/> x <paramref name="Size"/> pixels, B, G, R, A per pixel (not premultiplied),
/// row after row.
/// </summary>
public sealed record WindowIcon(int Size, byte[] Pixels)
{
    /// <summary>Checks that the pixels fill the square exactly.</summary>
    /// <exception cref="ArgumentException">The length of <see cref="Pixels"/> is not <c>Size * Size * 4</c>.</exception>
    public void Validate()
    {
        ArgumentNullException.ThrowIfNull(Pixels);
        if (Size <= 0 || Pixels.Length != Size * Size * 4)
        {
            throw new ArgumentException($"{nameof(WindowIcon)}: {Pixels.Length} bytes for a {Size} x {Size} icon.", nameof(Pixels));
        }
    }
}
