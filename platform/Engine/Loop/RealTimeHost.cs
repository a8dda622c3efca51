using Platform.Engine.Services;
using Platform.Engine.Templates;

namespace Platform.Engine.Loop;

/// <summary>
/// Runs the frame loop on real time: frames at the target rate while something runs, and between them, or while
/// nothing is due at all, a sleep until <see cref="FrameLoop.NextFrameDue"/> or until another thread wakes the
/// loop, so an idle app costs next to nothing. The desktop window pumps its events in <see cref="BeforeFrame"/> and
/// waits for them in <see cref="Wait"/>.
/// </summary>
public sealed class RealTimeHost
{
    private readonly object gate = new();
    private bool woken;

    public RealTimeHost(EngineServices services, FrameLoopOptions? options = null, ResourceRegistry? resources = null)
    {
        Loop = new FrameLoop(Clock, services, options, resources);
        Loop.WakeHandler = WakeUp;
    }

    public StopwatchClock Clock { get; } = new();

    public FrameLoop Loop { get; }

    /// <summary>Runs on the loop's thread before each frame, for example to turn window events into input records.</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>
    /// Sleeps up to the given time on the loop's thread, returning early when woken; by default on a signal that
    /// <see cref="FrameLoop.WakeHandler"/> sets. A window replaces it with a wait for its events, and then sets the
    /// loop's wake handler to something that ends that wait.
    /// </summary>
    public Action<TimeSpan>? Wait { get; set; }

    /// <summary>
    /// Runs frames until the application quits. Cancelling <paramref name="cancellation"/> asks for a quit, which
    /// is carried out at the end of the next frame (scripts get <c>OnQuit</c>).
    /// </summary>
    public void Run(CancellationToken cancellation = default)
    {
        using var cancelled = cancellation.Register(() => Loop.WakeHandler?.Invoke());
        var paced = Clock.Elapsed;
        while (!Loop.IsStopped)
        {
            if (cancellation.IsCancellationRequested)
            {
                Loop.Quit();
            }

            BeforeFrame?.Invoke();
            Loop.RunFrame();
            if (Loop.IsStopped || Loop.IsQuitting)
            {
                continue;
            }

            var period = TimeSpan.FromSeconds(1.0 / Loop.TargetFrameRate);
            var now = Clock.Elapsed;
            paced += period;
            if (paced < now - period)
            {
                paced = now;      // far behind (a stall, or a sleep): start the schedule again rather than rush
            }

            var due = Loop.NextFrameDue();
            var until = due > paced ? due : paced;
            if (until > now && !cancellation.IsCancellationRequested)
            {
                Sleep(until == TimeSpan.MaxValue ? Timeout.InfiniteTimeSpan : until - now, cancellation);
            }
        }
    }

    private void Sleep(TimeSpan time, CancellationToken cancellation)
    {
        if (Wait is { } wait)
        {
            wait(time);
            return;
        }

        lock (gate)
        {
            if (!woken && !cancellation.IsCancellationRequested)
            {
                Monitor.Wait(gate, time);
            }

            woken = false;
        }
    }

    private void WakeUp()
    {
        lock (gate)
        {
            woken = true;
            Monitor.PulseAll(gate);
        }
    }
}
