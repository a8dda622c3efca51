using System.Numerics;
using Platform.Graphics;
using Platform.UI.Theme;

namespace Platform.UI.Visuals;

/// <summary>A component that paints (part of) its rect in plain colours: what lies behind a label drawn over it.</summary>
internal interface IUiFill
{
    /// <summary>The colour it paints at <paramref name="point"/> inside <paramref name="rect"/> (both reference units); transparent for none.</summary>
    Color FillColor(UiTheme theme, RectF rect, Vector2 point);
}
