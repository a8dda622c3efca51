namespace Platform.Engine.Downloads;

/// <summary>Turns downloaded bytes into a picture; supplied by the renderer. Called on a background thread.</summary>
public interface IPictureDecoder
{
    /// <summary>The picture the bytes hold, or null when they are not a picture this decoder reads.</summary>
    Picture? Decode(ReadOnlySpan<byte> data);

    /// <summary>
    /// As <see cref="Decode(ReadOnlySpan{byte})"/>, made no larger than <paramref name="maxWidth"/> by
    /// <paramref name="maxHeight"/> pixels (aspect kept, never enlarged); 0 for a side leaves it free. A decoder
    /// that cannot scale returns the picture at its own size.
    /// </summary>
    Picture? Decode(ReadOnlySpan<byte> data, int maxWidth, int maxHeight) => Decode(data);
}
