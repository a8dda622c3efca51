namespace Platform.UI.Layout;

/// <summary>Whether a <see cref="ContentSizeFitter"/> sets one side of its rect.</summary>
public enum FitMode
{
    /// <summary>The side stays as the rect says.</summary>
    Unconstrained,

    /// <summary>The side follows the content: a label's text, or a layout group's children.</summary>
    PreferredSize,
}
