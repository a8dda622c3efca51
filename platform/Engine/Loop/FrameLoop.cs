using Platform.Engine.Scenes;
using Platform.Engine.Services;
using Platform.Engine.Templates;

namespace Platform.Engine.Loop;

/// <summary>
/// Runs a scene one frame at a time on an injected clock. Each frame, in this order: posted work; input (the
/// queued records update the primary pointer and go to <see cref="InputSink"/>); fixed-step ticks, 0.02 s each,
/// as many as the accumulated time holds; frame ticks; routines; <see cref="LayoutStep"/>; <see cref="DrawStep"/>
/// when a redraw was asked for; end-of-frame routines; pending destruction; then a requested reload of the first
/// scene or quit. Scripts that became live get <c>Start</c> before each tick phase.
/// </summary>
/// <remarks>
/// The loop itself does not wait: the headless host steps it with chosen durations, the real-time host sleeps
/// between frames. Everything runs on the thread that calls <see cref="RunFrame"/>.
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

        Scene.RunPosted();
        RunInput();

        Scene.RunPendingStarts();
        var steps = TakeFixedSteps(delta);
        for (var i = 0; i < steps; i++)
        {
            time.FixedNow += FrameTime.FixedStep;
            Scene.RunPendingStarts();
            Scene.RunFixedTicks();
        }

        Scene.RunPendingStarts();
        Scene.RunFrameTicks();
        Scene.Routines.RunFramePhase();

        if (LayoutStep is { } layout)
        {
            Scene.Guard(() => layout.Layout(Scene), "layout");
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

    private void RunInput()
    {
        Scene.Pointer.BeginFrame();
        var sink = InputSink;
        while (Scene.Input.TryTake(out var record))
        {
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
    }

    private int TakeFixedSteps(TimeSpan delta)
    {
        var step = FrameTime.FixedStep.Ticks;
        fixedAccumulator += delta.Ticks;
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
