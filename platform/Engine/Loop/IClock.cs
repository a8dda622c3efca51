namespace Platform.Engine.Loop;

/// <summary>A monotonic clock for the frame loop: real time in the app, a manual clock in tests.</summary>
public interface IClock
{
    /// <summary>Time elapsed since some fixed start; never goes back.</summary>
    TimeSpan Elapsed { get; }
}
