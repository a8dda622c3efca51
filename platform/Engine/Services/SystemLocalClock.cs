namespace Platform.Engine.Services;

/// <summary>The machine's local time.</summary>
public sealed class SystemLocalClock : ILocalClock
{
    /// <inheritdoc />
    public DateTime Now => DateTime.Now;
}
