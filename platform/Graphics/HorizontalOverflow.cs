namespace Platform.Graphics;

/// <summary>What happens to text wider than the box: for one-line cells that must never spill into their neighbours.</summary>
public enum HorizontalOverflow
{
    /// <summary>Lines wrap or run past the box as the style's wrapping says.</summary>
    Overflow,

    /// <summary>
    /// One line: line feeds and other control characters show as spaces, and a text wider than the box is cut at
    /// the last character that leaves room for "…", which closes it.
    /// </summary>
    Ellipsis,

    /// <summary>
    /// One line, as <see cref="Ellipsis"/>, but the font first shrinks until the text fits, to half its size at
    /// most; only what is still too wide then is cut. For figures, which read better small than cut.
    /// </summary>
    Shrink,
}
