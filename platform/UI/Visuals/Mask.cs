using Platform.Engine.Scenes;
using Platform.Graphics;
using Platform.UI.Layout;

namespace Platform.UI.Visuals;

/// <summary>
/// Cuts the drawing of its object's children to its rect (rounded by <see cref="CornerRadius"/>) while
/// <see cref="Enabled"/>; presses outside the rect do not reach the children either. The object's own graphic is
/// drawn before the cut and is not affected.
/// </summary>
public sealed class Mask : Component, IUiClipper
{
    private bool enabled = true;
    private float cornerRadius;

    /// <summary>True (the default): the mask cuts.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            Scene?.RequestRedraw();
        }
    }

    /// <summary>Corner radius of the cut, in the rect's units.</summary>
    public float CornerRadius
    {
        get => cornerRadius;
        set
        {
            cornerRadius = Math.Max(0, value);
            Scene?.RequestRedraw();
        }
    }

    bool IUiClipper.TryGetClip(RectTransform rect, out RectF pixelClip, out float pixelRadius)
    {
        pixelClip = rect.PixelRect;
        pixelRadius = cornerRadius * rect.PixelsPerUnit;
        return enabled;
    }
}
