using Platform.Graphics;
using Platform.UI.Layout;

namespace Platform.UI.Visuals;

/// <summary>
/// Paints its rect with a colour, or with a <see cref="Sprite"/> tinted by that colour, with rounded corners, an
/// optional border and an optional soft shadow (for cards).
/// </summary>
public sealed class Image : Graphic, IUiDrawable, IUiFill
{
    private Color color = Color.White;
    private Sprite? sprite;
    private float cornerRadius;
    private Color borderColor = Color.Transparent;
    private float borderWidth;
    private bool shadow;
    private bool preserveAspect;

    /// <summary>Fill colour without a sprite, tint with one. Default white.</summary>
    public Color Color { get => color; set { color = value; Changed(); } }

    /// <summary>The picture shown, or null for a plain colour.</summary>
    public Sprite? Sprite { get => sprite; set { sprite = value; Changed(); } }

    /// <summary>Corner radius in the rect's units.</summary>
    public float CornerRadius { get => cornerRadius; set { cornerRadius = Math.Max(0, value); Changed(); } }

    /// <summary>Colour of the border; transparent (the default) draws none.</summary>
    public Color BorderColor { get => borderColor; set { borderColor = value; Changed(); } }

    /// <summary>Width of the border in the rect's units.</summary>
    public float BorderWidth { get => borderWidth; set { borderWidth = Math.Max(0, value); Changed(); } }

    /// <summary>True: a soft shadow in the theme's shadow colour lies under the rect.</summary>
    public bool Shadow { get => shadow; set { shadow = value; Changed(); } }

    /// <summary>True: the sprite keeps its aspect, centred in the rect.</summary>
    public bool PreserveAspect { get => preserveAspect; set { preserveAspect = value; Changed(); } }

    /// <summary>True when the image paints every pixel of its rect opaquely: a plain opaque colour, square corners, no border.</summary>
    internal bool IsOpaqueFill => sprite is null && color.A == 255 && cornerRadius == 0 && !shadow;

    Color IUiFill.FillColor(Theme.UiTheme theme, RectF rect, System.Numerics.Vector2 point) => sprite is null ? color : Color.Transparent;

    void IUiDrawable.Draw(UiFrame frame, RectTransform rect)
    {
        var dc = frame.Context;
        var box = rect.PixelRect;
        var radius = cornerRadius * rect.PixelsPerUnit;
        if (shadow)
        {
            var lift = 3 * rect.PixelsPerUnit;
            dc.FillRoundRect(box.Offset(new System.Numerics.Vector2(0, lift)).Inflate(lift / 2), radius + lift / 2, frame.Theme.Colors.Shadow);
        }
        if (sprite is null)
        {
            if (color.A > 0)
            {
                dc.FillRoundRect(box, radius, color);
            }
        }
        else
        {
            var dest = preserveAspect ? Fit(box, sprite.Source.Width, sprite.Source.Height) : box;
            var clipped = radius > 0;
            if (clipped)
            {
                dc.PushClip(dest, radius);
            }

            dc.DrawTexture(sprite.Texture, sprite.Source, dest, color);
            if (clipped)
            {
                dc.PopClip();
            }
        }
        if (borderColor.A > 0 && borderWidth > 0)
        {
            var width = borderWidth * rect.PixelsPerUnit;
            dc.StrokeRoundRect(box.Inflate(-width / 2), Math.Max(0, radius - width / 2), width, borderColor);
        }
    }

    internal static RectF Fit(RectF box, float width, float height)
    {
        if (!(width > 0 && height > 0))
        {
            return box;
        }

        var scale = MathF.Min(box.Width / width, box.Height / height);
        var size = new System.Numerics.Vector2(width * scale, height * scale);
        return new RectF(box.X + (box.Width - size.X) / 2, box.Y + (box.Height - size.Y) / 2, size.X, size.Y);
    }
}
