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
/// records before each frame; the loop's draw step draws into <see cref="Surface"/> and hands the frame to
/// <see cref="Present"/>, which shows it through a streaming texture, so the window changes only when a frame was
/// drawn. Closing the window, SIGTERM and SIGINT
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
    private volatile bool open;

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
        realTime.Wait = WaitForEvents;
        Loop.WakeHandler = PushWake;
        Loop.Scene.RequestRedraw();
    }

    /// <summary>The frame loop: the UI sets its layout step, draw step and input sink here.</summary>
    public FrameLoop Loop => realTime.Loop;

    /// <summary>What the UI draws into; the same object for the whole run, resized with the window.</summary>
    public SkiaSurface Surface { get; }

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

    /// <summary>
    /// Window pixels per layout unit that the display asks for: its pixel density times the desktop's content scale
    /// (2 on a display set to 200 %). Text is drawn at its size times this.
    /// </summary>
    public float DisplayScale { get; private set; } = 1;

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
        Identify();
        Sdl.Check(SDL3.SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS), "SDL_Init");
        open = true;
        var (width, height) = FitToDisplay(options.Width, options.Height);
        window = Sdl.Check(SDL3.SDL_CreateWindow(options.Title, width, height,
            SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY), "SDL_CreateWindow");
        if (options.Placement is { } placement)
        {
            Restore(placement);
        }

        if (options.Icon is { } icon)
        {
            SetIcon(icon);
        }

        renderer = Sdl.Check(SDL3.SDL_CreateRenderer(window, (Utf8String)null), "SDL_CreateRenderer");
        log.Info($"desktop: window \"{options.Title}\" open, renderer {SDL3.SDL_GetRendererName(renderer)}");
        ReadSizes();
        KeepMinimumSize();
        CreateTexture();
    }

    /// <summary>
    /// Tells the window its least size (the layout minimum in window units at the display's content scale) and, where
    /// the desktop lets a window be made smaller anyway (no window manager, a program's resize), grows it back.
    /// </summary>
    private void KeepMinimumSize()
    {
        if (options.MinimumWidth <= 0 || options.MinimumHeight <= 0)
        {
            return;
        }

        var content = DisplayScale / PixelDensity;
        var minWidth = (int)MathF.Ceiling(options.MinimumWidth * content);
        var minHeight = (int)MathF.Ceiling(options.MinimumHeight * content);
        SDL3.SDL_SetWindowMinimumSize(window, minWidth, minHeight);
        int w, h;
        if (SDL3.SDL_GetWindowSize(window, &w, &h) && (w < minWidth || h < minHeight))
        {
            log.Info($"desktop: the window of {w} x {h} is below its minimum {minWidth} x {minHeight}; it grows back");
            SDL3.SDL_SetWindowSize(window, Math.Max(w, minWidth), Math.Max(h, minHeight));
        }
    }

    // The app's id and name go to SDL before it starts: the video driver reads them when it makes the window.
    private void Identify()
    {
        if (options.AppId is { Length: > 0 } id)
        {
            SDL3.SDL_SetHint(SDL3.SDL_HINT_APP_ID, id);
        }

        if (options.AppName is { Length: > 0 } name && !SDL3.SDL_SetAppMetadata(name, options.AppVersion, options.AppId))
        {
            log.Error(Sdl.Failure("SDL_SetAppMetadata").Message);
        }
    }

    private void SetIcon(WindowIcon icon)
    {
        icon.Validate();
        fixed (byte* pixels = icon.Pixels)
        {
            // ARGB8888 is a 32-bit value per pixel: B, G, R, A in memory on a little-endian machine.
            var surface = SDL3.SDL_CreateSurfaceFrom(icon.Size, icon.Size, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, (IntPtr)pixels, icon.Size * 4);
            if (surface == null)
            {
                log.Error(Sdl.Failure("SDL_CreateSurfaceFrom").Message);
                return;
            }

            if (!SDL3.SDL_SetWindowIcon(window, surface))
            {
                log.Error(Sdl.Failure("SDL_SetWindowIcon").Message);
            }

            SDL3.SDL_DestroySurface(surface);
        }
    }

    /// <summary>Where the window stands and its size now, in window units; null when SDL cannot say.</summary>
    public WindowPlacement? Placement
    {
        get
        {
            CheckThread(nameof(Placement));
            int x, y, w, h;
            if (!SDL3.SDL_GetWindowPosition(window, &x, &y) || !SDL3.SDL_GetWindowSize(window, &w, &h))
            {
                return null;
            }

            return new WindowPlacement(x, y, w, h);
        }
    }

    /// <summary>
    /// True while the window has the keyboard focus and is not minimised: the user is looking at it. UI thread.
    /// </summary>
    public bool IsInFront
    {
        get
        {
            CheckThread(nameof(IsInFront));
            var flags = SDL3.SDL_GetWindowFlags(window);
            return (flags & SDL_WindowFlags.SDL_WINDOW_INPUT_FOCUS) != 0 && (flags & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) == 0;
        }
    }

    /// <summary>Sets the window's title (the signed-in account, say).</summary>
    public void SetTitle(string title)
    {
        CheckThread(nameof(SetTitle));
        if (!SDL3.SDL_SetWindowTitle(window, title ?? string.Empty))
        {
            log.Error(Sdl.Failure("SDL_SetWindowTitle").Message);
        }
    }

    // A remembered placement goes back onto the display nearest to it, whole.
    private void Restore(WindowPlacement placement)
    {
        var rect = new SDL_Rect { x = placement.X, y = placement.Y, w = Math.Max(1, placement.Width), h = Math.Max(1, placement.Height) };
        SDL_Rect usable;
        var display = SDL3.SDL_GetDisplayForRect(&rect);
        if (display == 0 || !SDL3.SDL_GetDisplayUsableBounds(display, &usable))
        {
            return;
        }

        var fitted = placement.ClampInto(new WindowPlacement(usable.x, usable.y, usable.w, usable.h));
        SDL3.SDL_SetWindowSize(window, fitted.Width, fitted.Height);
        SDL3.SDL_SetWindowPosition(window, fitted.X, fitted.Y);
        log.Info($"desktop: window placed at {fitted.X},{fitted.Y} {fitted.Width} x {fitted.Height}");
    }

    // A window taller or wider than the display's usable area (a laptop screen under a portrait layout) opens
    // scaled down to fit it, keeping its shape; a display that cannot be asked leaves the size as given.
    private (int Width, int Height) FitToDisplay(int width, int height)
    {
        SDL_Rect usable;
        var display = SDL3.SDL_GetPrimaryDisplay();
        if (display == 0 || !SDL3.SDL_GetDisplayUsableBounds(display, &usable) || usable.w <= 0 || usable.h <= 0)
        {
            return (width, height);
        }

        var scale = Math.Min(1.0, Math.Min(usable.w * 0.95 / width, usable.h * 0.95 / height));
        if (scale >= 1.0)
        {
            return (width, height);
        }

        log.Info($"desktop: the display's usable area is {usable.w} x {usable.h}; the window opens at {scale:P0} of {width} x {height}");
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    private void ReadSizes()
    {
        int w, h;
        Sdl.Check(SDL3.SDL_GetWindowSizeInPixels(window, &w, &h), "SDL_GetWindowSizeInPixels");
        PixelWidth = Math.Max(1, w);
        PixelHeight = Math.Max(1, h);
        var density = SDL3.SDL_GetWindowPixelDensity(window);
        PixelDensity = density > 0 ? density : 1;
        var scale = SDL3.SDL_GetWindowDisplayScale(window);
        DisplayScale = scale > 0 ? scale : PixelDensity;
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
        open = false;
        SDL3.SDL_Quit();
    }
}
