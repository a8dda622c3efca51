using Platform.Engine.Scenes;

namespace Platform.UI.Controls;

/// <summary>
/// Marks an object as a window: Tab and Shift+Tab move between the input fields of the front-most window, and
/// Escape clicks its <see cref="CloseButton"/> when it has one. The front-most window is the active one drawn last.
/// </summary>
public sealed class UiWindow : Component
{
    /// <summary>The window's close control, clicked by Escape; null when the window has none.</summary>
    public Button? CloseButton { get; set; }
}
