using Platform.Graphics;
using Platform.UI.Layout;

namespace Platform.UI.Visuals;

/// <summary>
/// Shows a part of a texture stretched over its rect. <see cref="UvRect"/> picks the part in fractions of the
/// texture's size, measured from its top-left corner: (0, 0, 1, 1), the default, is the whole texture.
/// </summary>
public sealed class RawImage : Graphic, IUiDrawable
{
    private ITexture? texture;
    private RectF uvRect = new(0, 0, 1, 1);
    private Color color = Color.White;

    public RawImage() => RaycastTarget = false;

    /// <summary>The texture shown; null draws nothing.</summary>
    public ITexture? Texture { get => texture; set { texture = value; Changed(); } }

    /// <summary>The part of the texture shown: x, y, width and height as fractions of the texture's width and height.</summary>
    public RectF UvRect { get => uvRect; set { uvRect = value; Changed(); } }

    /// <summary>Tint; white (the default) shows the texture as it is.</summary>
    public Color Color { get => color; set { color = value; Changed(); } }

    /// <summary>The <see cref="UvRect"/> in texture pixels, or empty without a texture.</summary>
    public RectF SourcePixels => texture is null
        ? RectF.Empty
        : new RectF(uvRect.X * texture.Width, uvRect.Y * texture.Height, uvRect.Width * texture.Width, uvRect.Height * texture.Height);

    void IUiDrawable.Draw(UiFrame frame, RectTransform rect)
    {
        if (texture is null || rect.PixelRect.IsEmpty)
        {
            return;
        }

        frame.Context.DrawTexture(texture, SourcePixels, rect.PixelRect, color);
    }
}
