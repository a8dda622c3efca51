using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Engine.Services;
using Platform.Graphics;
using Platform.UI.Building;
using Platform.UI.Hosting;

namespace Platform.Hosting;

/// <summary>
/// The whole app without a window: the <see cref="UiApp"/> composition on a manual clock, frames drawn into a
/// renderer surface (or a test's drawing context), input records pushed by the caller as a window would push them,
/// resizing, and a PNG of the current frame on request.
/// </summary>
/// <remarks>
/// Everything runs on the thread that calls <see cref="Step(double)"/>; no static state, so tests may run many at
/// once. Dispose it at the end: the surface and the renderer it made go with it.
/// </remarks>
public sealed class HeadlessApp : UiApp
{
    public HeadlessApp(EngineServices services, HeadlessAppOptions? options = null)
        : base(services, options ??= new HeadlessAppOptions(), wantsRenderer: options.Shaper is null)
    {
        Host = new HeadlessHost(services, options.Loop, options.Resources);
        var size = new Vector2(options.Width, options.Height);
        var clipboard = options.Clipboard ?? new MemoryClipboard();
        if (Renderer is { } renderer)
        {
            var surface = renderer.CreateSurface(options.Width, options.Height);
            Compose(Host.Loop, options, renderer.Shaper, clipboard, options.TextInput, surface,
                new ContextFrameTarget(surface, surface.BeginFrame), size);
        }
        else
        {
            var target = options.DrawContext is { } context ? new ContextFrameTarget(context, options.BeginFrame) : null;
            Compose(Host.Loop, options, options.Shaper!, clipboard, options.TextInput, null, target, size);
        }
    }

    /// <summary>The manual clock, the loop and the input queue that the caller steps and fills.</summary>
    public HeadlessHost Host { get; }

    public ManualClock Clock => Host.Clock;

    /// <summary>Moves the clock by <paramref name="seconds"/> (one frame at 40 per second by default) and runs a frame.</summary>
    public void Step(double seconds = 0.025) => Host.Step(seconds);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Step(int frames, double seconds) => Host.Step(frames, seconds);

    /// <summary>Runs frames of <paramref name="seconds"/> until <paramref name="done"/> holds or <paramref name="timeout"/> of real time has passed; true when it holds.</summary>
    /// <remarks>For waits on another thread's work (a server's answer): the manual clock moves by <paramref name="seconds"/> each frame.</remarks>
    public bool StepUntil(Func<bool> done, TimeSpan timeout, double seconds = 0.025)
    {
        ArgumentNullException.ThrowIfNull(done);
        var until = DateTime.UtcNow + timeout;
        while (!done())
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }

            Step(seconds);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Queues input records and runs one frame.</summary>
    public void Input(params InputRecord[] records)
    {
        foreach (var record in records)
        {
            Host.Push(record);
        }

        Step();
    }

    /// <summary>A press and release of the primary pointer at <paramref name="at"/> (reference units), in one frame.</summary>
    public void Click(Vector2 at) => Input(InputRecord.PointerDown(at), InputRecord.PointerUp(at));

    /// <summary>A press and release at the centre of <paramref name="component"/>'s rect.</summary>
    public void Click(Component component) => Click(component.Rect().WorldRect.Center);

    /// <summary>A key pressed and released.</summary>
    public void Key(int key, KeyModifiers modifiers = KeyModifiers.None) =>
        Input(InputRecord.KeyDown(key, (int)modifiers), InputRecord.KeyUp(key, (int)modifiers));

    /// <summary>Text typed, as the window's text input delivers it.</summary>
    public void Type(string text) => Input(InputRecord.TextInput(text));

    /// <summary>The window changes size: the surface follows and the next frame lays out and draws at the new size.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Surface?.Resize(width, height);
        OnResized(width, height);
    }

    private protected override void Close() => Surface?.Dispose();
}
