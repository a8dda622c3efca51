using System.Diagnostics;

namespace Platform.Engine.Loop;

/// <summary>Real monotonic time from the high-resolution timer.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(start);
}
