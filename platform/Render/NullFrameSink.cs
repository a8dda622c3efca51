namespace Platform.Render;

/// <summary>Drops every frame: for runs without a window that only need the drawing done.</summary>
public sealed class NullFrameSink : IFrameSink
{
    public static readonly NullFrameSink Instance = new();

    public void Present(SkiaSurface surface) { }
}
