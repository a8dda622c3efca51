using Platform.Engine.Scenes;

namespace Platform.UI.Layout;

/// <summary>
/// Makes its rect as wide and/or as tall as its content: the text of a <see cref="Visuals.Label"/> on the same
/// object (a label whose width follows its text), or the children of a <see cref="LayoutGroup"/> on it. The layout
/// step applies it each frame before the rect is computed, by changing <see cref="RectTransform.SizeDelta"/>.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    private FitMode horizontal;
    private FitMode vertical;

    /// <summary>Whether the width follows the content.</summary>
    public FitMode Horizontal
    {
        get => horizontal;
        set
        {
            horizontal = value;
            Scene?.RequestRedraw();
        }
    }

    /// <summary>Whether the height follows the content (for a wrapping label: its height at its current width).</summary>
    public FitMode Vertical
    {
        get => vertical;
        set
        {
            vertical = value;
            Scene?.RequestRedraw();
        }
    }
}
