/*
 * Shows the widget gallery in a desktop window and turns the outcome into the process exit code: 0
 * once the host's run returns, 2 when an SdlException ends it.
 */
using System.Numerics;
using Platform.Desktop;
using Platform.Engine.Services;
using Platform.Render;
using Platform.UI.Gallery;
using Platform.UI.Hosting;

namespace App;

/// <summary>The widget gallery in the real desktop window, for people to review every control in every state.</summary>
internal static class GalleryWindow
{
    public static int Run()
    {
        // Declared outside the try, so it is disposed last, after the host that draws with it and
        // after the log.
        using var renderer = SkiaRenderer.Create();
        var services = EngineServices.CreateDefault("agent-desk", renderer.Textures);
        // A font notice is only logged; the gallery still opens.
        if (renderer.Fonts.Notice is { } notice)
        {
            services.Log.Error(notice);
        }

        try
        {
            using var host = new DesktopHost(services, renderer, new DesktopHostOptions { Title = "控件一览 · 代理后台", Width = 540, Height = 960 });
            var ui = new UiSystem(renderer.Shaper, null, host.Clipboard, host.TextInput)
            {
                PixelSize = new Vector2(host.PixelWidth, host.PixelHeight),
            };
            UiHost.AttachLayoutAndInput(host.Loop, ui);
            host.DrawStep = ui;
            ui.FrameTarget = new ContextFrameTarget(host.Surface, host.Surface.BeginFrame);
            host.Mapping = new LiveReferenceMapping(ui, host.Loop.Scene);
            // The initializer above sets only the starting size; without this handler the UI would
            // keep it after a resize.
            host.PixelSizeChanged += (width, height) => ui.PixelSize = new Vector2(width, height);
            WidgetGallery.Build(host.Loop.Scene, ui, renderer.Textures);
            host.Run();
            return 0;
        }
        catch (SdlException exception)
        {
            // The host is already disposed here, but the log stays open until the finally block.
            services.Log.Error("cannot open the window: " + exception.Message);
            return 2;
        }
        finally
        {
            (services.Log as IDisposable)?.Dispose();
        }
    }
}
