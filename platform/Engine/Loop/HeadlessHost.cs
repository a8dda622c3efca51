using Platform.Engine.Input;
using Platform.Engine.Scenes;
using Platform.Engine.Services;
using Platform.Engine.Templates;

namespace Platform.Engine.Loop;

/// <summary>
/// The real frame loop on a manual clock and without a window: a test steps it frame by frame with chosen
/// durations and pushes the same input records a window would.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(EngineServices services, FrameLoopOptions? options = null, ResourceRegistry? resources = null)
    {
        Loop = new FrameLoop(Clock, services, options, resources);
    }

    public ManualClock Clock { get; } = new();

    public FrameLoop Loop { get; }

    public Scene Scene => Loop.Scene;

    /// <summary>Moves the clock by <paramref name="duration"/> and runs one frame.</summary>
    public void Step(TimeSpan duration)
    {
        Clock.Advance(duration);
        Loop.RunFrame();
    }

    /// <summary>Moves the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds) => Step(TimeSpan.FromSeconds(seconds));

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Step(int frames, double seconds)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(seconds);
        }
    }

    /// <summary>Queues an input record for the next frame.</summary>
    public void Push(in InputRecord record) => Scene.Input.Push(record);
}
