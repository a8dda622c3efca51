namespace Platform.UI.Controls;

/// <summary>How a <see cref="Toggle"/> shows its state.</summary>
public enum ToggleStyle
{
    /// <summary>A track with a knob at the right end, sliding left when off.</summary>
    Switch,

    /// <summary>A round mark filled with a dot when on: choices of a group.</summary>
    Radio,

    /// <summary>A rounded square, filled when on, with the toggle's <see cref="Toggle.Mark"/> (a tick) over it.</summary>
    Check,

    /// <summary>
    /// One tab of a row of tabs: no mark; while on, the rect is filled with the card colour and an accent bar runs
    /// along its bottom edge. The caption fills the rect and its colour is left to the screen.
    /// </summary>
    Tab,
}
