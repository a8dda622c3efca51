using Platform.Graphics;

namespace Platform.UI.Controls;

/// <summary>A key that no control of the front-most window took, as its scripts get it in the message "OnKey".</summary>
/// <param name="Key">The key code (<see cref="KeyCodes"/>).</param>
/// <param name="Modifiers">The modifier keys held.</param>
public readonly record struct KeyPress(int Key, KeyModifiers Modifiers);
