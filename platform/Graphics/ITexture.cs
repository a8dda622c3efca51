namespace Platform.Graphics;

/// <summary>
/// Pixels the renderer can draw, made by an <see cref="ITextureFactory"/>. Disposing frees them; drawing a
/// disposed texture draws nothing.
/// </summary>
public interface ITexture : IDisposable
{
    /// <summary>Width in pixels.</summary>
    int Width { get; }

    /// <summary>Height in pixels.</summary>
    int Height { get; }
}
