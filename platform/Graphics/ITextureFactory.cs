namespace Platform.Graphics;

/// <summary>Makes textures; implemented by the renderer. Safe from any thread.</summary>
public interface ITextureFactory
{
    /// <summary>
    /// Decodes an encoded picture (PNG, JPEG, WebP, GIF's first frame, BMP). Null when the bytes are not a picture
    /// the renderer reads, or when it is larger than the renderer's size cap.
    /// </summary>
    ITexture? Decode(ReadOnlySpan<byte> encoded);

    /// <summary>A texture of <paramref name="width"/> x <paramref name="height"/> pixels from RGBA bytes, row after row.</summary>
    /// <exception cref="ArgumentException">The sizes are not positive or the bytes are fewer than width x height x 4.</exception>
    ITexture FromRgba(int width, int height, ReadOnlySpan<byte> rgba);
}
