namespace Platform.UI.Theme;

/// <summary>Spacing steps of the theme, in reference units, smallest to largest.</summary>
public sealed record ThemeSpacing
{
    public required float Xs { get; init; }
    public required float S { get; init; }
    public required float M { get; init; }
    public required float L { get; init; }
    public required float Xl { get; init; }
}
