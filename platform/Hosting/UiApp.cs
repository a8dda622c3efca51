using System.Numerics;
using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Engine.Services;
using Platform.Graphics;
using Platform.Render;
using Platform.UI.Building;
using Platform.UI.Hosting;

namespace Platform.Hosting;

/// <summary>
/// The whole app on a frame loop: the UI system as the loop's layout step, draw step and input sink, drawing each
/// frame into one frame target. <see cref="DesktopApp"/> and <see cref="HeadlessApp"/> are this same composition;
/// they differ only in what they bring: the surface frames go to (a window that presents them, or a bitmap), the
/// clock (real time, or a manual clock) and where input records come from (the window's events, or the caller).
/// </summary>
/// <remarks>
/// Make, run and dispose it on one thread, the loop's. No static state, so many may run at once (in tests).
/// </remarks>
public abstract class UiApp : IDisposable
{
    private readonly SkiaRenderer? ownedRenderer;
    private UiSystem? ui;
    private FrameLoop? loop;
    private bool disposed;

    private protected UiApp(EngineServices services, UiAppOptions options, bool wantsRenderer)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(options);
        Services = services;
        if (wantsRenderer)
        {
            Renderer = options.Renderer ?? (ownedRenderer = SkiaRenderer.Create(log: services.Log));
        }
    }

    public EngineServices Services { get; }

    /// <summary>The frame loop the app runs on.</summary>
    public FrameLoop Loop => loop ?? throw NotComposed(nameof(Loop));

    public Scene Scene => Loop.Scene;

    /// <summary>Layout, drawing and input of the UI; the loop's layout step, draw step and input sink.</summary>
    public UiSystem Ui => ui ?? throw NotComposed(nameof(Ui));

    /// <summary>Builds UI objects with the app's theme.</summary>
    public UiBuilder Build => new(Ui.Theme);

    /// <summary>Copy and paste: the system's in the window, a memory clipboard without one.</summary>
    public IClipboard Clipboard { get; private set; } = null!;

    /// <summary>The renderer, when the app draws for real: the one given in the options, else one the app made and owns.</summary>
    public SkiaRenderer? Renderer { get; }

    /// <summary>The frame's pixels, when the app draws for real.</summary>
    public SkiaSurface? Surface { get; private set; }

    /// <summary>Width and height of the window in pixels.</summary>
    public Vector2 PixelSize => Ui.PixelSize;

    /// <summary>
    /// Draws the state of the last layout through the loop's draw step, whatever the redraw flag says, and returns
    /// it as PNG bytes.
    /// </summary>
    /// <exception cref="InvalidOperationException">The app draws into no surface (it was made with its own shaper).</exception>
    public byte[] Png()
    {
        if (Surface is null)
        {
            throw new InvalidOperationException($"{GetType().Name}.{nameof(Png)}: this app draws into no surface.");
        }

        Ui.Draw(Scene);
        using var stream = new MemoryStream();
        Surface.EncodePng(stream);
        return stream.ToArray();
    }

    /// <summary>Writes <see cref="Png"/> to <paramref name="path"/>.</summary>
    public void SavePng(string path) => File.WriteAllBytes(path, Png());

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (loop is { IsStopped: false })
        {
            loop.Shutdown();
        }

        Close();
        ownedRenderer?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Puts the UI on <paramref name="frameLoop"/>: what every app does once its host has made the loop, the
    /// surface and the text entry. Frames go to <paramref name="target"/> (none draws nothing).
    /// </summary>
    private protected void Compose(FrameLoop frameLoop, UiAppOptions options, ITextShaper shaper, IClipboard clipboard,
        ITextInputHost? textInput, SkiaSurface? surface, IUiFrameTarget? target, Vector2 pixelSize)
    {
        loop = frameLoop;
        Clipboard = clipboard;
        Surface = surface;
        ui = new UiSystem(shaper, options.Theme, clipboard, textInput) { PixelSize = pixelSize };
        UiHost.Attach(frameLoop, ui, target);
    }

    /// <summary>The window now has <paramref name="width"/> x <paramref name="height"/> pixels: the next frame lays out and draws at that size.</summary>
    private protected void OnResized(int width, int height)
    {
        Ui.PixelSize = new Vector2(width, height);
        Scene.RequestRedraw();
    }

    /// <summary>Releases what the host made (the window, the surface); the loop has stopped.</summary>
    private protected abstract void Close();

    private InvalidOperationException NotComposed(string member) =>
        new($"{GetType().Name}.{member}: the app is not put together yet.");
}
