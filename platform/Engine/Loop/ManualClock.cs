namespace Platform.Engine.Loop;

/// <summary>A clock that moves only when told to; what tests and the headless host run on.</summary>
public sealed class ManualClock : IClock
{
    /// <inheritdoc />
    public TimeSpan Elapsed { get; private set; }

    /// <summary>Moves the clock forward.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="duration"/> is negative.</exception>
    public void Advance(TimeSpan duration)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(duration, TimeSpan.Zero);
        Elapsed += duration;
    }
}
