using Platform.Graphics;

namespace Platform.UI.Visuals;

/// <summary>A picture that an <see cref="Image"/> shows: a part of a texture, in texture pixels.</summary>
/// <param name="Texture">The pixels; the sprite does not own them.</param>
/// <param name="Source">The part of the texture shown.</param>
public sealed record Sprite(ITexture Texture, RectF Source)
{
    /// <summary>A sprite of the whole texture.</summary>
    public static Sprite Whole(ITexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height));
    }
}
