using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Engine.Services;
using Platform.Engine.Templates;
using Platform.Graphics;
using Platform.Render;
using SDL;

namespace Platform.Desktop;

/// <summary>
/// The app in an SDL3 window: runs the engine's frame loop on real time, pumps the window's events into input
/// records before each frame, draws frames into <see cref="Surface"/> through the UI's <see cref="DrawStep"/> and
/// presents them through a streaming texture only when a frame was drawn. Closing the window, SIGTERM and SIGINT
/// end <see cref="Run"/> cleanly (scripts get <c>OnQuit</c>).
/// </summary>
/// <remarks>
/// The thread that makes the host owns SDL: <see cref="Run"/>, the clipboard, text input and disposal must be used
/// on it. Making the host opens the window; a failure throws <see cref="SdlException"/> naming the SDL call.
/// </remarks>
public sealed unsafe partial class DesktopHost : IDisposable
{
    private readonly DesktopHostOptions options;
    private readonly ILog log;
    private readonly RealTimeHost realTime;
    private readonly SdlEventTranslator translator;
    private readonly SdlTextInput textInput;
    private readonly int ownerThread = Environment.CurrentManagedThreadId;
    private SDL_Window* window;
    private SDL_Renderer* renderer;
    private SDL_Texture* texture;
    private IReferenceMapping? mapping;
    private bool disposed;

    public DesktopHost(EngineServices services, SkiaRenderer skia, DesktopHostOptions? options = null,
        FrameLoopOptions? loopOptions = null, ResourceRegistry? resources = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(skia);
        this.options = options ?? new DesktopHostOptions();
        log = services.Log;
        realTime = new RealTimeHost(services, loopOptions, resources);
        textInput = new SdlTextInput(this, log);
        Clipboard = new SdlClipboard(log);
        translator = new SdlEventTranslator { PixelToReference = pixel => Mapping.PixelToReference(pixel) };
        try
        {
            Open();
        }
        catch
        {
            Close();
            throw;
        }
        Surface = skia.CreateSurface(PixelWidth, PixelHeight);
        realTime.BeforeFrame = PumpEvents;
        Loop.DrawStep = new PresentingDrawStep(this);
        Loop.Scene.RequestRedraw();
    }

    /// <summary>The frame loop: the UI sets its layout step and input sink here (the draw step goes to <see cref="DrawStep"/>).</summary>
    public FrameLoop Loop => realTime.Loop;

    /// <summary>What the UI draws into; the same object for the whole run, resized with the window.</summary>
    public SkiaSurface Surface { get; }

    /// <summary>The UI's draw phase. The host runs it inside its own draw step, then presents the frame.</summary>
    public IDrawStep? DrawStep { get; set; }

    /// <summary>
    /// How pointer positions become reference units and caret rects become pixels: the UI's root canvas. Until it
    /// is set, the reference size fitted and centred in the window.
    /// </summary>
    public IReferenceMapping Mapping
    {
        get => mapping ?? ScaleOffsetMapping.Fit(PixelWidth, PixelHeight, options.ReferenceWidth, options.ReferenceHeight);
        set => mapping = value;
    }

    /// <summary>The system clipboard.</summary>
    public IClipboard Clipboard { get; }

    /// <summary>Text input and the input method's composition, for input fields.</summary>
    public ITextInputHost TextInput => textInput;

    /// <summary>Width of the window's drawable area in pixels.</summary>
    public int PixelWidth { get; private set; }

    /// <summary>Height of the window's drawable area in pixels.</summary>
    public int PixelHeight { get; private set; }

    /// <summary>Pixels per window unit (2 on a doubled display).</summary>
    public float PixelDensity { get; private set; } = 1;

    /// <summary>Frames handed to the window so far.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>Raised on the UI thread after the window's pixel size changed and the surface followed it.</summary>
    public event Action<int, int>? PixelSizeChanged;

    internal SDL_Window* Window => window;

    /// <summary>
    /// Runs frames at the loop's target rate until the app quits, the window is closed, SIGTERM or SIGINT
    /// arrives, or <paramref name="cancellation"/> is cancelled.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called on a thread other than the one that made the host, or after disposal.</exception>
    public void Run(CancellationToken cancellation = default)
    {
        CheckThread(nameof(Run));
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        realTime.Run(stop.Token);

        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            log.Info($"desktop: {context.Signal} received, quitting");
            stop.Cancel();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        CheckThread(nameof(Dispose));
        disposed = true;
        if (!Loop.IsStopped)
        {
            Loop.Shutdown();
        }

        Close();
        Surface.Dispose();
    }

    private void CheckThread(string member)
    {
        if (disposed)
        {
            throw new InvalidOperationException($"{nameof(DesktopHost)}.{member}: the host is disposed.");
        }

        if (Environment.CurrentManagedThreadId != ownerThread)
        {
            throw new InvalidOperationException($"{nameof(DesktopHost)}.{member}: SDL belongs to the thread that made the host.");
        }
    }

    private static bool WantsSoftware(bool? choice) => choice ?? !Directory.Exists("/dev/dri");

    private void Open()
    {
        if (WantsSoftware(options.SoftwareRendering))
        {
            // Hints of normal priority: the environment variables of the same names still win.
            SDL3.SDL_SetHint(SDL3.SDL_HINT_RENDER_DRIVER, "software");
            SDL3.SDL_SetHint(SDL3.SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        }
        Sdl.Check(SDL3.SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS), "SDL_Init");
        window = Sdl.Check(SDL3.SDL_CreateWindow(options.Title, options.Width, options.Height,
            SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY), "SDL_CreateWindow");
        renderer = Sdl.Check(SDL3.SDL_CreateRenderer(window, (Utf8String)null), "SDL_CreateRenderer");
        log.Info($"desktop: window \"{options.Title}\" open, renderer {SDL3.SDL_GetRendererName(renderer)}");
        ReadSizes();
        CreateTexture();
    }

    private void ReadSizes()
    {
        int w, h;
        Sdl.Check(SDL3.SDL_GetWindowSizeInPixels(window, &w, &h), "SDL_GetWindowSizeInPixels");
        PixelWidth = Math.Max(1, w);
        PixelHeight = Math.Max(1, h);
        var density = SDL3.SDL_GetWindowPixelDensity(window);
        PixelDensity = density > 0 ? density : 1;
        translator.PixelDensity = PixelDensity;
        translator.PixelSize = new Vector2(PixelWidth, PixelHeight);
    }

    private void CreateTexture()
    {
        if (texture != null)
        {
            SDL3.SDL_DestroyTexture(texture);
        }

        texture = Sdl.Check(SDL3.SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888,
            SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, PixelWidth, PixelHeight), "SDL_CreateTexture");
    }

    private void Close()
    {
        if (texture != null)
        {
            SDL3.SDL_DestroyTexture(texture);
        }

        if (renderer != null)
        {
            SDL3.SDL_DestroyRenderer(renderer);
        }

        if (window != null)
        {
            SDL3.SDL_DestroyWindow(window);
        }

        texture = null;
        renderer = null;
        window = null;
        SDL3.SDL_Quit();
    }
}
