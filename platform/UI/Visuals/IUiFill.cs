using Platform.UI.Theme;

namespace Platform.UI.Visuals;

/// <summary>A component that paints its whole rect in one colour now (what lies behind a label drawn over it).</summary>
internal interface IUiFill
{
    Platform.Graphics.Color FillColor(UiTheme theme);
}
