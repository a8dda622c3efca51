using Platform.Engine.Services;
using Platform.Engine.Templates;

namespace Platform.Engine.Loop;

/// <summary>
/// Runs the frame loop on real time at the target frame rate, sleeping until each next frame is due rather than
/// spinning, so an idle app costs next to nothing. The desktop window pumps its events in <see cref="BeforeFrame"/>.
/// </summary>
public sealed class RealTimeHost
{
    public RealTimeHost(EngineServices services, FrameLoopOptions? options = null, ResourceRegistry? resources = null)
    {
        Loop = new FrameLoop(Clock, services, options, resources);
    }

    public StopwatchClock Clock { get; } = new();

    public FrameLoop Loop { get; }

    /// <summary>Runs on the loop's thread before each frame, for example to turn window events into input records.</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>
    /// Runs frames until the application quits. Cancelling <paramref name="cancellation"/> asks for a quit, which
    /// is carried out at the end of the next frame (scripts get <c>OnQuit</c>).
    /// </summary>
    public void Run(CancellationToken cancellation = default)
    {
        var due = Clock.Elapsed;
        while (!Loop.IsStopped)
        {
            if (cancellation.IsCancellationRequested)
            {
                Loop.Quit();
            }

            BeforeFrame?.Invoke();
            Loop.RunFrame();
            var period = TimeSpan.FromSeconds(1.0 / Loop.TargetFrameRate);
            due += period;
            var now = Clock.Elapsed;
            if (due < now - period)
            {
                due = now;      // far behind (a stall): start the schedule again rather than rush
            }

            var wait = due - now;
            if (wait > TimeSpan.Zero && !Loop.IsQuitting)
            {
                cancellation.WaitHandle.WaitOne(wait);
            }
        }
    }
}
