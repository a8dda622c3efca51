using Platform.Engine.Services;

namespace Platform.Engine.Testing;

/// <summary>A local date and time set by the test.</summary>
public sealed class ManualLocalClock(DateTime now) : ILocalClock
{
    public DateTime Now { get; set; } = now;
}
