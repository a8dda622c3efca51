namespace Platform.Engine.Loop;

/// <summary>Settings of the frame loop.</summary>
public sealed record FrameLoopOptions
{
    /// <summary>Frames per second until the app sets its own rate.</summary>
    public int TargetFrameRate { get; init; } = 40;

    /// <summary>
    /// Most fixed steps one frame may catch up; time beyond that (a stall, a suspended machine) is dropped from
    /// the fixed-step clock so that the loop does not fall further behind. 50 steps is one second.
    /// </summary>
    public int MaxFixedStepsPerFrame { get; init; } = 50;
}
