namespace Platform.UI.Theme;

/// <summary>Corner radii of the theme, in reference units.</summary>
public sealed record ThemeRadii
{
    public required float Card { get; init; }
    public required float Button { get; init; }
    public required float Field { get; init; }
    public required float Toggle { get; init; }
    public required float Image { get; init; }
    public required float Window { get; init; }
}
