namespace Platform.UI.Layout;

/// <summary>Where a layout group puts children along one axis when they leave room: at the start, the middle or the end.</summary>
public enum Alignment
{
    Start,
    Center,
    End,
}
