using Platform.Engine.Scenes;
using Platform.Engine.Templates;

namespace Platform.UI.Controls;

/// <summary>
/// Marks an object as a window. The front-most window (the active one drawn last; a window inside another, such as
/// a picker, is in front of it while it shows) owns the keyboard: Tab and Shift+Tab move through its usable controls
/// in reading order, Enter in one of its single-line fields (Ctrl+Enter in a multi-line one) clicks the field's own
/// <see cref="InputField.DefaultButton"/> or else the window's <see cref="DefaultButton"/>, and Escape clicks its <see cref="CloseButton"/>. When a window comes to the front
/// the focus goes to <see cref="InitialFocus"/>, else to its first input field; when it closes, the window below gets
/// back the control that had the focus there.
/// </summary>
public sealed class UiWindow : Component
{
    /// <summary>The window's close control, clicked by Escape; null when the window has none.</summary>
    public Button? CloseButton { get; set; }

    /// <summary>The button Enter in a field of the window clicks (the form's main action); null for none.</summary>
    public Button? DefaultButton { get; set; }

    /// <summary>The control that takes the focus when the window opens; null: the first input field, if any.</summary>
    public Selectable? InitialFocus { get; set; }

    /// <summary>The control that had the focus when another window came in front; given back when this one is in front again.</summary>
    [NotCopied] internal Selectable? LastFocused;

    /// <summary>Whether the focus ring showed on <see cref="LastFocused"/> when it was kept.</summary>
    [NotCopied] internal bool LastFocusRing;
}
