namespace Platform.Engine.Services;

/// <summary>The local date and time of the device (wall time, not the frame loop's time).</summary>
public interface ILocalClock
{
    /// <summary>The current local date and time.</summary>
    DateTime Now { get; }
}
