namespace Platform.Engine.Routines;

/// <summary>
/// Yielded by a routine to resume in the routine phase of the first later frame whose scene time is at least
/// <see cref="Duration"/> after the time of the frame in which it was yielded. Zero or less means the next frame.
/// </summary>
public sealed class WaitSeconds
{
    public WaitSeconds(double seconds)
    {
        Duration = !double.IsFinite(seconds) || seconds <= 0 ? TimeSpan.Zero
            : seconds >= TimeSpan.MaxValue.TotalSeconds ? TimeSpan.MaxValue
            : TimeSpan.FromSeconds(seconds);
    }

    public WaitSeconds(TimeSpan duration)
    {
        Duration = duration > TimeSpan.Zero ? duration : TimeSpan.Zero;
    }

    /// <summary>The wait, in scene time.</summary>
    public TimeSpan Duration { get; }
}
