using Platform.Desktop;
using Platform.Engine.Input;
using Platform.Engine.Loop;
using Platform.Engine.Scenes;
using Platform.Engine.Testing;
using Platform.Graphics;
using Platform.Render;

namespace WindowProbe;

/// <summary>
/// Opens the desktop host's window for the window test: fills every frame with the colour given as the first
/// argument, prints "FRAME n" after each frame it draws and "INPUT kind x y button text" for each input record,
/// and "EXIT clean" when the loop ends.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var color = Color.Parse(args.Length > 0 ? args[0] : "#3366cc");
        var services = new TestServices();
        try
        {
            using var renderer = SkiaRenderer.Create(log: services.Log);
            using var host = new DesktopHost(services.Services, renderer, new DesktopHostOptions { Title = "窗口测试", Width = 270, Height = 480 });
            host.Loop.DrawStep = new FillStep(host, color);
            host.Loop.InputSink = new PrintSink();
            host.Run();
            Console.WriteLine($"EXIT clean {host.FramesPresented}");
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

    private sealed class FillStep(DesktopHost host, Color color) : IDrawStep
    {
        private int frames;

        public void Draw(Scene scene)
        {
            host.Surface.Clear(color);
            host.Present();
            frames++;
            scene.Post(() => Console.WriteLine($"FRAME {frames} {host.PixelWidth} {host.PixelHeight}"));
        }
    }

    private sealed class PrintSink : IInputSink
    {
        public void Handle(Scene scene, in InputRecord record) =>
            Console.WriteLine($"INPUT {record.Kind} {record.Position.X:0} {record.Position.Y:0} {record.Button} {record.Text}");
    }
}
