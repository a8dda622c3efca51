using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Engine.Services;
using Platform.Graphics;
using Platform.Render;
using Platform.UI.Building;
using Platform.UI.Hosting;

namespace Platform.Hosting;

/// <summary>
/// The whole app without a window: the real frame loop on a manual clock with the UI system attached as its
/// layout step, draw step and input sink, frames drawn into a renderer surface (or a test's drawing context), input
/// records pushed as a window would push them, resizing, and a PNG of the current frame on request.
/// </summary>
/// <remarks>
/// Everything runs on the thread that calls <see cref="Step(double)"/>; no static state, so tests may run many at
/// once. Dispose it at the end: the surface and the renderer it made go with it.
/// </remarks>
public sealed class HeadlessApp : IDisposable
{
    private readonly SkiaRenderer? ownedRenderer;

    public HeadlessApp(EngineServices services, HeadlessAppOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        options ??= new HeadlessAppOptions();
        Services = services;
        Host = new HeadlessHost(services, options.Loop, options.Resources);
        Clipboard = options.Clipboard ?? new MemoryClipboard();
        ITextShaper shaper;
        IUiFrameTarget? target = null;
        if (options.Shaper is { } given)
        {
            shaper = given;
            if (options.DrawContext is { } context)
            {
                target = new ContextFrameTarget(context, options.BeginFrame);
            }
        }
        else
        {
            ownedRenderer = SkiaRenderer.Create(log: services.Log);
            Renderer = ownedRenderer;
            Surface = ownedRenderer.CreateSurface(options.Width, options.Height);
            shaper = ownedRenderer.Shaper;
            target = new ContextFrameTarget(Surface, Surface.BeginFrame);
        }
        Ui = new UiSystem(shaper, options.Theme, Clipboard, options.TextInput)
        {
            PixelSize = new Vector2(options.Width, options.Height),
        };
        UiHost.Attach(Host.Loop, Ui, target);
    }

    public EngineServices Services { get; }

    public HeadlessHost Host { get; }

    public FrameLoop Loop => Host.Loop;

    public Scene Scene => Host.Scene;

    public ManualClock Clock => Host.Clock;

    public UiSystem Ui { get; }

    /// <summary>Builds UI objects with the app's theme.</summary>
    public UiBuilder Build => new(Ui.Theme);

    public IClipboard Clipboard { get; }

    /// <summary>The renderer, when the app draws for real (no shaper was given).</summary>
    public SkiaRenderer? Renderer { get; }

    /// <summary>The frame's pixels, when the app draws for real.</summary>
    public SkiaSurface? Surface { get; }

    /// <summary>Width and height of the window in pixels.</summary>
    public Vector2 PixelSize => Ui.PixelSize;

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
        Ui.PixelSize = new Vector2(width, height);
        Scene.RequestRedraw();
    }

    /// <summary>Draws the current state whatever the redraw flag says and returns it as PNG bytes.</summary>
    /// <exception cref="InvalidOperationException">The app was made with its own shaper and has no surface.</exception>
    public byte[] Png()
    {
        var surface = Surface ?? throw new InvalidOperationException($"{nameof(HeadlessApp)}.{nameof(Png)}: this app draws into no surface.");
        surface.BeginFrame();
        Ui.DrawFrame(Scene, surface);
        using var stream = new MemoryStream();
        surface.EncodePng(stream);
        return stream.ToArray();
    }

    /// <summary>Writes <see cref="Png"/> to <paramref name="path"/>.</summary>
    public void SavePng(string path) => File.WriteAllBytes(path, Png());

    public void Dispose()
    {
        if (!Loop.IsStopped)
        {
            Loop.Shutdown();
        }

        Surface?.Dispose();
        ownedRenderer?.Dispose();
    }
}
