namespace Platform.UI.Controls;

/// <summary>The look a control is drawn in.</summary>
public enum SelectableState
{
    Normal,
    Hovered,
    Pressed,
    Disabled,
}
