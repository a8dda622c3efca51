namespace Platform.Graphics;

/// <summary>Modifier keys held, as the hosts put them in a key record's modifiers.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    /// <summary>The Windows, Command or Super key.</summary>
    Gui = 8,
}
