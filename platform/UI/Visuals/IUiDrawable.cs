using Platform.UI.Layout;

namespace Platform.UI.Visuals;

/// <summary>A component that draws itself, before its object's children.</summary>
internal interface IUiDrawable
{
    void Draw(UiFrame frame, RectTransform rect);
}
