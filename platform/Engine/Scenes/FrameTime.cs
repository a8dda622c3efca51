namespace Platform.Engine.Scenes;

/// <summary>
/// The scene's time as the frame loop advances it. Read on the main thread; values change only between
/// the phases of a frame.
/// </summary>
public sealed class FrameTime
{
    /// <summary>Length of one fixed step: 0.02 seconds.</summary>
    public static readonly TimeSpan FixedStep = TimeSpan.FromTicks(200_000);

    /// <summary>Duration of the current frame (the time since the previous frame began).</summary>
    public TimeSpan Delta { get; internal set; }

    /// <summary>Duration of the current frame in seconds; the value frame ticks use.</summary>
    public float DeltaTime => (float)Delta.TotalSeconds;

    /// <summary>Fixed step length in seconds (0.02), the value fixed-step ticks use.</summary>
    public float FixedDeltaTime => (float)FixedStep.TotalSeconds;

    /// <summary>Scene time at the start of the current frame: the sum of every frame's duration so far.</summary>
    public TimeSpan Now { get; internal set; }

    /// <summary><see cref="Now"/> in seconds.</summary>
    public double Seconds => Now.TotalSeconds;

    /// <summary>Scene time of the fixed step being run, or of the last one run.</summary>
    public TimeSpan FixedNow { get; internal set; }

    /// <summary>Number of the current frame; the first frame run is 1, and 0 means no frame has run yet.</summary>
    public long FrameCount { get; internal set; }
}
