using Platform.Desktop;

namespace Platform.Hosting;

/// <summary>How a <see cref="DesktopApp"/> is put together; every value has a working default.</summary>
public sealed record DesktopAppOptions : UiAppOptions
{
    /// <summary>The window: title, size, placement, minimum size, software rendering.</summary>
    public DesktopHostOptions? Window { get; init; }
}
