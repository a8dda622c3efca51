namespace Platform.UI.Controls;

/// <summary>Which of the theme's button looks a <see cref="Button"/> takes.</summary>
public enum ButtonVariant
{
    /// <summary>Filled in the accent colour, white caption: the main action of a screen.</summary>
    Primary,

    /// <summary>White with an accent border and caption: other actions.</summary>
    Secondary,

    /// <summary>No background until pressed: icons and links, close controls.</summary>
    Plain,

    /// <summary>No background until hovered or pressed, caption in the header's text colour: controls on a title bar.</summary>
    OnHeader,
}
