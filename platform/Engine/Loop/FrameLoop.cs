using Platform.Engine.Scenes;
using Platform.Engine.Services;
using Platform.Engine.Templates;

namespace Platform.Engine.Loop;

/// <summary>
/// Runs a scene one frame at a time on an injected clock. Each frame, in this order: posted work; input (the
/// queued records update the primary pointer and go to <see cref="InputSink"/>); fixed-step ticks, 0.02 s each,
/// as many as the accumulated time holds; frame ticks; routines; <see cref="LayoutStep"/> when the frame has
/// something to lay out; <see cref="DrawStep"/> when a redraw was asked for; end-of-frame routines; pending
/// destruction; then a requested reload of the first scene or quit. Scripts that became live get <c>Start</c>
/// before each tick phase.
/// </summary>
/// <remarks>
/// <para>The loop itself does not wait: the headless host steps it with chosen durations, the real-time host sleeps
/// until <see cref="NextFrameDue"/>. Everything runs on the thread that calls <see cref="RunFrame"/>.</para>
/// <para>Layout runs in a frame that handled input, that was asked for (<see cref="Scene.RequestFrame"/>, a
/// timed request that came due) or after the scene was marked changed (<see cref="Scene.RequestRedraw"/>) since
/// the last layout began; otherwise the frame skips layout and drawing. An idle app therefore costs nothing but
/// its ticks, and the real-time host does not even run those until something is due.</para>
/// </remarks>
public sealed class FrameLoop : IApplication
{
    private readonly IClock clock;
    private readonly FrameLoopOptions options;
    private TimeSpan lastReading;
    private long fixedAccumulator;
    private Action<Scene>? firstScene;
    private bool reloadRequested;
    private int targetFrameRate;
    private long laidOutChanges;
    private volatile bool quitting;

    public FrameLoop(IClock clock, EngineServices services, FrameLoopOptions? options = null, ResourceRegistry? resources = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(services);
        this.clock = clock;
        this.options = options ?? new FrameLoopOptions();
        targetFrameRate = this.options.TargetFrameRate;
        lastReading = clock.Elapsed;
        Scene = new Scene(services, this, resources ?? new ResourceRegistry());
    }

    /// <summary>The scene this loop runs.</summary>
    public Scene Scene { get; }

    /// <summary>The UI layer's layout phase; none until the UI is attached.</summary>
    public ILayoutStep? LayoutStep { get; set; }

    /// <summary>The UI layer's draw phase; none in a loop without a window or renderer.</summary>
    public IDrawStep? DrawStep { get; set; }

    /// <summary>Where input records go after the pointer state is updated; the UI layer's hit-testing.</summary>
    public IInputSink? InputSink { get; set; }

    /// <summary>Number of frames in which the draw phase ran.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Number of frames in which the layout phase ran; the others had nothing to lay out or draw.</summary>
    public long FramesLaidOut { get; private set; }

    /// <summary>
    /// Called on any thread when another thread hands the loop work (<see cref="Scene.Post"/>,
    /// <see cref="Scene.Wake"/>): a sleeping host wakes up here.
    /// </summary>
    public Action? WakeHandler
    {
        get => Scene.WakeHandler;
        set => Scene.WakeHandler = value;
    }

    /// <summary>True once a requested quit has been carried out; the loop runs no more frames.</summary>
    public bool IsStopped { get; private set; }

    /// <inheritdoc />
    public bool IsQuitting => quitting;

    /// <inheritdoc />
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            targetFrameRate = value;
        }
    }

    /// <inheritdoc />
    /// <remarks>Safe from any thread (a signal handler, say); the quit itself happens on the loop's thread.</remarks>
    public void Quit() => quitting = true;

    /// <summary>Builds the first scene now with <paramref name="build"/> and keeps it for <see cref="LoadFirstScene()"/>.</summary>
    public void LoadFirstScene(Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        firstScene = build;
        build(Scene);
    }

    /// <inheritdoc />
    public void LoadFirstScene() => reloadRequested = true;

    /// <summary>Runs one frame with the time the clock has moved since the previous one.</summary>
    /// <exception cref="InvalidOperationException">The loop has stopped after a quit.</exception>
    public void RunFrame()
    {
        if (IsStopped)
        {
            throw new InvalidOperationException($"{nameof(FrameLoop)}.{nameof(RunFrame)}: the loop has stopped.");
        }

        var reading = clock.Elapsed;
        var delta = reading > lastReading ? reading - lastReading : TimeSpan.Zero;
        lastReading = reading;

        var time = Scene.Time;
        time.FrameCount++;
        time.Delta = delta;
        time.Now += delta;

        var woken = Scene.TakeWake();
        var asked = Scene.TakeFrameRequest(time.Now);
        Scene.TakeDrawRequests(time.Now);
        Scene.RunPosted();
        var hadInput = RunInput();

        Scene.RunPendingStarts();
        var steps = TakeFixedSteps(delta, woken);
        for (var i = 0; i < steps; i++)
        {
            time.FixedNow += FrameTime.FixedStep;
            Scene.RunPendingStarts();
            Scene.RunFixedTicks();
        }

        Scene.RunPendingStarts();
        Scene.RunFrameTicks();
        Scene.Routines.RunFramePhase();

        if (hadInput || asked || Scene.ChangeCount != laidOutChanges || LayoutStep?.HasPendingWork(Scene) == true)
        {
            // Changes made by the layout itself count for the next frame, which lays out again until a pass changes nothing.
            laidOutChanges = Scene.ChangeCount;
            FramesLaidOut++;
            if (LayoutStep is { } layout)
            {
                Scene.Guard(() => layout.Layout(Scene), "layout");
            }
        }

        if (Scene.TakeRedrawRequest())
        {
            FramesDrawn++;
            if (DrawStep is { } draw)
            {
                Scene.Guard(() => draw.Draw(Scene), "draw");
            }
        }

        Scene.Routines.RunEndOfFramePhase();
        Scene.RunPendingDestruction();
        FinishFrame();
    }

    /// <summary>
    /// The clock reading at which the next frame is due, for a host that sleeps between frames: the previous
    /// frame's reading when something runs now (input or posted work waiting, a wake, a change not laid out yet, a frame
    /// asked for, a routine that looks at every frame, a reload or quit); the earliest timed frame request or
    /// routine wait otherwise; <see cref="TimeSpan.MaxValue"/> when nothing is due at all. Work from other threads
    /// arrives through <see cref="WakeHandler"/>. The host paces frames at <see cref="TargetFrameRate"/> on top.
    /// </summary>
    public TimeSpan NextFrameDue()
    {
        if (IsStopped)
        {
            return TimeSpan.MaxValue;
        }

        if (quitting || reloadRequested || Scene.IsWoken || Scene.HasFrameRequest || Scene.HasPosted || Scene.Input.Count > 0
            || Scene.ChangeCount != laidOutChanges || LayoutStep?.HasPendingWork(Scene) == true)
        {
            return lastReading;
        }

        var routines = Scene.Routines.NextDue();
        var requested = Scene.NextRequestedFrame;
        var due = routines < requested ? routines : requested;
        if (due == TimeSpan.MaxValue)
        {
            return TimeSpan.MaxValue;
        }

        var ahead = due - Scene.Time.Now;
        return ahead <= TimeSpan.Zero ? lastReading
            : ahead >= TimeSpan.MaxValue - lastReading ? TimeSpan.MaxValue
            : lastReading + ahead;
    }

    /// <summary>Quits at once if that has not happened: scripts get <c>OnQuit</c> and the loop stops.</summary>
    public void Shutdown()
    {
        if (IsStopped)
        {
            return;
        }

        quitting = true;
        Scene.NotifyQuit();
        IsStopped = true;
    }

    private bool RunInput()
    {
        Scene.Pointer.BeginFrame();
        var sink = InputSink;
        var any = false;
        while (Scene.Input.TryTake(out var record))
        {
            any = true;
            Scene.Pointer.Apply(record);
            if (sink is not null)
            {
                try
                {
                    sink.Handle(Scene, record);
                }
                catch (Exception exception)
                {
                    Scene.Services.Log.Error($"input {record.Kind} failed: {exception}");
                }
            }
        }
        return any;
    }

    private int TakeFixedSteps(TimeSpan delta, bool woken)
    {
        var step = FrameTime.FixedStep.Ticks;
        fixedAccumulator += delta.Ticks;
        if (woken && fixedAccumulator < step)
        {
            fixedAccumulator = step;    // work from another thread is seen by a fixed-step poller in this frame
        }

        var steps = fixedAccumulator / step;
        if (steps > options.MaxFixedStepsPerFrame)
        {
            steps = options.MaxFixedStepsPerFrame;
            fixedAccumulator %= step;
        }
        else
        {
            fixedAccumulator -= steps * step;
        }
        return (int)steps;
    }

    private void FinishFrame()
    {
        if (reloadRequested)
        {
            reloadRequested = false;
            Scene.Clear();
            if (firstScene is null)
            {
                Scene.Services.Log.Error($"{nameof(FrameLoop)}.{nameof(LoadFirstScene)}: no first scene was given; the scene stays empty.");
            }
            else
            {
                Scene.Guard(() => firstScene(Scene), "loading the first scene");
            }
        }
        if (IsQuitting)
        {
            Shutdown();
        }
    }
}
