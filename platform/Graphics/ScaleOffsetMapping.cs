using System.Numerics;

namespace Platform.Graphics;

/// <summary>
/// The usual mapping: pixel = offset + reference x scale. <see cref="Fit"/> makes the one that fits a reference
/// size into a window, centred with letterbox bars.
/// </summary>
public sealed record ScaleOffsetMapping(float Scale, Vector2 Offset) : IReferenceMapping
{
    /// <summary>The largest scale at which the whole reference size fits the pixel size, centred.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is not positive.</exception>
    public static ScaleOffsetMapping Fit(float pixelWidth, float pixelHeight, float referenceWidth, float referenceHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelHeight);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(referenceWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(referenceHeight);
        var scale = MathF.Min(pixelWidth / referenceWidth, pixelHeight / referenceHeight);
        var offset = new Vector2((pixelWidth - referenceWidth * scale) / 2, (pixelHeight - referenceHeight * scale) / 2);
        return new ScaleOffsetMapping(scale, offset);
    }

    public Vector2 PixelToReference(Vector2 pixel) => (pixel - Offset) / Scale;

    public Vector2 ReferenceToPixel(Vector2 reference) => Offset + reference * Scale;
}
