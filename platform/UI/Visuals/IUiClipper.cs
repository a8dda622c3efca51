using Platform.Graphics;
using Platform.UI.Layout;

namespace Platform.UI.Visuals;

/// <summary>A component that cuts its object's children, for drawing and for hit-testing, to a pixel rect.</summary>
internal interface IUiClipper
{
    /// <summary>False when it does not clip now (a mask switched off).</summary>
    bool TryGetClip(RectTransform rect, out RectF pixelClip, out float pixelRadius);
}
