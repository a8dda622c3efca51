using System.Numerics;
using Platform.Desktop;
using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Engine.Services;
using Platform.Engine.Templates;
using Platform.Render;
using Platform.UI.Building;
using Platform.UI.Hosting;
using Platform.UI.Theme;

namespace Platform.Hosting;

/// <summary>
/// The whole app in the SDL3 window: the desktop host's frame loop on real time with the UI system as its layout
/// step, draw step and input sink, drawing into the host's surface, pointer positions mapped through the first
/// canvas, and the UI following every change of the window's size.
/// </summary>
/// <remarks>
/// Make, run and dispose it on one thread, which owns SDL. Making it opens the window; a failure throws
/// <see cref="SdlException"/> naming the SDL call.
/// </remarks>
public sealed class DesktopApp : IDisposable
{
    public DesktopApp(EngineServices services, SkiaRenderer renderer, DesktopHostOptions? options = null,
        FrameLoopOptions? loop = null, ResourceRegistry? resources = null, UiTheme? theme = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(renderer);
        Host = new DesktopHost(services, renderer, options, loop, resources);
        try
        {
            Ui = new UiSystem(renderer.Shaper, theme, Host.Clipboard, Host.TextInput)
            {
                PixelSize = new Vector2(Host.PixelWidth, Host.PixelHeight),
                DisplayScale = Host.DisplayScale,
            };
            UiHost.AttachLayoutAndInput(Host.Loop, Ui);
            Host.DrawStep = Ui;
            Ui.FrameTarget = new ContextFrameTarget(Host.Surface, Host.Surface.BeginFrame);
            Host.Mapping = new LiveReferenceMapping(Ui, Host.Loop.Scene);
            Host.PixelSizeChanged += (width, height) =>
            {
                Ui.PixelSize = new Vector2(width, height);
                Ui.DisplayScale = Host.DisplayScale;
            };
        }
        catch
        {
            Host.Dispose();
            throw;
        }
    }

    public DesktopHost Host { get; }

    public FrameLoop Loop => Host.Loop;

    public Scene Scene => Host.Loop.Scene;

    public UiSystem Ui { get; }

    /// <summary>Builds UI objects with the app's theme.</summary>
    public UiBuilder Build => new(Ui.Theme);

    /// <summary>Runs frames until the app quits, the window closes, a signal arrives or <paramref name="cancellation"/> is cancelled.</summary>
    public void Run(CancellationToken cancellation = default) => Host.Run(cancellation);

    public void Dispose() => Host.Dispose();
}
