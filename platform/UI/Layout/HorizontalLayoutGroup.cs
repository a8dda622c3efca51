namespace Platform.UI.Layout;

/// <summary>
/// Lines the active children up left to right (see <see cref="StackLayoutGroup"/>). By default each child is as tall
/// as the inner height and keeps its own width; a child with a flexible width takes the room left over.
/// </summary>
public sealed class HorizontalLayoutGroup : StackLayoutGroup
{
    protected override bool Vertical => false;
}
