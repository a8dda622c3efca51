using System.Numerics;
using Platform.Desktop;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;
using Platform.Hosting;
using Platform.Render;
using Platform.UI.Building;
using Platform.UI.Controls;
using Platform.UI.Gallery;
using Platform.UI.Hosting;
using Platform.UI.Layout;

namespace SmokeApp;

/// <summary>
/// The UI in the real desktop window. With <c>--gallery</c> it shows the widget gallery for people to look at; with
/// <c>--png FILE</c> it renders the gallery headless, without a window, into FILE and exits.
/// Otherwise it shows a small sign-in form for the window smoke test and talks on its standard streams: "FRAME n"
/// after each drawn frame, "AT name x y" with the window-pixel centre of the field and the button after the first
/// layout, "TEXT value" on each change of the field, "CLICK value" when the button is clicked, and "EXIT clean"
/// at the end. A line "PNG path" on standard input writes the frame last drawn to that file and answers
/// "PNG written".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var png = Array.IndexOf(args, "--png");
        if (png >= 0)
        {
            return args.Length > png + 1 ? RenderGallery(args[png + 1]) : Usage();
        }

        var services = new TestServices();
        try
        {
            using var renderer = SkiaRenderer.Create(log: services.Log);
            using var app = new DesktopApp(services.Services, new DesktopAppOptions
            {
                Renderer = renderer,
                Window = new DesktopHostOptions { Title = "界面冒烟测试 · 代理", Width = 540, Height = 960 },
            });
            var frames = new FrameReporter(app.Loop.DrawStep!, app.Host, app.Ui);
            app.Loop.DrawStep = frames;
            if (args.Contains("--gallery"))
            {
                WidgetGallery.Build(app.Scene, app.Ui, renderer.Textures);
            }
            else
            {
                frames.Form = BuildForm(app.Scene, app.Ui);
            }

            ListenForCommands(app);
            app.Run();
            Console.WriteLine($"EXIT clean {app.Host.FramesPresented}");
            return 0;
        }
        catch (SdlException exception)
        {
            Console.WriteLine($"SDL {exception.Message}");
            return 2;
        }
        finally
        {
            foreach (var line in services.Log.Errors)
            {
                Console.Error.WriteLine(line);
            }
        }
    }

    /// <summary>The gallery rendered headless, without a window, to a PNG file.</summary>
    private static int RenderGallery(string path)
    {
        var services = new TestServices();
        using var app = new HeadlessApp(services.Services);
        WidgetGallery.Build(app.Scene, app.Ui, app.Renderer!.Textures);
        app.Step();
        app.Step();
        app.SavePng(path);
        foreach (var line in services.Log.Errors)
        {
            Console.Error.WriteLine(line);
        }

        Console.WriteLine($"PNG written {path}");
        return services.Log.Errors.Count == 0 ? 0 : 1;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: UiSmokeApp [--gallery] | --png FILE");
        return 64;
    }

    private static (InputField Field, Button Button) BuildForm(Scene scene, UiSystem ui)
    {
        var b = new UiBuilder(ui.Theme);
        var canvas = b.Canvas(scene);
        b.Header(canvas.SceneObject, "代理登录");
        var card = b.Card(canvas.SceneObject, "card");
        card.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(480, 360));
        var title = b.Text(card.SceneObject, "title", "请输入账号后登录", ui.Theme.FontSizes.Body, ui.Theme.Colors.TextSecondary, Platform.Graphics.TextAlignment.MiddleCenter);
        title.Rect().StretchHorizontally(72, 16);
        var field = b.InputField(card.SceneObject, "account", "账号");
        field.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(400, ui.Theme.Sizes.FieldHeight));
        field.ValueChanged += text => Console.WriteLine($"TEXT {text}");
        var button = b.Button(card.SceneObject, "login", "登录");
        button.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(400, ui.Theme.Sizes.ButtonHeight));
        button.Clicked += () => Console.WriteLine($"CLICK {field.Text}");
        return (field, button);
    }

    private static void ListenForCommands(DesktopApp app)
    {
        var scene = app.Scene;
        var reader = new Thread(() =>
        {
            while (Console.In.ReadLine() is { } line)
            {
                if (line.StartsWith("PNG ", StringComparison.Ordinal))
                {
                    var path = line[4..];
                    scene.Post(() =>
                    {
                        app.SavePng(path);
                        Console.WriteLine("PNG written");
                    });
                }
            }
        })
        { IsBackground = true, Name = "commands" };
        reader.Start();
    }

    // Wraps the app's draw step, which draws and presents.
    private sealed class FrameReporter(Platform.Engine.Loop.IDrawStep inner, DesktopHost host, UiSystem ui) : Platform.Engine.Loop.IDrawStep
    {
        private long frames;

        public (InputField Field, Button Button)? Form { get; set; }

        public void Draw(Scene scene)
        {
            inner.Draw(scene);
            frames++;
            if (frames == 1 && Form is { } form)
            {
                var mapping = ui.MappingFor(scene);
                foreach (var (name, rect) in new[] { ("field", form.Field.Rect()), ("button", form.Button.Rect()) })
                {
                    var at = mapping.ReferenceToPixel(rect.WorldRect.Center) / host.PixelDensity;
                    Console.WriteLine($"AT {name} {at.X:0} {at.Y:0}");
                }
            }
            Console.WriteLine($"FRAME {frames} {host.PixelWidth} {host.PixelHeight}");
        }
    }
}
