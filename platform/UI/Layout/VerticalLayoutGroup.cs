namespace Platform.UI.Layout;

/// <summary>
/// Stacks the active children top to bottom (see <see cref="StackLayoutGroup"/>). By default each child is as wide as
/// the inner width and keeps its own height.
/// </summary>
public sealed class VerticalLayoutGroup : StackLayoutGroup
{
    protected override bool Vertical => true;

    /// <summary>True (the default): children are as wide as the group's inner width (within their bounds).</summary>
    public bool ControlChildWidth { get => ControlCross; set => ControlCross = value; }

    /// <summary>Horizontal place of children narrower than the inner width.</summary>
    public HorizontalAlignment ChildAlignment
    {
        get => CrossAlignment switch
        {
            Alignment.Center => HorizontalAlignment.Center,
            Alignment.End => HorizontalAlignment.Right,
            _ => HorizontalAlignment.Left,
        };
        set => CrossAlignment = value switch
        {
            HorizontalAlignment.Center => Alignment.Center,
            HorizontalAlignment.Right => Alignment.End,
            _ => Alignment.Start,
        };
    }
}
