using Platform.Desktop;
using Platform.Engine.Services;
using Platform.UI.Hosting;

namespace Platform.Hosting;

/// <summary>
/// The whole app in the SDL3 window: the <see cref="UiApp"/> composition on the desktop host's real-time loop,
/// frames drawn into the host's surface and presented, input from the window's events with pointer positions mapped
/// through the first canvas, and the UI following every change of the window's size.
/// </summary>
/// <remarks>
/// Make, run and dispose it on one thread, which owns SDL. Making it opens the window; a failure throws
/// <see cref="SdlException"/> naming the SDL call.
/// </remarks>
public sealed class DesktopApp : UiApp
{
    public DesktopApp(EngineServices services, DesktopAppOptions? options = null)
        : base(services, options ??= new DesktopAppOptions(), wantsRenderer: true)
    {
        try
        {
            Host = new DesktopHost(services, Renderer!, options.Window, options.Loop, options.Resources);
        }
        catch
        {
            Dispose();
            throw;
        }

        try
        {
            var surface = Host.Surface;
            Compose(Host.Loop, options, Renderer!.Shaper, Host.Clipboard, Host.TextInput, surface,
                new ContextFrameTarget(surface, surface.BeginFrame, Host.Present), new(Host.PixelWidth, Host.PixelHeight));
            Host.Mapping = new LiveReferenceMapping(Ui, Scene);
            Ui.DisplayScale = Host.DisplayScale;
            Host.PixelSizeChanged += (width, height) =>
            {
                Ui.DisplayScale = Host.DisplayScale;
                OnResized(width, height);
            };
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The window, its real-time loop and its events.</summary>
    public DesktopHost Host { get; }

    /// <summary>Runs frames until the app quits, the window closes, a signal arrives or <paramref name="cancellation"/> is cancelled.</summary>
    public void Run(CancellationToken cancellation = default) => Host.Run(cancellation);

    private protected override void Close() => Host?.Dispose();
}
