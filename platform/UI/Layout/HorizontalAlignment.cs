namespace Platform.UI.Layout;

/// <summary>Where a layout group puts children that are narrower than its inner width.</summary>
public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}
