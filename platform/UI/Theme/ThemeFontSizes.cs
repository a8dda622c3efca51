namespace Platform.UI.Theme;

/// <summary>Font sizes of the theme, in reference units.</summary>
public sealed record ThemeFontSizes
{
    public required float Title { get; init; }
    public required float Header { get; init; }
    public required float Body { get; init; }
    public required float Small { get; init; }
    public required float Button { get; init; }
    public required float Field { get; init; }
    public required float Figure { get; init; }

    /// <summary>Column headings, small captions and the copy control: a step below <see cref="Small"/>.</summary>
    public required float Caption { get; init; }

    /// <summary>Captions of compact buttons (tool buttons, tabs, the pager's and the lobby grid's buttons).</summary>
    public required float CompactButton { get; init; }

    /// <summary>The "×" of a window's close control.</summary>
    public required float CloseGlyph { get; init; }
}
