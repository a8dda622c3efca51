using Platform.Desktop;
using Platform.Engine.Input;
using Platform.Engine.Services;
using Platform.Hosting;
using Platform.Render;

namespace App;

/// <summary>The widget gallery and its card table in the real desktop window, for people to review every control in every state.</summary>
internal static class GalleryWindow
{
    public static int Run()
    {
        using var renderer = SkiaRenderer.Create();
        var services = EngineServices.CreateDefault("agent-desk", renderer.Textures);
        if (renderer.Fonts.Notice is { } notice)
        {
            services.Log.Error(notice);
        }

        try
        {
            using var app = new DesktopApp(services, new DesktopAppOptions
            {
                Renderer = renderer,
                Window = new DesktopHostOptions { Title = "控件一览 · 代理后台", Width = ReferenceLayout.Width, Height = ReferenceLayout.Height },
            });
            GalleryScene.Build(app.Scene, app.Ui, renderer.Textures);
            app.Run();
            return 0;
        }
        catch (SdlException exception)
        {
            services.Log.Error("cannot open the window: " + exception.Message);
            return 2;
        }
        finally
        {
            (services.Log as IDisposable)?.Dispose();
        }
    }
}
