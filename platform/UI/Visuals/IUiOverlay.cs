using Platform.UI.Layout;

namespace Platform.UI.Visuals;

/// <summary>A component that also draws after its object's children (an input field's caret, a scroll bar).</summary>
internal interface IUiOverlay
{
    void DrawOverlay(UiFrame frame, RectTransform rect);
}
