/*
 * Holds the font sizes that UiTheme.FromJson reads from JSON numbers; a size absent from the
 * merged theme makes loading throw FormatException.
 */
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
}
